using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Content.Ui;

/// <summary>
/// The small UI templates of level mode: the floating gold text and the pause and restart buttons. Each
/// recipe builds its tree at local (0, 0, 0) in reference units; the scene places the buttons where they
/// belong (under the canvas, the restart button on the game-over panel), and the game flow controller parents
/// each floating text under the canvas and moves it over the world point that paid out.
/// </summary>
public static class UiTemplates
{
    public const string FloatingTextPath = "UI/FloatingText";
    public const string PauseButtonPath = "UI/PauseButton";
    public const string RestartButtonPath = "UI/RestartButton";

    /// <summary>Name of the floating text's first child, the one with the label (and the part the clip lifts).</summary>
    public const string FloatingLabelName = "Text";

    /// <summary>How far the floating text rises over its life, in reference units.</summary>
    public const float FloatingRise = 60f;

    /// <summary>Seconds a floating text lives: the length of its clip.</summary>
    public const float FloatingLifetime = 1f;

    /// <summary>How much darker a rounded button's side strips are than its face.</summary>
    private const float RimShade = 0.8f;

    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color PauseFace = new(0.16f, 0.13f, 0.22f, 0.92f);
    private static readonly Color RestartFace = new(0.55f, 0.16f, 0.18f, 1f);

    /// <summary>The floating text's rise and fade: the label climbs for the whole second and fades over the second half.</summary>
    private static readonly AnimationClip FloatingClip = AnimationClip.Create("FloatingTextRise", FloatingLifetime)
        .Curve(FloatingLabelName, AnimatedProperty.PositionY, Interpolation.Smooth, (0f, 0f), (FloatingLifetime, FloatingRise))
        .Float("alpha", Interpolation.Linear, (0f, 1f), (FloatingLifetime * 0.5f, 1f), (FloatingLifetime, 0f))
        .Build();

    private static readonly AnimatorController FloatingController = new AnimatorController("FloatingText")
        .AddState("Rise", FloatingClip)
        .SetFloatDefault("alpha", 1f);

    /// <summary>Registers the three templates at their paths.</summary>
    public static void Register(Runtime runtime)
    {
        runtime.Templates.Register(FloatingTextPath, BuildFloatingText);
        runtime.Templates.Register(PauseButtonPath, BuildPauseButton);
        runtime.Templates.Register(RestartButtonPath, BuildRestartButton);
    }

    /// <summary>
    /// "+0" in gold on the first child "Text"; the root's animator lifts that child by
    /// <see cref="FloatingRise"/> and fades it out, and the root removes itself when the clip has played.
    /// </summary>
    public static SceneObject BuildFloatingText(Runtime runtime)
    {
        var root = new SceneObject(runtime, "FloatingText");
        var text = Child(root, FloatingLabelName, Vector3.Zero);
        text.AddComponent(new UiRect { Size = new Vector2(200f, 60f) });
        var label = text.AddComponent(new Label { Text = "+0", FontSize = 44f, Color = Gold, Bold = true, Alignment = TextAlignment.Center });
        var animator = root.AddComponent(new Animator { Controller = FloatingController });
        root.AddComponent(new LabelFade { animator = animator, label = label });
        root.AddComponent(new FloatingText { animator = animator });
        return root;
    }

    /// <summary>A small dark button reading "II" that toggles pause.</summary>
    public static SceneObject BuildPauseButton(Runtime runtime)
    {
        var root = RoundedButton(runtime, "PauseButton", new Vector2(84f, 72f), PauseFace, 12f);
        Caption(root, "II", new Vector2(84f, 72f), 40f);
        root.AddComponent(new PauseButton());
        return root;
    }

    /// <summary>A red button reading "Restart" that starts the run again at level 1.</summary>
    public static SceneObject BuildRestartButton(Runtime runtime)
    {
        var root = RoundedButton(runtime, "RestartButton", new Vector2(320f, 100f), RestartFace, 16f);
        Caption(root, "Restart", new Vector2(320f, 100f), 44f);
        root.AddComponent(new RestartButton());
        return root;
    }

    /// <summary>
    /// A button face of <paramref name="size"/> whose corners are cut in two steps, so it reads as rounded. The
    /// root's own image (the part the button shades while pressed, and its tap area) is the full height but
    /// <paramref name="corner"/> short of each side; two strips on each side fill in towards the edge, each a
    /// little shorter, following a quarter circle of radius <paramref name="corner"/>. The strips are a shade
    /// darker, like the sides of a rounded face, and so match the body while the button is held down.
    /// </summary>
    private static SceneObject RoundedButton(Runtime runtime, string name, Vector2 size, Color face, float corner)
    {
        var root = new SceneObject(runtime, name);
        root.AddComponent(new UiRect { Size = new Vector2(size.X - (2f * corner), size.Y) });
        root.AddComponent(new Image { Color = face });
        root.AddComponent(new Button());

        // Inner strips cover the 60 % of the corner next to the body, outer strips the 40 % at the edge.
        var inner = corner * 0.6f;
        var outer = corner * 0.4f;
        var innerX = (size.X * 0.5f) - corner + (inner * 0.5f);
        var outerX = (size.X * 0.5f) - (outer * 0.5f);
        var rim = face * RimShade;
        for (var side = -1; side <= 1; side += 2)
        {
            Strip(root, side < 0 ? "EdgeLeft" : "EdgeRight", new Vector3(side * innerX, 0f, 0f), new Vector2(inner, size.Y - (2f * 0.15f * corner)), rim);
            Strip(root, side < 0 ? "RimLeft" : "RimRight", new Vector3(side * outerX, 0f, 0f), new Vector2(outer, size.Y - (2f * 0.5f * corner)), rim);
        }

        return root;
    }

    private static void Strip(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Color color)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        o.AddComponent(new Image { Color = color });
    }

    private static void Caption(SceneObject parent, string text, Vector2 size, float fontSize)
    {
        var o = Child(parent, "Text", Vector3.Zero);
        o.AddComponent(new UiRect { Size = size });
        o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = Color.White, Bold = true, Alignment = TextAlignment.Center });
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
