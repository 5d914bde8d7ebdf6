/*
 * Measures the level scene's screen rectangles at several window sizes, to prove that shown
 * elements fit the window and parked panels can be neither seen nor tapped. NewWorld sets the
 * window size before the scene loads, so the layout starts in that shape. The last test instead
 * resizes a window with a board already built, and compares its framing with a fresh world of the
 * new size. AssertInside does the bounds check for a list of object names.
 */
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>The level scene's screens at the window shapes players use: 4:3, 16:9, 21:9 and a portrait phone.</summary>
public class ScreenLayoutTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 800, 600 }, { 1280, 720 }, { 2560, 1080 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_hud_element_and_shown_panel_lies_inside_the_window(int width, int height)
    {
        var world = NewWorld(width, height);
        world.Host.Step();
        AssertInside(world.Runtime, "Title", "StartButton", "SettingsButton");

        world.ClickButton("StartButton");
        // Passes the one-second build delay, so the labels are measured in play with the menu
        // already parked.
        world.Host.RunFor(1.05f);
        AssertInside(world.Runtime, ObjectNames.TextLevel, ObjectNames.TextGold, "PauseButton", "Line");

        // Pinned to their corners, not to the middle of the reference area.
        var level = UiRect.ScreenRectOf(world.Runtime.Find(ObjectNames.TextLevel)!);
        var pause = UiRect.ScreenRectOf(world.Runtime.Find("PauseButton")!);
        // Rectangles are measured from the window's lower left, so the gap to the upper edge is
        // height - Top. At 1280x720 the label may be up to 64 pixels from the left and 43.2 from
        // the top.
        Assert.InRange(level.X, 0f, width * 0.05f);
        Assert.InRange(height - level.Top, 0f, height * 0.06f);
        Assert.InRange(width - pause.Right, 0f, width * 0.06f);
        Assert.InRange(height - pause.Top, 0f, height * 0.06f);
        Assert.True(world.Runtime.Find(ObjectNames.MenuPanel)!.GetComponent<UiRect>()!.Culled);

        SettingsScreen.Find(world.Runtime)!.Open();
        world.Host.Step();
        AssertInside(world.Runtime, SettingsScreen.ObjectName, "Back", "KeyPause", "PauseOnFocusLoss", "BackgroundFramesPerSecond");
        // Settings must be closed again before the character is lost, so that the card and the
        // game-over panel are measured without it.
        SettingsScreen.Find(world.Runtime)!.Close();

        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);
        Assert.NotNull(world.Ads.Showing);
        AssertInside(world.Runtime, "Card", "Summary", "Tip", "Footer");
        world.Host.RunFor(2.1f); // the advert's card goes
        AssertInside(world.Runtime, ObjectNames.GameOver, "RestartButton");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_panel_parked_out_of_view_is_neither_drawn_nor_tapped_at_any_shape(int width, int height)
    {
        var world = NewWorld(width, height);
        world.Host.Step();
        world.ClickButton("StartButton");
        world.Host.Step();

        var drawn = new List<UiDrawItem>();
        world.Runtime.Ui.CollectDrawList(drawn);
        // The menu and game-over panels are both parked at this point, so neither the menu panel
        // itself nor their title texts may be in the draw list.
        Assert.DoesNotContain(drawn, i => i.Source.Name is "Title" or "Text_GameOver" or ObjectNames.MenuPanel);
        // A parked button still has a rectangle, so its own centre is the point most likely to hit
        // it by mistake.
        var restart = UiRect.ScreenRectOf(world.Runtime.Find("RestartButton")!);
        Assert.Null(world.Runtime.Ui.ButtonAt(restart.Center));
    }

    [Theory]
    [InlineData(1280, 720, 720, 1280)]
    [InlineData(1280, 720, 800, 600)]
    [InlineData(720, 1280, 2560, 1080)]
    public void A_window_that_changes_shape_frames_the_board_again_around_the_player(int width, int height, int newWidth, int newHeight)
    {
        // Forty rows in the middle pattern make the board much longer than the default of three.
        var world = NewWorld(width, height, rows: 40);
        world.StartAndBuildFirstLevel();
        var player = world.Board.activeCharacter!;

        world.Runtime.Screen.Resize(newWidth, newHeight);
        world.Host.Step(3);

        var camera = world.Runtime.MainCamera!;
        var v = camera.WorldToViewportPoint(player.Transform.Position);
        // Viewport coordinates run from 0 to 1 across the window, so the player must be at least
        // 5% away from each edge.
        Assert.InRange(v.X, 0.05f, 0.95f);
        Assert.InRange(v.Y, 0.05f, 0.95f);

        // The far column's tiles are in view too: the framing is the one a fresh board of this shape gets.
        var fresh = NewWorld(newWidth, newHeight, rows: 40);
        fresh.StartAndBuildFirstLevel();
        // The camera's height may differ by up to 2 units from that of the fresh board, but the
        // overflow below has to match exactly.
        Assert.Equal(fresh.Runtime.MainCamera!.Transform.Position.Y, camera.Transform.Position.Y, 2f);
        Assert.Equal(fresh.Board.BoardOverflow, world.Board.BoardOverflow);
    }

    private static LevelWorld NewWorld(int width, int height, int rows = 3)
    {
        var world = new LevelWorld();
        world.Runtime.Screen.Resize(width, height);
        world.AddPattern("Start", Pattern.Type.Start, columns: 9);
        // Only the middle pattern takes the row count; the start and end patterns keep their
        // default depth.
        world.AddPattern("Easy", Pattern.Type.Easy, gridZ: rows, columns: 9);
        world.AddPattern("End", Pattern.Type.End, columns: 9);
        world.LoadLevelScene();
        return world;
    }

    private static void AssertInside(Runtime runtime, params string[] names)
    {
        var screen = runtime.Screen;
        foreach (var name in names)
        {
            // A missing object fails with its name, which tells a misspelt or renamed object apart
            // from one that is out of bounds.
            var o = runtime.Find(name) ?? throw new InvalidOperationException($"No object named {name}.");
            var r = UiRect.ScreenRectOf(o);
            // Half a pixel of slack on each side absorbs rounding: in an 800-pixel window a right
            // edge of 800.5 still passes.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= screen.Width + 0.5f && r.Top <= screen.Height + 0.5f, $"{name} at {r} is not inside {screen.Width}x{screen.Height}");
        }
    }
}
