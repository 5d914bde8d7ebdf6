/*
 * Checks how UI elements are placed on the screen, collected for drawing and touched, by driving a
 * whole Runtime. The helpers build canvases, elements and buttons in it, with positions and sizes
 * in the canvas's reference units. A test then resizes the screen, runs frames or feeds scripted
 * input, and reads back pixel rectangles, the draw list, the clicks and the touches left for the
 * game. The runtime is a field, but xUnit makes a new test object for each case, so nothing
 * carries over.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;

namespace Cryptstep.Engine.Tests.UI;

public class UiTests
{
    private readonly Runtime _runtime = new();

    private SceneObject MakeCanvas(CanvasScaleMode mode = CanvasScaleMode.MatchHeight, string name = "UI")
    {
        var o = new SceneObject(_runtime, name);
        o.AddComponent(new Canvas { ScaleMode = mode });
        return o;
    }

    /// <summary>
    /// The parent is set before the local position, so the position given is read in the parent's
    /// space: the canvas centre is (0, 0) and y grows upwards.
    /// </summary>
    private SceneObject MakeElement(SceneObject parent, string name, Vector3 local, Vector2 size)
    {
        var o = new SceneObject(_runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        o.AddComponent(new UiRect { Size = size });
        return o;
    }

    /// <summary>
    /// Buttons of one test add their names to one shared list, so the list shows both which button
    /// was clicked and in what order.
    /// </summary>
    private Button MakeButton(SceneObject parent, string name, Vector3 local, Vector2 size, List<string> clicks)
    {
        var o = MakeElement(parent, name, local, size);
        o.AddComponent(new Image());
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    private static void Near(ScreenRect expected, ScreenRect actual) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
            MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The reference screen is 1280 × 720. MatchWidth at 720 × 1280 gives 720 / 1280 = 0.5625, so x
    /// is 360 + 100 × 0.5625 = 416.25 and y is 640 - 50 × 0.5625 = 611.875. Fit takes the smaller
    /// of the width and height scales: 0.5625 there, and 1 at 2560 × 720.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchHeight, 1280, 720, 740, 310)]
    [InlineData(CanvasScaleMode.MatchHeight, 1920, 1080, 1110, 465)] // scale 1.5 about the centre (960, 540)
    [InlineData(CanvasScaleMode.MatchHeight, 2560, 720, 1380, 310)] // a wider screen shows more at the sides
    [InlineData(CanvasScaleMode.MatchWidth, 720, 1280, 416.25, 611.875)] // scale 0.5625
    [InlineData(CanvasScaleMode.Fit, 720, 1280, 416.25, 611.875)]
    [InlineData(CanvasScaleMode.Fit, 2560, 720, 1380, 310)]
    public void A_child_in_reference_units_sits_at_screen_pixels(CanvasScaleMode mode, int width, int height, float x, float y)
    {
        var canvas = MakeCanvas(mode);
        var child = MakeElement(canvas, "Label", new Vector3(100, -50, 0), new Vector2(200, 40));

        _runtime.Screen.Resize(width, height);
        _runtime.Frame(1f / 60f);

        // A float as third argument is a tolerance, here 2 pixels, not a number of decimals. The
        // rectangle below is held to a thousandth of a pixel.
        Assert.Equal(x, child.Transform.Position.X, 2f);
        Assert.Equal(y, child.Transform.Position.Y, 2f);
        var scale = canvas.GetComponent<Canvas>()!.ScaleFactor;
        Near(new ScreenRect(x - (100 * scale), y - (20 * scale), 200 * scale, 40 * scale), UiRect.ScreenRectOf(child));
    }

    [Fact]
    public void The_draw_list_walks_active_objects_in_hierarchy_order_with_pixel_sizes()
    {
        // No Frame runs in this test, so the canvas scale of 1080 / 720 = 1.5 has to reach the
        // draw list without one.
        _runtime.Screen.Resize(1920, 1080);
        var back = MakeCanvas(name: "Back");
        var front = MakeCanvas(name: "Front");
        // Front is created before Back2 and its fader before the panel, yet the fader must come
        // last: the sort order of the canvas outranks the order of creation.
        front.GetComponent<Canvas>()!.SortOrder = 1;
        MakeCanvas(name: "Back2");

        var fader = MakeElement(front, "Fader", Vector3.Zero, Vector2.One);
        fader.GetComponent<UiRect>()!.FillScreen = true;
        fader.AddComponent(new Image { Color = new Color(0, 0, 0, 0.5f) });

        var panel = MakeElement(back, "Panel", Vector3.Zero, new Vector2(400, 300));
        panel.AddComponent(new Image { Color = Color.Gray });
        var title = MakeElement(panel, "Title", new Vector3(0, 100, 0), new Vector2(300, 50));
        title.Transform.LocalScale = new Vector3(2, 2, 1);
        title.AddComponent(new Label { Text = "Level 3", FontSize = 20, Alignment = TextAlignment.Left, Bold = true });
        var hidden = MakeElement(panel, "Hidden", Vector3.Zero, new Vector2(10, 10));
        hidden.AddComponent(new Image());
        hidden.SetActive(false);
        var clear = MakeElement(panel, "Clear", Vector3.Zero, new Vector2(10, 10));
        // A fully transparent image is left out of the list although its object is active; the
        // half-transparent fader stays in.
        clear.AddComponent(new Image { Color = Color.Clear });

        // Floating text: a label placed at a world point's screen position, under the canvas.
        var floating = new SceneObject(_runtime, "FloatingText");
        floating.Transform.SetParent(back.Transform, false);
        floating.AddComponent(new Label { Text = "+5", FontSize = 30 });
        floating.Transform.Position = new Vector3(300, 200, 0);

        var items = new List<UiDrawItem>();
        _runtime.Ui.CollectDrawList(items);

        Assert.Equal(["Panel", "Title", "FloatingText", "Fader"], items.ConvertAll(i => i.Source.Name));
        // 400 × 300 units become 600 × 450 pixels about the centre (960, 540), so the lower left
        // corner is (960 - 300, 540 - 225).
        Near(new ScreenRect(660, 315, 600, 450), items[0].Rect);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal(("Level 3", 60f, TextAlignment.Left, true), (items[1].Text, items[1].FontSize, items[1].Alignment, items[1].Bold));
        Near(new ScreenRect(510, 615, 900, 150), items[1].Rect); // at (960, 690), scaled 1.5 by the canvas and 2 by itself
        // The floating label has no UiRect, so its rectangle is a point with no size. Its font
        // still takes the canvas scale: 30 × 1.5 = 45.
        Near(new ScreenRect(300, 200, 0, 0), items[2].Rect);
        Assert.Equal(45f, items[2].FontSize);
        Near(new ScreenRect(0, 0, 1920, 1080), items[3].Rect);
    }

    /// <summary>Writes how many touches the game saw on each frame, and the first one's phase.</summary>
    private sealed class TouchWatcher : Behaviour
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Adds one entry per frame, so an entry's index is the frame number. With several touches
        /// only the phase of touch 0 is written.
        /// </summary>
        protected internal override void Update() =>
            Seen.Add(Runtime.Input.TouchCount == 0 ? "-" : Runtime.Input.GetTouch(0).Phase.ToString());
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_and_the_game_never_sees_the_touch()
    {
        var canvas = MakeCanvas();
        var clicks = new List<string>();
        // Centred at (640 + 560, 360 + 300) = (1200, 660), where the first tap lands; the second
        // tap, at the screen centre, misses it.
        MakeButton(canvas, "Pause", new Vector3(560, 300, 0), new Vector2(100, 80), clicks); // top-right corner
        var watcher = new SceneObject(_runtime, "Player").AddComponent<TouchWatcher>();
        _runtime.Input.Backend = ScriptedInput.Parse("""
            frame 1 tap 1200 660
            frame 6 tap 640 360
            """);

        for (var i = 0; i < 11; i++)
        {
            _runtime.Frame(1f / 60f);
            Assert.Equal(i >= 4 ? ["Pause"] : [], clicks);
        }

        // A scripted tap lasts four frames. The first runs from frame 1 to 4 and clicks on its
        // release in frame 4, while the watcher sees only "-". The second hits no button, so the
        // game gets it whole, from frame 6 to 9.
        Assert.Equal(["-", "-", "-", "-", "-", "-", "Began", "Stationary", "Stationary", "Ended", "-"], watcher.Seen);
    }

    [Fact]
    public void The_topmost_usable_button_takes_the_touch_and_a_release_elsewhere_clicks_nothing()
    {
        var canvas = MakeCanvas();
        var clicks = new List<string>();
        MakeButton(canvas, "Under", Vector3.Zero, new Vector2(400, 400), clicks);
        var over = MakeButton(canvas, "Over", Vector3.Zero, new Vector2(100, 100), clicks);
        var panel = MakeElement(canvas, "GameOver", Vector3.Zero, new Vector2(1280, 720));
        var restart = MakeButton(panel, "Restart", Vector3.Zero, new Vector2(100, 100), clicks);
        var script = new ScriptedInput();
        _runtime.Input.Backend = script;

        // The tap starts at the script's current frame, and the two frames let it begin and end,
        // so its click is counted before the next change to the scene.
        void TapCentre()
        {
            script.Tap(script.Frame, new Vector2(640, 360), 1);
            _runtime.Frame(1f / 60f);
            _runtime.Frame(1f / 60f);
        }

        // At -800 the panel spans y -800 to -80, and Restart moves off the screen with it, so Over
        // is the topmost button at the centre.
        panel.Transform.LocalPosition = new Vector3(0, -800, 0); // panel hidden the game's way
        TapCentre();
        panel.Transform.LocalPosition = Vector3.Zero;
        TapCentre();
        // A button that is not interactable does not block the touch: it falls through to Over,
        // and once Over is inactive too, to Under.
        restart.Interactable = false;
        TapCentre();
        over.SceneObject.SetActive(false);
        TapCentre();
        Assert.Equal(["Over", "Restart", "Over", "Under"], clicks);

        // Begins on the button, is dragged off it: no click, and still hidden from the game all along.
        clicks.Clear();
        // Under is the button pressed here. It spans y 160 to 560, so a release at 700 is outside
        // it.
        script.Swipe(script.Frame, new Vector2(640, 360), new Vector2(640, 700), 2);
        for (var i = 0; i < 4; i++)
        {
            _runtime.Frame(1f / 60f);
            Assert.Equal(0, _runtime.Input.TouchCount);
        }

        Assert.Empty(clicks);
    }
}
