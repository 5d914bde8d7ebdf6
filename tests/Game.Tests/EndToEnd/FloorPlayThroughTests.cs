/*
 * Drives floor mode from title to restart by taps and swipes at screen positions, with patterns
 * small enough that tapping forward reaches each goal. PlayThrough owns the headless host, the
 * scripted input and the recorded audio, and looks up the floor controller and the player through
 * the runtime whenever they are needed, since floors and scenes replace them. Its action methods
 * schedule input and then step the host, because nothing happens between steps.
 * AssertOneCleanFloor is the common check after each hand-over: one container holds the new floor
 * and the other is empty.
 */
using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// Floor mode played through the real floor scene with the game's models, sounds and templates, on floors
/// whose way is straight ahead: the title, the introduction, five floors by taps with a hand-over after each,
/// then a step into the hole beside the start, game over and a restart.
/// </summary>
public class FloorPlayThroughTests
{
    /// <summary>
    /// Registered by PlayThrough and used by FireBullet, so both have to use the same path.
    /// </summary>
    private const string BulletPath = "TestTiles/Bullet";

    private const string IntroPattern = """
        type = Introductory
        grid
        ###...###
        ###...###
        ###.S.###
        #########
        end
        """;

    // The start: the player stands on S with a hole beside it.
    private const string StartPattern = """
        type = Start
        grid
        ###...###
        ###...###
        ###_S.###
        #########
        end
        """;

    /// <summary>
    /// Every row has the same open columns 3 to 5 as the start, which keeps the way straight across
    /// the joins.
    /// </summary>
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

