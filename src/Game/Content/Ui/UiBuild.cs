/*
 * Creates the scene objects that the screens are assembled from. The helpers build on one another:
 * Child makes a parented object, Panel and Text add a rectangle and something to draw, and
 * TextButton joins the two under a Button. Nothing is kept between calls, and the new objects
 * belong to the runtime of the parent passed in.
 */
using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Ui;

/// <summary>The few shapes the game's screens are built from: children, panels, texts, buttons and arrow heads.</summary>
public static class UiBuild
{
    public static readonly Color ButtonFace = new(0.24f, 0.2f, 0.32f, 1f);
    /// <summary>
    /// UiTemplates holds its own gold of the same value, so a change here does not reach the
    /// floating text.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color Dim = new(0.72f, 0.7f, 0.78f, 1f);

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the position is relative to the parent whatever SetParent did to
        // it.
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Color color)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        o.AddComponent(new Image { Color = color });
        return o;
    }

    public static Label Text(SceneObject parent, string name, Vector3 localPosition, Vector2 size, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        return o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Alignment = alignment, Bold = bold });
    }

    /// <summary>A flat button with a caption on a child "Text"; returns the button.</summary>
    public static Button TextButton(SceneObject parent, string name, Vector3 localPosition, Vector2 size, string caption, float fontSize, Color? face = null)
    {
        // Null stands for ButtonFace because a default argument must be a compile-time constant,
        // which a static field is not.
        var o = Panel(parent, name, localPosition, size, face ?? ButtonFace);
        // SettingsScreen and PauseOverlay find the caption by the child name "Text", so the name
        // must stay.
        Text(o, "Text", Vector3.Zero, size, caption, fontSize, Color.White, TextAlignment.Center, bold: true);
        return o.AddComponent(new Button());
    }

    /// <summary>A triangle pointing left (<paramref name="direction"/> −1) or right (+1), stacked from bars of falling height, in the blocky style of the board.</summary>
    public static SceneObject Arrow(SceneObject parent, string name, Vector3 localPosition, float height, int direction, Color color, bool withShaft)
    {
        var root = Child(parent, name, localPosition);
        const int bars = 5;
        // The five bars together are 0.7 of the height wide: at height 36 each is 5.04, about 25
        // in all.
        var barWidth = height / bars * 0.7f;
        for (var i = 0; i < bars; i++)
        {
            // The cast avoids integer division, which would leave all bars at full height. At
            // height 36 they measure 36, 28.8, 21.6, 14.4 and 7.2.
            var h = height * (1f - ((float)i / bars));
            // Centres the head on the root, tallest bar at the back: at height 36 pointing right,
            // x runs from -10.08 to 10.08. Only -1 and +1 keep this spacing; 0 would pile the bars
            // up in the middle.
            var x = -direction * ((bars - 1) * 0.5f * barWidth) + (direction * i * barWidth);
            var bar = Child(root, "Bar" + i, new Vector3(x, 0f, 0f));
            // The extra 0.5 makes neighbouring bars overlap, so no gap shows between them.
            bar.AddComponent(new UiRect { Size = new Vector2(barWidth + 0.5f, h) });
            bar.AddComponent(new Image { Color = color });
        }

        if (withShaft)
        {
            var shaftLength = height * 1.2f;
            // Puts the shaft's front end at the centre of the tallest bar, so the two overlap. The
            // root stays at the middle of the head, so an arrow with a shaft reaches further to
            // the back.
            var x = -direction * (((bars - 1) * 0.5f * barWidth) + (shaftLength * 0.5f));
            var shaft = Child(root, "Shaft", new Vector3(x, 0f, 0f));
            shaft.AddComponent(new UiRect { Size = new Vector2(shaftLength, height * 0.36f) });
            shaft.AddComponent(new Image { Color = color });
        }

        return root;
    }
}
