using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Engine.UI;

/// <summary>
/// The root of a screen UI, on a root object. The UI lays the canvas out for the screen by placing its object
/// at the screen's centre with a uniform scale s (see <see cref="CanvasScaleMode"/>; by default s = screen
/// height / reference height). So the elements below it keep their local positions and sizes in reference units
/// (a direct child at local (x, y) sits x·s, y·s pixels from the screen's centre), while every element's world
/// position is in screen pixels: code that wants a UI element over a world point sets its world position to
/// the camera's screen point of it, with z = 0.
///
/// <para>Canvases are drawn in order of <see cref="SortOrder"/>, then in the order of their objects among the
/// scene's roots; later ones draw over earlier ones and take taps first. A canvas that is not on a root
/// object is not laid out.</para>
/// </summary>
public sealed class Canvas : Component
{
    // Its place in the UI's ComponentRegistry.
    internal int RegistryIndex = -1;

    private Vector2 _referenceResolution = new(1280f, 720f);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.MatchHeight;

    /// <summary>The screen size the UI is designed for, in reference units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas's reference resolution must be positive.");
            }

            _referenceResolution = value;
            LayoutIfAttached();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            LayoutIfAttached();
        }
    }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The whole screen in reference units, as of the last layout (its edges lie at ±Size/2 around the
    /// canvas's centre).</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The scale factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ScaleFor(Vector2 referenceResolution, CanvasScaleMode mode, float width, float height) => mode switch
    {
        CanvasScaleMode.MatchWidth => width / referenceResolution.X,
        CanvasScaleMode.Fit => MathF.Min(width / referenceResolution.X, height / referenceResolution.Y),
        _ => height / referenceResolution.Y,
    };

    /// <summary>Places the canvas's object for <paramref name="screen"/>; leaves it untouched when nothing changed.</summary>
    internal void Layout(Screen screen)
    {
        var s = ScaleFor(_referenceResolution, _scaleMode, screen.Width, screen.Height);
        ScaleFactor = s;
        Size = new Vector2(screen.Width / s, screen.Height / s);

        var t = Transform;
        if (t.Parent is not null)
        {
            return;
        }

        var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        if (t.LocalPosition != centre)
        {
            t.LocalPosition = centre;
        }

        var scale = new Vector3(s, s, s);
        if (t.LocalScale != scale)
        {
            t.LocalScale = scale;
        }
    }

    protected internal override void OnAttached() => Runtime.Ui.Register(this);

    protected internal override void OnDetached() => Runtime.Ui.Unregister(this);

    private void LayoutIfAttached()
    {
        if (IsAttached)
        {
            Layout(Runtime.Screen);
        }
    }
}
