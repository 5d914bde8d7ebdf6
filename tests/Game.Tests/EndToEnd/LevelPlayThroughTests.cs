using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// The game played through the real level scene with the game's own models, sounds, templates and
/// tile visuals, on a small board whose way is known: the menu's start, a walk to the goal by taps,
/// the next level, a swipe into a hole, game over and a restart. Every move is a scripted touch.
/// </summary>
public class LevelPlayThroughTests
{
    // The start: the player stands on S with a hole beside it (world −x, up the screen).
    private const string StartPattern = """
        type = Start
        grid
        ###...###
        ###...###
        ###_S.###
        #########
        end
        """;

    private const string ConnectorPattern = """
        type = Connector
        grid
        ###...###
        ###...###
        ###...###
        .........
        end
        """;

    private const string EasyPattern = """
        type = Easy
        grid
        ###...###
        ###...###
        ###...###
        ###...###
        ###...###
        end
        """;

    private const string EndPattern = """
        type = End
        grid
        #########
        ###.G.###
        ###...###
        ###...###
        .........
        end
        """;

    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    [Fact]
    public void A_run_from_the_menu_to_the_second_level_then_a_fall_game_over_and_a_restart()
    {
        var game = new PlayThrough();
        game.Host.Step();
        game.TapOn("StartButton");

        game.RunUntil(game.PlayerReady, seconds: 3f);
        Assert.Equal(1, game.Main.level);
        var firstBoard = game.Board;
        var firstPlayer = game.Player;

        // Straight down the middle: two rows of the start, two easy patterns (or connectors), then the stair.
        var taps = game.TapForwardUntil(() => game.Runtime.Log.Contains("Go to next level"), maxSeconds: 20f);
        Assert.Equal(16, taps);
        Assert.Equal(1, game.Runtime.Log.Count("Go to next level"));

        game.RunUntil(() => game.Main.level == 2 && game.PlayerReady(), seconds: 10f);
        Assert.False(firstBoard.Exists());
        Assert.False(firstPlayer.Exists());
        Assert.NotSame(firstBoard, game.Board);
        Assert.NotEmpty(game.Board.SpawnedPatterns);
        Assert.Equal("Level 2", game.Label("Text_Level").Text);

        // Right on the screen is world +z, back into the wall behind the start: the step is refused.
        var start = game.Player.Transform.Position;
        game.Swipe(new Vector2(560f, 360f), new Vector2(720f, 360f));
        game.Host.Step(3);
        Assert.Equal(start, game.Player.Transform.Position);
        Assert.Equal("blocked", game.Audio.PlayedNames()[^1]);

        // Up the screen is world −x: one swipe steps into the hole, the player falls and is gone.
        game.Swipe(new Vector2(640f, 300f), new Vector2(640f, 430f));
        game.RunUntil(() => game.Runtime.Log.Contains("Player Dead"), seconds: 8f);
        game.Host.Step(2);
        Assert.Equal(Vector3.Zero, game.Runtime.Find("GameOver")!.Transform.LocalPosition);
        Assert.Equal(["fall", "game_over"], game.Audio.PlayedNames().TakeLast(2));

        game.TapOn("RestartButton");
        game.RunUntil(() => game.Main.level == 1 && game.PlayerReady(), seconds: 10f);
        Assert.Equal(0, game.Main.Gold);
        Assert.Equal("0", game.Label("Text_Gold").Text);
        Assert.Equal("Level 1", game.Label("Text_Level").Text);
        Assert.Equal(new Vector3(0f, -800f, 0f), game.Runtime.Find("GameOver")!.Transform.LocalPosition);

        // Every step hopped (the level hops: the sixteen to the goal and the one into the hole) and each
        // landing thudded; the template, its clips and its sounds asked for nothing the game lacks.
        var played = game.Audio.PlayedNames();
        Assert.Equal(17, played.Count(n => n == "hop"));
        Assert.Equal(16, played.Count(n => n == "land"));
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>The game in a headless host with the test board's patterns and a scripted finger.</summary>
    private sealed class PlayThrough
    {
        private readonly ScriptedInput _input = new();

        public PlayThrough()
        {
            var patterns = new[]
            {
                ("Start_Test.pattern", StartPattern), ("Connector_Test.pattern", ConnectorPattern),
                ("Easy_Test.pattern", EasyPattern), ("End_Test.pattern", EndPattern),
            };
            Host = TestWorld.Host(TestWorld.Game(models: true, sounds: true, patternTexts: patterns), seed: 11);
            Assert.Equal(4, PatternLoaderPatternCount(Runtime));
            Runtime.Input.Backend = _input;
            Runtime.Audio.Backend = Audio;
            Host.LoadScene(LevelScene.Name);
        }

        public HeadlessHost Host { get; }

        public Runtime Runtime => Host.Runtime;

        public RecordingAudioBackend Audio { get; } = new();

        public Main Main => Main.instance ?? throw new InvalidOperationException("No Main.");

        public BoardManager Board => Runtime.Find("BoardManager")?.GetComponent<BoardManager>() ?? throw new InvalidOperationException("No board.");

        public SceneObject Player => Board.activeCharacter ?? throw new InvalidOperationException("No player.");

        private AdvertisingService Ads => Runtime.GetService<AdvertisingService>()!;

        private XOLVPlayerController? Controller => Board.activeCharacter.Exists() ? Board.activeCharacter!.GetComponent<XOLVPlayerController>() : null;

        /// <summary>The board is built and the player may move (any advert is out of the way).</summary>
        public bool PlayerReady() => !Main.DoingSetup && Controller is { activate: true } && Ads.Showing is null;

        public Label Label(string name) => Runtime.Find(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"No label {name}.");

        /// <summary>A tap on the middle of the named UI element, in screen pixels, once any advert card is closed.</summary>
        public void TapOn(string name)
        {
            CloseAdvert();
            var target = Runtime.Find(name) ?? throw new InvalidOperationException($"Nothing named {name} is showing.");
            _input.Tap(_input.Frame, new Vector2(target.Transform.Position.X, target.Transform.Position.Y));
            Host.Step(ScriptedInput.DefaultHoldFrames + 2);
        }

        public void Swipe(Vector2 from, Vector2 to)
        {
            _input.Swipe(_input.Frame, from, to);
            Host.Step(ScriptedInput.DefaultSwipeFrames + 2);
        }

        /// <summary>Taps the middle of the screen whenever the player stands ready, until <paramref name="done"/>; returns the taps.</summary>
        public int TapForwardUntil(Func<bool> done, float maxSeconds)
        {
            var taps = 0;
            var frames = (int)(maxSeconds / Host.FrameTime);
            for (var i = 0; i < frames && !done(); i++)
            {
                if (_input.IsFinished && Controller is { idle: true, activate: true } controller && !OnGoal(controller))
                {
                    _input.Tap(_input.Frame, ScreenCentre);
                    taps++;
                }

                Host.Step();
            }

            Assert.True(done(), $"Still not there after {taps} taps.");
            return taps;
        }

        /// <summary>Runs until <paramref name="condition"/>, closing any advert card with a tap as a player would.</summary>
        public void RunUntil(Func<bool> condition, float seconds)
        {
            var frames = (int)(seconds / Host.FrameTime);
            for (var i = 0; i < frames && !condition(); i++)
            {
                CloseAdvert();
                Host.Step();
            }

            Assert.True(condition(), "The game did not get there in time.");
        }

        /// <summary>Taps an advert card away, as a player would, past its guard against the tail of the tap that led to it.</summary>
        private void CloseAdvert()
        {
            if (Ads.Showing is null || !_input.IsFinished)
            {
                return;
            }

            Host.RunFor(0.3f);
            _input.Tap(_input.Frame, ScreenCentre);
            Host.Step(ScriptedInput.DefaultHoldFrames + 2);
            Assert.Null(Ads.Showing);
        }

        private static bool OnGoal(XOLVPlayerController controller) => controller.parentGroundCollider.Exists() && controller.parentGroundCollider!.SceneObject.Tag == Tags.Goal;

        private static int PatternLoaderPatternCount(Runtime runtime) => runtime.Templates.LoadAll(LevelScene.PatternLocation).Count;
    }
}
