using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;

namespace Cryptstep.Engine.UI;

/// <summary>
/// The screen canvases of one runtime: lays them out for the screen and hands taps to buttons.
///
/// <para>At frame step 1, right after <see cref="InputState"/> has sampled, the UI lays out every canvas for the
/// current screen size, then looks at the touches: a touch that begins on a button is taken by the topmost
/// (last drawn) active, interactable button under it and hidden from the game for its whole gesture
/// (<see cref="InputState.ConsumeTouch"/>); when it ends on that button's rectangle the button's OnClick runs.
/// A touch that ends elsewhere, or is cancelled, clicks nothing. Only buttons take touches: a touch on a plain
/// image or label reaches the game.</para>
///
/// <para>The renderer walks what to draw with <see cref="CollectDrawList"/>: canvases in draw order, each
/// canvas's objects depth first (an object before its children, children in order), inactive objects and
/// their subtrees skipped; on one object its image comes before its label.</para>
/// </summary>
public sealed class UiSystem : IRuntimeService
{
    private const float PressedShade = 0.8f;
    private const float DisabledShade = 0.6f;
    private const float FocusLift = 0.22f;

    private readonly ComponentRegistry<Canvas> _canvases = new(static c => ref c.RegistryIndex);
    private readonly List<Canvas> _ordered = [];
    private readonly List<(int FingerId, Button Button)> _presses = [];
    private Button? _hovered;

    internal UiSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Every canvas in the scene, in no particular order (they are drawn as <see cref="Canvas"/> says).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Frame step 1: layout, then the touches on buttons.</summary>
    public void BeginFrame()
    {
        Layout();
        UpdateHover();
        HandleTouches();
    }

