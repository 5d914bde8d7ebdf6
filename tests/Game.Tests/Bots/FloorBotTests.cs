using Cryptstep.Bots;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Game.Tests.Bots;

/// <summary>The bot in floor mode, from the menu's Floors entry on, through the keys.</summary>
public class FloorBotTests(ITestOutputHelper output)
{
    private const string Intro = "type = Introductory\ngrid\n###...###\n###...###\n###.S.###\n#########\nend\n";
    private const string Start = "type = Start\ngrid\n###...###\n###...###\n###.S.###\nend\n";
    private const string End = "type = End\ngrid\n###.G.###\n#.......#\n#.......#\nend\n";

    // Spikes all across, up from the floor's build: their rhythm counts from the build, not from the knight's landing.
    private const string Spikes = "type = Easy\ngrid\n###...###\n###...###\n###^^^###\n###...###\nend\nat 3,2 spikeUp = true\nat 4,2 spikeUp = true\nat 5,2 spikeUp = true\n";

    // A belt whose directions are in the pattern's axes, which a floor turns round.
    private const string Slide = "type = Easy\ngrid\n##.######\n##.######\n##.+III##\n######.##\n###....##\nend\n"
        + "at 3,2 currentDirection = RIGHT_TOP\nat 4,2 currentDirection = RIGHT_LEFT\nat 5,2 currentDirection = RIGHT_LEFT\nat 6,2 currentDirection = RIGHT_LEFT\n";

    [Fact]
    public void The_bot_takes_the_floors_entry_and_reaches_the_goals_of_floors_one_and_two_unhurt()
    {
        var game = TestWorld.Game(patternTexts:
        [
            ("Introductory_T.pattern", Intro), ("Start_T.pattern", Start), ("End_T.pattern", End),
            ("Easy_Spikes.pattern", Spikes), ("Easy_Slide.pattern", Slide),
        ]);
        var host = TestWorld.Host(game, seed: 2);
        host.LoadScene(LevelScene.Name);
        var bot = SolverBot.Attach(host.Runtime, game);
        bot.floors = true;

        var reached = host.RunUntil(() => bot.Goals >= 2 || bot.Deaths > 0, maxFrames: 60 * 90);

        var floors = host.Runtime.Find(FloorScene.FloorControllerName)?.GetComponent<MainGame>();
        output.WriteLine($"floor {floors?.Floor}, {bot.Goals} goals, {bot.Steps} steps, {bot.Hits} hits, {bot.Deaths} deaths; last plan: {bot.LastPlan}");
        Assert.True(reached && bot.Goals >= 2, $"the bot reached {bot.Goals} goals; last plan: {bot.LastPlan}");
        Assert.Equal(0, bot.Deaths);
        Assert.Equal(3, floors!.Floor);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
