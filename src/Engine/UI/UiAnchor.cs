using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>
/// Pins a direct child of a canvas to a point of the screen rather than to the canvas's centre, so labels and
/// buttons stay in their corners at any window shape. At every layout the UI sets the object's local position
/// to the anchor's point of the visible canvas area plus <see cref="Offset"/> (reference units); z is kept.
/// (0, 0) is the bottom-left corner, (1, 1) the top-right, (0.5, 0.5) the centre. On an object that is not a
/// direct child of a laid-out canvas it does nothing.
/// </summary>
public sealed class UiAnchor : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>From the anchor point, in reference units (x right, y up).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The local position for a canvas whose visible area is <paramref name="canvasSize"/> reference units.</summary>
    public Vector2 LocalPositionFor(Vector2 canvasSize) =>
        new(((Anchor.X - 0.5f) * canvasSize.X) + Offset.X, ((Anchor.Y - 0.5f) * canvasSize.Y) + Offset.Y);

    internal void Apply(Vector2 canvasSize)
    {
        var p = LocalPositionFor(canvasSize);
        var t = Transform;
        var current = t.LocalPosition;
        if (current.X != p.X || current.Y != p.Y)
        {
            t.LocalPosition = new Vector3(p.X, p.Y, current.Z);
        }
    }
}
