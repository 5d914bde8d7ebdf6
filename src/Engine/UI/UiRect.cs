using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>
/// The rectangle of a UI element, for drawing and for hit-testing. <see cref="Size"/> is in reference units
/// (it is scaled by the object's lossy scale, which includes the canvas's scale); <see cref="Pivot"/> is the
/// point of the rectangle that sits at the object's position, (0, 0) bottom-left to (1, 1) top-right. Rotation
/// plays no part: UI rectangles stay upright.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Neither drawn nor tappable, and nothing below it either (a panel parked out of view).</summary>
    public bool Culled { get; set; }

    /// <summary>Covers the whole screen whatever the size, position and canvas scale (a fader, a backdrop).</summary>
    public bool FillScreen { get; set; }

    /// <summary>Where <paramref name="element"/> lies on the screen: its rectangle, or a zero-size one at its
    /// position when it has no <see cref="UiRect"/>.</summary>
    public static ScreenRect ScreenRectOf(SceneObject element)
    {
        var t = element.Transform;
        var position = t.Position;
        var rect = element.GetComponent<UiRect>();
        if (rect is null)
        {
            return new ScreenRect(position.X, position.Y, 0f, 0f);
        }

        if (rect.FillScreen)
        {
            var screen = element.Runtime.Screen;
            return new ScreenRect(0f, 0f, screen.Width, screen.Height);
        }

        var scale = t.LossyScale;
        var w = rect.Size.X * MathF.Abs(scale.X);
        var h = rect.Size.Y * MathF.Abs(scale.Y);
        return new ScreenRect(position.X - (rect.Pivot.X * w), position.Y - (rect.Pivot.Y * h), w, h);
    }
}