    /// <summary>Lays every canvas out for the current screen size (the UI does this each frame and before drawing).</summary>
    public void Layout()
    {
        var screen = Runtime.Screen;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.Layout(screen);
            var t = canvas.Transform;
            for (var c = 0; c < t.ChildCount; c++)
            {
                t.GetChild(c).SceneObject.GetComponent<UiAnchor>()?.Apply(canvas.Size);
            }
        }
    }

    /// <summary>The topmost active, interactable button whose rectangle holds <paramref name="screenPoint"/>, or null.</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        OrderCanvases();
        Button? hit = null;
        for (var i = 0; i < _ordered.Count; i++)
        {
            FindButton(_ordered[i].Transform, screenPoint, ref hit);
        }

        return hit;
    }

    /// <summary>Clears <paramref name="items"/> and fills it with what to draw this frame, back to front.</summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        Layout();
        OrderCanvases();
        for (var i = 0; i < _ordered.Count; i++)
        {
            Collect(_ordered[i].Transform, items);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Add(canvas))
        {
            canvas.Layout(Runtime.Screen);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The button under the mouse pointer shows it (there is no hover on a touch screen, and none while a finger is down).</summary>
    private void UpdateHover()
    {
        var input = Runtime.Input;
        var over = input.RawTouchCount == 0 || input.GetMouseButton(0) ? ButtonAt(input.MousePosition) : null;
        if (over == _hovered)
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = over;
        if (over is not null)
        {
            over.IsHovered = true;
        }
    }

    private void HandleTouches()
    {
        var input = Runtime.Input;
        for (var i = 0; i < input.RawTouchCount; i++)
        {
            var touch = input.GetRawTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    var button = ButtonAt(touch.Position);
                    if (button is not null)
                    {
                        input.ConsumeTouch(touch.FingerId);
                        button.IsPressed = true;
                        _presses.Add((touch.FingerId, button));
                    }

                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    var index = PressOf(touch.FingerId);
                    if (index < 0)
                    {
                        break;
                    }

                    var pressed = _presses[index].Button;
                    _presses.RemoveAt(index);
                    pressed.IsPressed = false;
                    if (touch.Phase == TouchPhase.Ended && pressed.IsUsable && UiRect.ScreenRectOf(pressed.SceneObject).Contains(touch.Position))
                    {
                        Click(pressed);
                    }

                    break;
                default:
                    break;
            }
        }

        // A press whose finger vanished without an end (the backend was swapped) is dropped.
        for (var p = _presses.Count - 1; p >= 0; p--)
        {
            if (!HasRawTouch(input, _presses[p].FingerId))
            {
                _presses[p].Button.IsPressed = false;
                _presses.RemoveAt(p);
            }
        }
    }

    private void Click(Button button)
    {
        try
        {
            button.OnClick.Invoke();
        }
        catch (Exception e)
        {
            if (!Runtime.Contain(e, $"the OnClick of button '{button.Name}'"))
            {
                throw;
            }
        }
    }

    private int PressOf(int fingerId)
    {
        for (var p = 0; p < _presses.Count; p++)
        {
            if (_presses[p].FingerId == fingerId)
            {
                return p;
            }
        }

        return -1;
    }

    private static bool HasRawTouch(InputState input, int fingerId)
    {
        for (var i = 0; i < input.RawTouchCount; i++)
        {
            if (input.GetRawTouch(i).FingerId == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Active root canvases by sort order, then by their place among the roots (a stable insertion sort).</summary>
    private void OrderCanvases()
    {
        _ordered.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || canvas.Transform.Parent is not null || !canvas.SceneObject.ActiveSelf)
            {
                continue;
            }

            var at = _ordered.Count;
            while (at > 0 && Before(canvas, _ordered[at - 1]))
            {
                at--;
            }

            _ordered.Insert(at, canvas);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Transform.GetSiblingIndex() < b.Transform.GetSiblingIndex();

    private static void FindButton(Transform t, Vector2 point, ref Button? hit)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf)
        {
            return;
        }

        // Its rect and its button in one pass over its components (this runs over the whole interface every frame).
        UiRect? rect = null;
        Button? button = null;
        foreach (var c in o.Components.AsSpan())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is UiRect r)
            {
                rect ??= r;
            }
            else if (c is Button b)
            {
                button ??= b;
            }
        }

        if (rect is { Culled: true })
        {
            return;
        }

        if (button is { Interactable: true } && UiRect.ScreenRectOf(o).Contains(point))
        {
            hit = button;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            FindButton(t.GetChild(i), point, ref hit);
        }
    }

    private static void Collect(Transform t, List<UiDrawItem> items)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf)
        {
            return;
        }

        if (o.GetComponent<UiRect>() is { Culled: true })
        {
            return;
        }

        var image = o.GetComponent<Image>();
        var label = o.GetComponent<Label>();
        if ((image is { Enabled: true } && image.Color.A > 0f) || (label is { Enabled: true } && label.Text.Length > 0 && label.Color.A > 0f))
        {
            var rect = UiRect.ScreenRectOf(o);
            if (image is { Enabled: true } && image.Color.A > 0f)
            {
                items.Add(new UiDrawItem(UiDrawKind.Rectangle, rect, Shade(image.Color, o.GetComponent<Button>(), o.GetComponent<UiRect>() is { FillScreen: true }), null, 0f, TextAlignment.Center, false, o));
            }

            if (label is { Enabled: true } && label.Text.Length > 0 && label.Color.A > 0f)
            {
                var fontSize = label.FontSize * MathF.Abs(t.LossyScale.Y);
                items.Add(new UiDrawItem(UiDrawKind.Text, rect, label.Color, label.Text, fontSize, label.Alignment, label.Bold, o));
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), items);
        }
    }

    /// <summary>A button's face as drawn: darker while pressed, dimmed while not interactable, lighter under the
    /// pointer or with the focus; a backdrop that fills the screen is never lit (it is a tap area, not a face).</summary>
    private static Color Shade(Color color, Button? button, bool backdrop)
    {
        if (button is null)
        {
            return color;
        }

        if (!button.Interactable)
        {
            return new Color(color.R * DisabledShade, color.G * DisabledShade, color.B * DisabledShade, color.A * DisabledShade);
        }

        if (button.IsPressed)
        {
            return color * PressedShade;
        }

        return (button.IsFocused || button.IsHovered) && !backdrop
            ? new Color(color.R + ((1f - color.R) * FocusLift), color.G + ((1f - color.G) * FocusLift), color.B + ((1f - color.B) * FocusLift), color.A)
            : color;
    }
}
