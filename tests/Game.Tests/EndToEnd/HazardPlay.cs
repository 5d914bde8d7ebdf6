using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// The level scene with a start pattern of the test's own (a few hazards round the start) followed by a plain
/// corridor, a connector and an end; the game is started from the menu and the player is moved by scripted touches.
/// </summary>
internal sealed class HazardPlay
{
    private const string Corridor = """
        type = Easy
        grid
        ###...###
        ###...###
        ###...###
        end
        """;

    private const string End = """
        type = End
        grid
        ###.G.###
        .........
        end
        """;

    private const string Connector = """
        type = Connector
        grid
        ###...###
        .........
        end
        """;

    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly ScriptedInput _input = new();

    public HazardPlay(string startPattern, string? easyPattern = null)
    {
        var patterns = new[] { ("H_Start_Test.pattern", startPattern), ("H_Easy_Test.pattern", easyPattern ?? Corridor), ("H_Connector_Test.pattern", Connector), ("H_End_Test.pattern", End) };
        Host = TestWorld.Host(TestWorld.Game(sounds: true, patternTexts: patterns), seed: 3);
        Runtime.Input.Backend = _input;
        Host.LoadScene(LevelScene.Name);
        Host.Step();
        (Runtime.Find("StartButton")!.GetComponent<Button>()!).Click();
        Assert.True(Host.RunUntil(() => !Main.DoingSetup && Controller is { activate: true }, 600), "The board was not built.");
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Main Main => Main.instance!;

    public BoardManager Board => Runtime.Find("BoardManager")!.GetComponent<BoardManager>()!;

    public XOLVPlayerController? Controller => Board.activeCharacter.Exists() ? Board.activeCharacter!.GetComponent<XOLVPlayerController>() : null;

    public XOLVPlayerController Player => Controller ?? throw new InvalidOperationException("The player is gone.");

    public bool GameOverShown => Runtime.Find("GameOver")!.Transform.LocalPosition == Vector3.Zero;

    /// <summary>A tap: one step forward (towards −z), then the hop.</summary>
    public void Forward() => Move(() => _input.Tap(_input.Frame, ScreenCentre));

    /// <summary>A swipe up the screen: one step towards −x (the column to the left in the pattern file).</summary>
    public void Left() => Move(() => _input.Swipe(_input.Frame, new Vector2(640f, 300f), new Vector2(640f, 430f)));

    /// <summary>A swipe down the screen: one step towards +x.</summary>
    public void Right() => Move(() => _input.Swipe(_input.Frame, new Vector2(640f, 430f), new Vector2(640f, 300f)));

    private void Move(Action gesture)
    {
        Assert.True(Host.RunUntil(() => Controller is null or { idle: true }, 120));
        gesture();
        Host.Step(ScriptedInput.DefaultSwipeFrames + 2);
        Host.RunUntil(() => Controller is null or { idle: true }, 120);
    }
}
