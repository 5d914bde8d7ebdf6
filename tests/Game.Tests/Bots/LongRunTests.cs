/*
 * Runs the real game headless for thousands of frames and checks that its invariants hold. SoakRun
 * walks levels to their goals and MonkeyRun feeds random input; each returns a report whose Breach
 * is null when nothing broke. The last test turns this round, breaking the world on purpose to
 * show that WorldInvariants notices.
 */
using Cryptstep.Bots;
using Cryptstep.Engine.Input;
using Cryptstep.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Game.Tests.Bots;

/// <summary>Short versions of the soak and the monkey over the shipped content, with their invariants.</summary>
public class LongRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each call builds its own game and host, so runs with equal seeds can be compared.
    /// </summary>
    private static Engine.Hosting.HeadlessHost Shipped(ulong seed) => TestWorld.Host(TestWorld.Game(patterns: true, models: true, sounds: true), seed);

    [Theory]
    [InlineData(1UL)]
    [InlineData(77UL)]
    public void The_goal_walker_finishes_levels_of_the_shipped_boards_with_every_invariant_holding(ulong seed)
    {
        var finished = new List<int>();
        var report = new SoakRun(Shipped(seed)) { Progress = finished.Add }.Run(levels: 5);
        output.WriteLine(report.ToString());

        Assert.Null(report.Breach);
        Assert.Equal(5, report.Levels);
        Assert.Equal([1, 2, 3, 4, 5], finished);
        // Between 5 and 200 moves a level on average, 25 to 1,000 in all.
        Assert.InRange(report.Moves, 5 * 5, 5 * 200);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Random_input_with_stalls_breaks_no_invariant(ulong seed)
    {
        var report = new MonkeyRun(Shipped(seed), seed).Run(frames: 6_000);
        output.WriteLine(report.ToString());

        Assert.Null(report.Breach);
        Assert.Equal(6_000, report.Frames);
        Assert.True(report.Moves > 100, $"only {report.Moves} gestures");
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_world_and_another_seed_another()
    {
        // The input seed stays at 9, so only the world's seed can change the hash.
        ulong Hash(ulong seed) => new MonkeyRun(Shipped(seed), 9).Run(frames: 900).StateHash;

        Assert.Equal(Hash(5), Hash(5));
        Assert.NotEqual(Hash(5), Hash(6));
    }

    [Fact]
    public void Invariants_catch_a_character_left_standing_on_no_cell_and_a_warning()
    {
        var host = Shipped(1);
        var run = new SoakRun(host);
        _ = run;
        host.Runtime.Input.Backend = new ScriptedInput();
        host.LoadScene(Cryptstep.Content.Scenes.LevelScene.Name);
        Cryptstep.QuickStart.Add(host.Runtime, 1);
        host.RunUntil(() => host.Runtime.FindWithTag(XOLV.Tags.Player) is not null, 600);
        var invariants = new WorldInvariants(host.Runtime);
        host.Step(5);
        // The untouched world must pass first, or the failures below would prove nothing.
        Assert.True(invariants.Check(), invariants.Breach);

        host.Runtime.Log.Warning("something went wrong");
        Assert.False(invariants.Check());
        Assert.Contains("a warning was logged: something went wrong", invariants.Breach, StringComparison.Ordinal);

        // Made after the warning was logged, so that its breach can name the missing ground cell
        // instead.
        var fresh = new WorldInvariants(host.Runtime);
        fresh.Check();
        host.Step(5);
        var player = host.Runtime.FindWithTag(XOLV.Tags.Player)!;
        // Detaches the player from its cell; the check follows without a step, before the game can
        // react.
        player.Transform.SetParent(null);
        Assert.False(fresh.Check());
        Assert.Contains("on no ground cell", fresh.Breach, StringComparison.Ordinal);
    }
}
