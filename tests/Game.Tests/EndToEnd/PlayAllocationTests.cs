using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Physics;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// Steady play feeds the garbage collector nothing, hazards and enemies included: the real level scene with a
/// start pattern holding one kind of mechanism ahead of the knight, run until every piece of it has gone round
/// at least once, then measured over several more of its cycles.
/// </summary>
public class PlayAllocationTests
{
    private const int WarmFrames = 60 * 8;
    private const int MeasuredFrames = 60 * 10;

    /// <summary>A knight with this many lives is healed back to it after each hit, so that every hit logs the same line.</summary>
    private const int ManyLives = 9;

    private static readonly Vector3 Parked = new(0f, 100f, 0f);

    public static TheoryData<string, string, string> Mechanisms => new()
    {
        { "spikes", "###^.^###\n###...###", "" },
        { "fire", "###f.f###\n###...###", "" },
        { "axes on turning stands", "###A.A###\n###...###", "at 3,0 standCycle = FRONT RIGHT BACK LEFT" },
        { "shooters and their bolts", "###T.T###\n###...###", "at 5,0 standCycle = FRONT BACK" },
        { "a moving platform", "###P__###\n###...###", "at 3,0 positiveMoves = 2" },
        { "a skeleton on the hunt", "###...###\n###.E.###", "" },
        { "a slime that hops after the knight and spits", "###.M.###\n###...###", "" },
        { "a spawn lift raising bats", "###L..###\n###...###", "at 3,0 spawnEnemyTypes = Enemies/Bat" },
    };

    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void Steady_play_beside_a_mechanism_allocates_nothing(string what, string rows, string setting)
    {
        var play = new HazardPlay(Start(rows, setting));

        // Every 2.5 s a blade touches the knight besides whatever the mechanism does: hits, flashes and
        // invincibility are measured too, and the knight, healed after each, never runs out of lives.
        var blade = Blade(play);
        var hits = 0;
        var frames = 0;
        void Frame()
        {
            blade.Transform.Position = frames++ % 150 == 0 && play.Controller is { } target ? target.Transform.Position : Parked;
            play.Host.Step();
            if (play.Controller is { } knight && knight.lives < ManyLives)
            {
                hits++;
                knight.lives = ManyLives;
            }
        }

        play.Player.lives = ManyLives;
        for (var frame = 0; frame < WarmFrames; frame++)
        {
            Frame();
        }

        var warmHits = hits;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < MeasuredFrames; frame++)
        {
            Frame();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(play.Controller is not null, $"{what}: the knight died, so the level changed while it was measured.");
        Assert.True(hits - warmHits >= 2, $"{what}: the knight was hit {hits - warmHits} times while it was measured.");
        Assert.True(bytes == 0, $"{what}: {bytes} B allocated over {MeasuredFrames} frames of play ({hits - warmHits} hits).");
    }

    [Fact]
    public void Shooters_fire_bullets_made_as_their_board_loaded()
    {
        // No warm-up: the first shots of the board are measured, so each bullet must have been made with it.
        var play = new HazardPlay(Start("###T.T###\n###...###", "at 5,0 standCycle = FRONT BACK"));
        play.Player.lives = ManyLives;
        play.Host.Step(2);
        var pool = XOLVObjectPool.instance!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            play.Host.Step();
            if (play.Controller is { } knight)
            {
                knight.lives = ManyLives;
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(pool.myPool.TryGetValue("Bullet", out var bullets) && bullets.Count > 0, "no bullet was fired");
        Assert.True(bytes == 0, $"{bytes} B allocated over the board's first 6 s of shots ({bullets.Count} bullets in the pool, {pool.Claimed("Bullet")} claimed).");
    }

    [Fact]
    public void Skeletons_killed_on_their_lift_and_replaced_from_its_stock_allocate_nothing()
    {
        // A blade meets each skeleton as it stands up on the lift; the lift sinks and raises the next one.
        var play = new HazardPlay(Start("###L..###\n###...###"));
        var lift = play.Runtime.FindComponent<EnemySpawnPoint>()!;
        var blade = Blade(play);
        var kills = 0;

        void Frame(int killsAllowed)
        {
            var risen = lift.activeSpawnedEnemies.Count > 0 ? lift.activeSpawnedEnemies[^1].GetComponent<XOLVAIController>() : null;
            blade.Transform.Position = risen is { activate: true } && kills < killsAllowed ? risen.Transform.Position : Parked;
            var up = lift.activeSpawnedEnemies.Count;
            play.Host.Step();
            kills += Math.Max(0, up - lift.activeSpawnedEnemies.Count);
        }

        // One kill and its replacement warm the death, the burst, the sinking lift and the stock.
        for (var frame = 0; frame < 60 * 8 && (kills < 1 || lift.activeSpawnedEnemies.Count == 0); frame++)
        {
            Frame(1);
        }

        Assert.Equal(1, kills);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < MeasuredFrames; frame++)
        {
            Frame(3);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, kills);
        Assert.True(bytes == 0, $"{bytes} B allocated while two skeletons died and were replaced.");
    }

    [Fact]
    public void Hopping_over_coins_and_smashing_pots_allocates_nothing()
    {
        // The nearer coin and pot warm the pickup, the smash, their texts and the gold label; the farther ones are measured.
        var play = new HazardPlay("""
            type = Start
            grid
            ###.$.###
            ###.U.###
            ###.$.###
            ###.U.###
            ###.S.###
            #########
            end
            """);
        var keys = new ForwardKeys(play);
        play.Runtime.Input.Backend = keys;
        Assert.True(play.Host.RunUntil(() => keys.Presses == 3 && play.Player.idle, 60 * 5), "The knight did not take the first coin and pot.");

        var gold = play.Main.Gold;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 60 * 3 && keys.Presses < 6; frame++)
        {
            play.Host.Step();
        }

        play.Host.Step(60);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(play.Main.Gold >= gold + 25, $"gold went from {gold} to {play.Main.Gold}: the second coin and pot were not taken.");
        Assert.True(bytes == 0, $"{bytes} B allocated taking a coin and smashing a pot.");
    }

    /// <summary>Presses forward (left on the screen) each time the knight stands idle, allocating nothing itself.</summary>
    private sealed class ForwardKeys(HazardPlay play) : IInputBackend
    {
        private int _cooldown;

        public int Presses { get; private set; }

        public void Sample(InputSnapshot snapshot)
        {
            if (_cooldown > 0)
            {
                _cooldown--;
                return;
            }

            if (play.Controller is { idle: true, activate: true })
            {
                snapshot.PressKey(Key.Left);
                Presses++;
                _cooldown = 3;
            }
        }
    }

    /// <summary>A weapon of the test's own, parked out of everyone's way until moved onto a character.</summary>
    private static SceneObject Blade(HazardPlay play)
    {
        var blade = new SceneObject(play.Runtime, "Blade") { Tag = Tags.DungeonWeapon };
        blade.Transform.Position = Parked;
        blade.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = true });
        return blade;
    }

    private static string Start(string rows, params string[] settings) => $"""
        type = Start
        grid
        {rows}
        ###.S.###
        #########
        end
        {string.Join('\n', settings)}
        """;
}
