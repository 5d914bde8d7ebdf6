using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Scenes;

/// <summary>Small builders for the UI of the splash, floor and preview scenes: panels, labels, buttons and the fader's canvas.</summary>
public static class SceneUi
{
    /// <summary>Name of the fader's full-screen image.</summary>
    public const string FadeImageName = "FadeImage";

    /// <summary>The fader's canvas draws over every other canvas.</summary>
    public const int FaderSortOrder = 100;

    public static SceneObject Canvas(Runtime runtime, string name, int sortOrder = 0)
    {
        var ui = new SceneObject(runtime, name);
        ui.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f), SortOrder = sortOrder });
        return ui;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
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

    public static Label Text(SceneObject parent, string name, Vector3 localPosition, Vector2 size, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        return o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Alignment = alignment });
    }

    /// <summary>A coloured button with a centred caption; <paramref name="onClick"/> runs on a tap.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Color color, string caption, float fontSize, Action onClick)
    {
        var o = Panel(parent, name, localPosition, size, color);
        o.AddComponent(new Button()).OnClick.AddListener(onClick);
        Text(o, "Text", Vector3.Zero, size, caption, fontSize, Color.White);
        return o;
    }

    /// <summary>
    /// The scene's fader: a canvas over all others holding one full-screen image, opaque black, so the scene
    /// opens out of black. Scene changes go through its <see cref="ScreenFader.EndScene"/>.
    /// </summary>
    public static ScreenFader Fader(Runtime runtime)
    {
        var canvas = Canvas(runtime, "ScreenFader", FaderSortOrder);
        var image = Child(canvas, FadeImageName, Vector3.Zero);
        image.AddComponent(new UiRect { FillScreen = true });
        var fadeImage = image.AddComponent(new Image { Color = Color.Black });
        return canvas.AddComponent(new ScreenFader { FadeImage = fadeImage });
    }

    /// <summary>
    /// Fades the running scene out through its fader and loads <paramref name="sceneName"/>; without a fader it
    /// loads at once. A second request while the scene is already closing (a second tap) is ignored.
    /// </summary>
    public static void ChangeScene(Runtime runtime, string sceneName)
    {
        if (runtime.FindComponent<ScreenFader>() is { } fader)
        {
            if (!fader.IsClosing)
            {
                fader.EndScene(sceneName);
            }
        }
        else
        {
            runtime.Scenes.Load(sceneName);
        }
    }
}
