/*
 * Lets SolverBot play from the menu through three levels of the shipped patterns, then checks that
 * it never died and that no error was logged. The fixed seed keeps the host's random choices the
 * same from run to run.
 */
using Cryptstep.Bots;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Game.Tests.Bots;

/// <summary>The bot plays the real game through its input, from the menu on.</summary>
public class SolverBotTests(ITestOutputHelper output)
{
    [Fact]
    public void The_bot_starts_from_the_menu_and_plays_three_levels_of_the_shipped_library_to_their_goals()
    {
        var game = TestWorld.Game(patterns: true);
        var host = TestWorld.Host(game, seed: 5);
        host.LoadScene(LevelScene.Name);
        var bot = SolverBot.Attach(host.Runtime, game);

        // Level 4 means three goals were reached. While Main has no instance the comparison is
        // false, so waiting simply goes on, up to 10,800 frames.
        var reached = host.RunUntil(() => Main.instance?.level > 3, maxFrames: 60 * 180);

        output.WriteLine($"level {Main.instance?.level}, {bot.Goals} goals, {bot.Steps} steps, {bot.Hits} hits, {bot.Deaths} deaths; last plan: {bot.LastPlan}");
        Assert.True(reached, $"the bot got to level {Main.instance?.level} only; last plan: {bot.LastPlan}");
        Assert.Equal(0, bot.Deaths);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
