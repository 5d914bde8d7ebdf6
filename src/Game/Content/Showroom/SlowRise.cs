using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Showroom;

/// <summary>
/// A viewing aid of the enemy showroom: while its spawn lift rises, the game runs at <see cref="timeScale"/>,
/// so the one-second rise can be watched (and caught in a screenshot); otherwise at normal speed.
/// </summary>
public sealed class SlowRise : Behaviour
{
    public EnemySpawnPoint? lift;

    public float timeScale = 0.15f;

    protected override void Update()
    {
        if (lift is null)
        {
            return;
        }

        Time.TimeScale = lift.spawning && !lift.spawnTopUp ? timeScale : 1f;
    }
}
