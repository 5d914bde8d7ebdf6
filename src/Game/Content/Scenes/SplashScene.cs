using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// The first scene: the title card over the fader's opaque black. The card fades in, stays a moment, and the
/// fader closes to black and loads the menu (the level scene) by name.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public const int BuildIndex = 0;

    private static readonly Color Backdrop = new(0.04f, 0.03f, 0.06f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(BuildIndex, Name, Build);

    private static void Build(Runtime runtime)
    {
        var camera = new SceneObject(runtime, "Main Camera");
        camera.AddComponent(new Camera { IsMain = true, BackgroundColor = Backdrop });

        var ui = SceneUi.Canvas(runtime, ObjectNames.Ui);
        var card = SceneUi.Panel(ui, "TitleCard", Vector3.Zero, Vector2.Zero, Backdrop);
        card.GetComponent<UiRect>()!.FillScreen = true;
        SceneUi.Text(card, "Title", new Vector3(0f, 40f, 0f), new Vector2(1000f, 160f), "CRYPTSTEP", 120f, Gold);
        SceneUi.Text(card, "Subtitle", new Vector3(0f, -70f, 0f), new Vector2(1000f, 60f), "a voxel dungeon hopper", 40f, new Color(0.85f, 0.8f, 0.72f, 1f));

        var fader = SceneUi.Fader(runtime);
        new SceneObject(runtime, "SplashScreen").AddComponent(new SplashScreen { screenFader = fader, levelToLoad = LevelScene.Name });
    }
}
