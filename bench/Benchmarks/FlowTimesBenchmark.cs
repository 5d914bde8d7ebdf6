using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Benchmarks;

/// <summary>
/// The two waits a player sits through, in game frames of 1/60 s on the headless host with the shipped
/// content: from the first frame of a fall to playing level 1 again, and from reaching the goal to playing
/// the next board. The player is taken to answer each screen after --react seconds (default 0.5): the card
/// is skipped, Restart is pressed (Enter, its button has the focus), the second card is skipped.
/// </summary>
internal sealed class FlowTimesBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;

    public string Name => "flowtimes";

    public string Summary => "seconds from a fall to playing again and from the goal to the next board (--react S, --seed N)";

    public int Run(IReadOnlyList<string> args)
    {
        var react = 0.5f;
        ulong seed = 7;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            if (args[i] == "--react")
            {
                react = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--seed")
            {
                seed = ulong.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var reactFrames = (int)MathF.Round(react / FrameTime);
        Console.WriteLine($"reaction {react:0.00} s ({reactFrames} frames), seed {seed}");
        Console.WriteLine($"fall -> playing again: {FallToPlay(seed, reactFrames):0.00} s");
        Console.WriteLine($"goal -> next board:    {GoalToBoard(seed, reactFrames):0.00} s");
        return 0;
    }

    private static double FallToPlay(ulong seed, int reactFrames)
    {
        // A board whose first hop falls: the shipped boards' hazards and enemies would end the run other ways.
        var (host, input) = NewGame(seed, FallingBoard);
        var runtime = host.Runtime;
        host.Step(60);
        Main.instance!.StartGame();
        host.RunUntil(() => Player(runtime) is { activate: true }, 600);

        // Hop forward until the knight falls.
        var frame = 0;
        while (Player(runtime) is { IsFalling: false } && frame < 3000)
        {
            if (Player(runtime)!.idle)
            {
                input.KeyStroke(input.Frame, Key.Space);
            }

            host.Step(5);
            frame += 5;
        }

        var start = input.Frame;
        var ads = runtime.GetService<AdvertisingService>()!;
        host.RunUntil(() => ads.Showing is not null, 600);
        Answer(host, input, reactFrames);
        host.RunUntil(() => ads.Showing is null, 600);
        Answer(host, input, reactFrames); // Restart
        host.RunUntil(() => ads.Showing is not null, 600);
        Answer(host, input, reactFrames);
        host.RunUntil(() => Player(runtime) is { activate: true } && Main.instance!.level == 1, 1200);
        return (input.Frame - start) * FrameTime;
    }

    private static double GoalToBoard(ulong seed, int reactFrames)
    {
        var (host, input) = NewGame(seed);
        var runtime = host.Runtime;
        host.Step(60);
        Main.instance!.StartGame();
        host.RunUntil(() => Player(runtime) is { activate: true }, 600);
        host.Step(120);

        // The goal's cell ends the level on the frame the player lands there: the hub's EndLevel.
        var start = input.Frame;
        XOLVManager.instance!.EndLevel();
        var ads = runtime.GetService<AdvertisingService>()!;
        host.RunUntil(() => ads.Showing is not null, 600);
        Answer(host, input, reactFrames);
        host.RunUntil(() => Player(runtime) is { activate: true } && Main.instance!.level == 2, 1200);
        return (input.Frame - start) * FrameTime;
    }

    private static void Answer(HeadlessHost host, ScriptedInput input, int reactFrames)
    {
        host.Step(reactFrames);
        input.KeyStroke(input.Frame, Key.Enter);
        host.Step(1);
    }

    private static XOLVPlayerController? Player(Runtime runtime) =>
        Main.instance?.BoardScript?.activeCharacter is { } o && o.Exists() ? o.GetComponent<XOLVPlayerController>() : null;

    /// <summary>A start with a pit straight ahead of the knight, a plain middle and an end.</summary>
    private static readonly (string, string)[] FallingBoard =
    [
        ("Start_Pit.pattern", "type = Start\ngrid\n###...###\n###._.###\n###.S.###\n#########\nend\n"),
        ("Easy_Plain.pattern", "type = Easy\ngrid\n.........\n.........\n.........\nend\n"),
        ("Connector_Plain.pattern", "type = Connector\ngrid\n.........\n.........\nend\n"),
        ("End_Plain.pattern", "type = End\ngrid\n###.G.###\n.........\nend\n"),
    ];

    private static (HeadlessHost Host, ScriptedInput Input) NewGame(ulong seed, (string, string)[]? patterns = null)
    {
        var game = patterns is null ? new CryptstepGame() : new CryptstepGame { IncludePatternLibrary = false, Patterns = patterns };
        var host = new HeadlessHost(new WorldBuilder { Module = game, Seed = seed });
        var input = new ScriptedInput();
        host.Runtime.Input.Backend = input;
        host.LoadScene("Level");
        return (host, input);
    }
}
