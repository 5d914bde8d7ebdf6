using System.Numerics;
using Cryptstep;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// A clay pot standing in the way like a wall until a character that may smash lunges at it. Its visual's
/// blocking part (a direct child of the visual, on the barrier layer, tagged "Smashable") is what the
/// character's step hits; the character calls <see cref="Smash"/> on this tile, two levels above that part.
/// The pot stays whole and solid for the delay, then bursts: the smash effect at the pot's x and z and a
/// height of one tile, the visual back to the pool, and the report to the event hub 4 units above the tile.
///
/// <para>A second <see cref="Smash"/> before the first has burst schedules a second burst, which finds the
/// visual gone and does nothing at all: one pot pays once and bursts once.</para>
/// </summary>
public class Pot : LevelTiles, ISmashable
{
    /// <summary>Height of the effect and of the report above the pot's tile: one tile.</summary>
    private const float BurstHeight = PatternSettings.tiledSize;

    /// <summary>The smash effect: a template whose root carries a particle effect and a <see cref="TimedDestroy"/>.</summary>
    public Template? destructionPE;

    /// <summary>Pots smashed one after another burst at once, so the board keeps a few bursts ready.</summary>
    private const int BurstsReady = 3;

    protected override void Start()
    {
        Initialize();
        PrepareInvoke(nameof(DestroyMe));
        EffectPool.Reserve(Runtime, destructionPE, BurstsReady);
    }

    public override void Initialize() => base.Initialize();

    /// <summary>Bursts <paramref name="delay"/> seconds from now; until then the pot still blocks and shows.</summary>
    public void Smash(float delay) => Invoke(nameof(DestroyMe), delay);

    private void DestroyMe()
    {
        if (myPrefab is not { } visual)
        {
            return;
        }

        var at = Transform.Position;
        if (destructionPE is not null)
        {
            EffectPool.Spawn(Runtime, destructionPE, new Vector3(at.X, BurstHeight, at.Z));
        }

        myPrefab = null;
        TileRelease.ToPool(visual);
        XOLVManager.instance?.SmashPot(at + new Vector3(0f, BurstHeight, 0f));
    }
}