    private const string MediumPattern = """
        type = Medium
        grid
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

    /// <summary>
    /// A tap here is a step forward; swipes also start from here.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    [Fact]
    public void Five_floors_played_through_each_hand_over_leaving_one_clean_floor_then_a_fall_ends_the_run()
    {
        var game = new PlayThrough();
        game.Host.LoadScene(FloorScene.Name);

        Assert.True(game.Runtime.Find(FloorScene.TitlePanelName)!.ActiveSelf);
        // No input is given up to this point: the title and the introduction have to lead to floor
        // 1 by themselves.
        game.RunUntil(() => game.Floors.Floor == 1 && game.PlayerReady(), seconds: 6f);
        // Passes both when the panel is gone and when it is merely inactive, as a null result does
        // not match the pattern.
        Assert.False(game.Runtime.Find(FloorScene.TitlePanelName) is { ActiveSelf: true });
        Assert.Equal("Floor 1", game.Label(FloorScene.TextFloorName).Text);
        AssertOneCleanFloor(game);

        for (var floor = 1; floor <= 5; floor++)
        {
            // Something of the floor that must not outlive it: an enemy off the way, and a bullet in flight.
            var enemy = game.AddEnemyBesideTheWay();
            var bullet = game.FireBullet();

            // Tapping stops as soon as the hand-over runs; the wait below then shows that it
            // finishes without further input.
            game.TapForwardUntil(() => game.Floors.HandOverRunning, maxSeconds: 20f);
            Assert.True(game.Floors.InterFloorTransition);
            game.RunUntil(() => game.Floors.Floor == floor + 1 && game.PlayerReady(), seconds: 3f);

            // The enemy hangs under a cell of the old floor and has to be destroyed with it. The
            // bullet is pooled, so it must survive under the pool instead, and the search for
            // active bullets must come back empty.
            Assert.False(enemy.Exists());
            Assert.Same(XOLVObjectPool.instance!.Transform, bullet.Transform.Parent);
            Assert.Empty(game.Runtime.FindComponents<Bullet>());
            Assert.Equal("Floor " + (floor + 1), game.Label(FloorScene.TextFloorName).Text);
            AssertOneCleanFloor(game);
        }

        // One entry per hand-over; after five of them the player stands on floor 6.
        Assert.Equal(5, game.Runtime.Log.Count("Go to next level"));

        // Into the hole beside the start: the player falls and the run ends.
        game.Swipe(game.ScreenDirectionToTheHole());
        game.RunUntil(() => game.Runtime.Log.Contains("Player Dead"), seconds: 8f);
        // The fall must be the last sound played so far, so nothing may sound after it before the
        // death is logged.
        Assert.Equal("fall", game.Audio.PlayedNames()[^1]);
        game.Host.Step(2);
        Assert.True(game.Floors.IsGameOver);
        Assert.Equal(Vector3.Zero, game.Runtime.Find(ObjectNames.GameOver)!.Transform.LocalPosition);

        // Tapped through the input, so the button must really be within reach on the game over
        // screen.
        game.TapOn("RestartButton");
        game.RunUntil(() => game.Floors.Floor == 1 && game.PlayerReady(), seconds: 10f);
        Assert.False(game.Floors.IsGameOver);
        // The log covers the whole run, from the title to the restarted floor 1.
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_menu_opens_floor_mode_through_the_fader_and_leaves_level_mode_behind()
    {
        var game = new PlayThrough();
        // Starts the game the normal way instead of loading a scene directly, so that level mode
        // really exists before it is left.
        game.Host.Start();
        game.RunUntil(() => game.Runtime.Scenes.ActiveScene!.Name == LevelScene.Name, seconds: 4f);
        game.Host.Step(2);

        // The second tap arrives while the change of scene is already under way and must not set
        // off another load.
        game.TapOn(ObjectNames.FloorsButton);
        game.TapOn(ObjectNames.FloorsButton);
        Assert.True(game.Runtime.Find(SceneUi.FadeImageName)!.ActiveSelf);
        game.RunUntil(() => game.Runtime.Scenes.ActiveScene!.Name == FloorScene.Name, seconds: 2f);
        game.Host.Step();

        // Main.instance is static and would outlive its scene unless it is cleared; the single
        // main camera shows that the old scene's objects are gone too.
        Assert.Null(Main.instance);
        Assert.Single(game.Runtime.FindComponents<Camera>(), c => c.IsMain);
        game.RunUntil(() => game.Floors.Floor == 1 && game.PlayerReady(), seconds: 6f);

        // One load only, though the button was tapped twice; the pause button now pauses floor mode.
        Assert.Equal(1, game.Runtime.Log.Count("Loading Patterns..."));
        // The second tap is handled while the time scale is 0, so the button must work without
        // game time passing.
        game.TapOn("PauseButton");
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        game.TapOn("PauseButton");
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
    }

    private static void AssertOneCleanFloor(PlayThrough game)
    {
        var floors = game.Floors;
        var current = floors.patternContainers[floors.currentPatternContainer]!;
        // The two containers take turns, and (current + 1) % 2 gives the other one: 0 leads to 1
        // and 1 to 0.
        var other = floors.patternContainers[(floors.currentPatternContainer + 1) % 2]!;
        Assert.NotEmpty(floors.SpawnedPatterns);
        Assert.All(floors.SpawnedPatterns, p => Assert.Same(current.Transform, p.Transform.Parent));
        // Equal counts, together with the parent check above, mean that the container holds the
        // listed patterns and nothing left over.
        Assert.Equal(floors.SpawnedPatterns.Count, current.Transform.ChildCount);
        Assert.Equal(0, other.Transform.ChildCount);
        Assert.Equal(Vector3.Zero, current.Transform.Position);

        // Filtered by root, so that a start symbol outside the current container does not count.
        // The comparison needs the container to have no parent.
        var start = game.Runtime.FindObjectsWithTag(Tags.StartSymbol).Single(m => m.Transform.Root == current.Transform);
        var player = game.Player.Transform.Position;
        // Compared exactly: the player must be placed from the marker, with the height offset as
        // the only difference.
        Assert.Equal(start.Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f), player);
        Assert.Equal(floors.MinCameraPosition, game.Runtime.MainCamera!.Transform.Position);
    }

    /// <summary>The game in a headless host with the test floors' patterns and a scripted finger.</summary>
    private sealed class PlayThrough
    {
        private readonly ScriptedInput _input = new();

        public PlayThrough()
        {
            var patterns = new[]
            {
                ("Intro_Test.pattern", IntroPattern), ("Start_Test.pattern", StartPattern), ("Connector_Test.pattern", ConnectorPattern),
                ("Easy_Test.pattern", EasyPattern), ("Medium_Test.pattern", MediumPattern), ("End_Test.pattern", EndPattern),
            };
            Host = TestWorld.Host(TestWorld.Game(models: true, sounds: true, patternTexts: patterns), seed: 5);
            Runtime.Input.Backend = _input;
            Runtime.Audio.Backend = Audio;
            // The factory receives the runtime as its argument, which is why it can be static and
            // capture nothing.
            Runtime.Templates.Register(BulletPath, static r =>
            {
                var bullet = new SceneObject(r, "Bullet");
                bullet.AddComponent(new Bullet());
                return bullet;
            });
        }

        public HeadlessHost Host { get; }

        public Engine.Audio.RecordingAudioBackend Audio { get; } = new();

        public Runtime Runtime => Host.Runtime;

        /// <summary>
        /// Found anew on each use, because loading the scene again would leave a stored reference
        /// pointing at the old controller. Throws before the floor scene is up.
        /// </summary>
        public MainGame Floors => Runtime.Find(FloorScene.FloorControllerName)?.GetComponent<MainGame>() ?? throw new InvalidOperationException("No floor controller.");

        public SceneObject Player => Floors.activeCharacter ?? throw new InvalidOperationException("No player.");

        /// <summary>
        /// Gives null when the player is missing or destroyed, so PlayerReady answers false in the
        /// gap between floors.
        /// </summary>
        private XOLVPlayerController? Controller => Floors.activeCharacter.Exists() ? Floors.activeCharacter!.GetComponent<XOLVPlayerController>() : null;

        public bool PlayerReady() => Controller is { activate: true, idle: true } && !Floors.InterFloorTransition;

        public Label Label(string name) => Runtime.Find(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"No label {name}.");

        public SceneObject AddEnemyBesideTheWay()
        {
            var x = Player.Transform.Position.X;
            // Takes the floor's last pattern and a cell more than one unit to the side of the
            // player, so the straight way stays free.
            var cell = Floors.SpawnedPatterns[^1].GetComponentsInChildren<GroundCollider>().First(c => MathF.Abs(c.Transform.Position.X - x) > 1f);
            var enemy = new SceneObject(Runtime, "Enemy");
            enemy.AddComponent(new XOLVAIController());
            // As a child of the cell, the enemy belongs to the floor and has to go when the floor
            // goes.
            enemy.Transform.SetParent(cell.Transform, false);
            return enemy;
        }

        public SceneObject FireBullet()
        {
            var bullet = XOLVObjectPool.instance!.SpawnObject(Runtime.Templates.Get(BulletPath));
            // Placed 12 units to the side to keep clear of the player, and before activation, so
            // that it becomes active in its final place.
            bullet.Transform.Position = Player.Transform.Position + new Vector3(12f, 0f, 0f);
            bullet.SetActive(true);
            return bullet;
        }

        /// <summary>The screen direction from the player to the hole beside its start.</summary>
        public Vector2 ScreenDirectionToTheHole()
        {
            // The hole is one cell to the left of S, so one tile along local −x; the pattern's
            // transform turns that into a world direction. Both ends are projected and their
            // difference gets length 1: from (640, 360) to (560, 400) is (−80, 40), which becomes
            // about (−0.89, 0.45).
            var camera = Runtime.MainCamera!;
            var player = Player.Transform.Position;
            var floorStart = Floors.SpawnedPatterns[0].Transform;
            var holeSide = floorStart.TransformDirection(new Vector3(-PatternSettings.tiledSize, 0f, 0f));
            var a = camera.WorldToScreenPoint(player);
            var b = camera.WorldToScreenPoint(player + holeSide);
            return Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
        }

        public void TapOn(string name)
        {
            var target = Runtime.Find(name) ?? throw new InvalidOperationException($"Nothing named {name} is showing.");
            _input.Tap(_input.Frame, new Vector2(target.Transform.Position.X, target.Transform.Position.Y));
            // Steps past the end of the hold, so press and release have both been read when this
            // returns.
            Host.Step(ScriptedInput.DefaultHoldFrames + 2);
        }

        /// <summary>
        /// Expects a direction of length 1; the swipe is then 160 pixels long.
        /// </summary>
        public void Swipe(Vector2 direction)
        {
            _input.Swipe(_input.Frame, ScreenCentre, ScreenCentre + (direction * 160f));
            Host.Step(ScriptedInput.DefaultSwipeFrames + 2);
        }

        /// <summary>Taps the middle of the screen whenever the player stands ready, until <paramref name="done"/>.</summary>
        public void TapForwardUntil(Func<bool> done, float maxSeconds)
        {
            // An upper limit in frames; the loop ends earlier once the goal is reached.
            var frames = (int)(maxSeconds / Host.FrameTime);
            for (var i = 0; i < frames && !done(); i++)
            {
                // Waits for the previous tap to be played out and the player to stand still, so
                // taps neither overlap nor land in the middle of a hop.
                if (_input.IsFinished && PlayerReady())
                {
                    _input.Tap(_input.Frame, ScreenCentre);
                }

                Host.Step();
            }

            // Asked once more after the loop, so a goal reached on the very last frame still
            // counts; the condition must therefore be free to be called repeatedly.
            Assert.True(done(), $"The goal was not reached by tapping forward; player at {Floors.activeCharacter?.Transform.Position}, sounds {string.Join(",", Audio.PlayedNames().TakeLast(6))}, log: {string.Join(" | ", Runtime.Log.Entries.TakeLast(8).Select(e => e.Text))}");
        }

        public void RunUntil(Func<bool> condition, float seconds)
        {
            // The cast drops a fraction of a frame, so the limit is a whole number of frames
            // within the seconds given.
            Assert.True(Host.RunUntil(condition, (int)(seconds / Host.FrameTime)), "The game did not get there in time.");
        }
    }
}
