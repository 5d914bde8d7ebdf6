/*
 * Plays the level scene through menu, build, goal, pause, loss and restart, and checks the world's
 * state around the delays between them. Each test begins with NewWorld, which registers three
 * patterns, keeps adverts from filling and loads the scene. Button clicks, XOLVManager calls or
 * destroying the character then trigger a change, and Host.Step or Host.RunFor lets the delayed
 * work happen. Where a delay is tested, one wait stops just short of it and the next goes just
 * past it. XOLVManager.instance is static, so a test uses it only after its own scene is loaded.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public class MainTests
{
    /// <summary>
    /// The menu and game-over panels are hidden by moving them here, not by deactivating them, so
    /// visibility is checked by position: zero means shown.
    /// </summary>
    private static readonly Vector3 Hidden = new(0f, -800f, 0f);

    [Fact]
    public void The_first_level_is_built_a_second_after_the_start_button_without_a_reload()
    {
        var world = NewWorld();
        world.Host.Step();
        var menu = world.Runtime.Find("MenuPanel")!;
        Assert.Equal(Vector3.Zero, menu.Transform.LocalPosition);
        Assert.Equal("Level 1", world.Label("Text_LevelNumber").Text);
        var board = world.Board;

        world.ClickButton("StartButton");
        Assert.Equal(Hidden, menu.Transform.LocalPosition);
        // The build is due one second after the click: 0.95 s is still short of it, and the
        // further 0.1 s below brings the total to 1.05 s.
        world.Host.RunFor(0.95f);
        Assert.Empty(board.SpawnedPatterns);
        Assert.True(world.Main.DoingSetup);

        world.Host.RunFor(0.1f);
        // A scene reload would replace the board, as the goal test shows, so the same instance
        // proves that the start button builds in place.
        Assert.Same(board, world.Board);
        Assert.Equal(3, board.SpawnedPatterns.Count);
        Assert.False(world.Main.DoingSetup);
        Assert.True(board.activeCharacter!.GetComponent<XOLVPlayerController>()!.activate);
        Assert.Equal("Level 1", world.Label("Text_Level").Text);
        Assert.Equal("0", world.Label("Text_Gold").Text);
        Assert.Null(world.Runtime.Find("LevelPanel"));
        Assert.Equal(1, world.Runtime.Log.Count("Loading Patterns..."));
    }

    [Fact]
    public void Reaching_the_goal_clears_the_board_and_half_a_second_later_reloads_the_scene_for_the_next_level()
    {
        var world = NewWorld();
        world.StartAndBuildFirstLevel();
        var oldBoard = world.Board;
        // Moves the camera off its starting place, so the later comparison with
        // InitialCameraPosition passes only if the reload puts it back.
        world.CameraObject.Transform.Position += new Vector3(0f, 3f, -20f);

        XOLVManager.instance!.EndLevel();
        Assert.Equal("", world.Label("Text_LevelNumber").Text);
        Assert.True(world.Runtime.Find("LevelPanel")!.ActiveSelf);
        Assert.True(world.Main.DoingSetup);
        world.Host.Step();
        Assert.Equal(0, world.Container.Transform.ChildCount);

        // Half a second is the delay before the reload. One step and 0.45 s fall short of it, so
        // the old board and level 1 must still be there; the next 0.1 s crosses it.
        world.Host.RunFor(0.45f);
        Assert.True(oldBoard.Exists());
        Assert.Equal(1, world.Main.level);

        world.Host.RunFor(0.1f);
        Assert.False(oldBoard.Exists());
        Assert.Equal(2, world.Main.level);
        Assert.Equal("Level 2", world.Label("Text_LevelNumber").Text);
        Assert.Equal(world.Main.InitialCameraPosition, world.CameraObject.Transform.Position);
        Assert.Same(world.Main.SceneObject, world.CameraObject);
        Assert.Single(world.Runtime.FindComponents<Main>());

        // The reloaded scene waits its own second before building. Part of the previous 0.1 s
        // already counted towards it, so 0.9 s stays below the second and 0.15 s more passes it.
        world.Host.RunFor(0.9f);
        Assert.Empty(world.Board.SpawnedPatterns);
        world.Host.RunFor(0.15f);
        Assert.Equal(3, world.Board.SpawnedPatterns.Count);
        Assert.Equal("Level 2", world.Label("Text_Level").Text);
        // Still one after two levels: the patterns are loaded once and survive the reload.
        Assert.Equal(1, world.Runtime.Log.Count("Loading Patterns..."));
    }

    [Fact]
    public void Nothing_pending_runs_while_paused_and_pausing_twice_resumes()
    {
        var world = NewWorld();
        world.Host.Step();
        world.Main.StartGame();

        // Pauses while the one-second build is still pending. The three seconds that follow would
        // be ample for it, so an empty board shows that the delay follows the time scale.
        world.ClickButton("PauseButton");
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        world.Host.RunFor(3f);
        Assert.Empty(world.Board.SpawnedPatterns);

        world.ClickButton("PauseButton");
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        world.Host.RunFor(1.05f);
        Assert.Equal(3, world.Board.SpawnedPatterns.Count);
    }

    [Fact]
    public void Coins_and_pots_add_gold_and_float_its_amount_over_where_it_was_earned()
    {
        var world = NewWorld();
        world.StartAndBuildFirstLevel();
        var where = new Vector3(4f, 0f, -10f);

        XOLVManager.instance!.PickupCoin(where);
        Assert.Equal(5, world.Main.Gold);
        Assert.Equal("5", world.Label("Text_Gold").Text);
        var floating = FloatingTexts(world);
        var text = Assert.Single(floating);
        Assert.Equal("+5", text.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        // The text belongs at the screen projection of the world point, with the depth dropped to
        // zero.
        var screen = world.Runtime.MainCamera!.WorldToScreenPoint(where);
        Assert.Equal(new Vector3(screen.X, screen.Y, 0f), text.Transform.Position);
        Assert.Equal("coin", world.Main.myAudio!.Clip!.Name);

        // The pot's 20 joins the coin's 5 to make 25. The coin's text is still alive, so the new
        // one is at index 1.
        XOLVManager.instance.SmashPot(where);
        Assert.Equal("25", world.Label("Text_Gold").Text);
        Assert.Equal("+20", FloatingTexts(world)[1].Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("pot_smash", world.Main.myAudio.Clip!.Name);
    }

    [Fact]
    public void Losing_the_character_shows_game_over_once_and_without_an_advert_logs_null_ad()
    {
        var world = NewWorld();
        world.StartAndBuildFirstLevel();
        var gameOver = world.Runtime.Find("GameOver")!;
        Assert.Equal(Hidden, gameOver.Transform.LocalPosition);

        // Nothing calls the game over directly: the flow has to notice by itself that the active
        // character is gone, within two frames.
        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);

        Assert.Equal(Vector3.Zero, gameOver.Transform.LocalPosition);
        Assert.True(world.Main.DoingSetup);
        // A further second gives a repeated game over the chance to log again; the count must stay
        // at one.
        world.Host.RunFor(1f);
        Assert.Equal(1, world.Runtime.Log.Count("null ad"));
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Restarting_after_game_over_builds_level_1_with_no_gold()
    {
        var world = NewWorld();
        world.StartAndBuildFirstLevel();
        // Reaches level 2 with some gold first, so that the restart has both a level and a total
        // to reset. The 1.6 s cover the half-second reload delay and the one-second build.
        XOLVManager.instance!.EndLevel();
        world.Host.RunFor(1.6f);
        Assert.Equal(2, world.Main.level);
        XOLVManager.instance.PickupCoin(Vector3.Zero); // the first scene's bindings outlive the reload
        Assert.Equal("5", world.Label("Text_Gold").Text);

        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);
        world.ClickButton("RestartButton");
        Assert.Equal(Hidden, world.Runtime.Find("GameOver")!.Transform.LocalPosition);
        world.Host.Step();
        Assert.Equal(0, world.Container.Transform.ChildCount);

        // The restart reloads the scene within this wait, and only then does the usual one-second
        // build delay run.
        world.Host.RunFor(0.15f);
        Assert.Equal(1, world.Main.level);
        world.Host.RunFor(1.05f);
        Assert.Equal("Level 1", world.Label("Text_Level").Text);
        Assert.Equal("0", world.Label("Text_Gold").Text);
        Assert.Equal(0, world.Main.Gold);
        Assert.True(world.Board.activeCharacter.Exists());
        Assert.False(world.Main.DoingSetup);
        Assert.Equal(3, world.Runtime.Log.Count("null ad")); // after the goal's reload, on game over, after the restart's reload
    }

    /// <summary>A world whose adverts never fill, with three seven-row patterns.</summary>
    private static LevelWorld NewWorld()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 3);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 3);
        world.AddPattern("End", Pattern.Type.End, columns: 3);
        world.Ads.FillDelaySeconds = float.PositiveInfinity;
        world.LoadLevelScene();
        return world;
    }

    /// <summary>
    /// Looks only at direct children of the UI object and keeps their order, so an older text comes
    /// before a newer one.
    /// </summary>
    private static List<SceneObject> FloatingTexts(LevelWorld world)
    {
        var ui = world.Runtime.Find("UI")!.Transform;
        var list = new List<SceneObject>();
        for (var i = 0; i < ui.ChildCount; i++)
        {
            if (ui.GetChild(i).SceneObject.Name == "FloatingText")
            {
                list.Add(ui.GetChild(i).SceneObject);
            }
        }

        return list;
    }
}
