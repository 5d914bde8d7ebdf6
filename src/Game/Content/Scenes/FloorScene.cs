using System.Numerics;
using Cryptstep.Colouring;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Ui;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// The floor-mode scene: the main camera, the floor controller <see cref="MainGame"/> with its two pattern
/// containers, the catalog, pool and hub, and the UI: the title card shown while the controller's title time
/// runs, the floor and gold labels, the "Floor N" title of each floor, the pause button and the game-over
/// panel with restart and menu buttons. A restart loads this scene again through the fader.
///
/// <para>The camera looks at the floors as the level camera looks at a board (from the +x side, towards −x
/// and down), so a floor, laid towards +z, runs from the left of the screen to the right. The catalog, pool
/// and hub of this scene do not outlive it; when the level scene's ones are still alive (the player came
/// from the menu) those serve and these remove themselves. A level-mode flow controller that came along from
/// the menu has no part here and goes.</para>
/// </summary>
public static class FloorScene
{
    public const string Name = "Floors";

    public const int BuildIndex = 3;

    public const string ContainerAName = "PatternContainer_A";
    public const string ContainerBName = "PatternContainer_B";
    public const string FloorControllerName = "MainGame";
    public const string TitlePanelName = "FloorTitlePanel";
    public const string TextFloorName = "Text_Floor";
    public const string TextFloorTitleName = "Text_FloorTitle";
    public const string MenuButtonName = "MenuButton";

    /// <summary>The level camera's height and angle, standing a little further along the floor so the introductory room sits in the middle.</summary>
    public static readonly Vector3 CameraPosition = new(35f, 69.5f, 6f);

    private static readonly Vector3 Hidden = new(0f, -800f, 0f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(BuildIndex, Name, Build);

    private static void Build(Runtime runtime)
    {
        if (Main.instance is { } main && main.Runtime == runtime)
        {
            if (main.GetComponent<Camera>() is { } levelCamera)
            {
                levelCamera.IsMain = false;
            }

            runtime.Destroy(main.SceneObject);
        }

        // The floors' patterns are turned round, and a step is taken in its pattern's own axes: swipes are
        // mirrored to go where they point on the screen (a tap, which the switches leave alone, hops forward).
        XOLVCharacterController.flipVerticalInput = true;
        XOLVCharacterController.flipHorizontalInput = true;

        new SceneObject(runtime, "PatternLoader").AddComponent(new PatternLoader { patternLocation = LevelScene.PatternLocation, isPersistant = false });
        new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool { isPersistant = false });
        new SceneObject(runtime, "XOLVManager").AddComponent(new XOLVManager { isPersistant = false });
        new SceneObject(runtime, "HazardPalette").AddComponent(new HazardPalette());

        var camera = new SceneObject(runtime, "Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.Rotation = MathX.Euler(LevelScene.CameraEuler);
        camera.AddComponent(new Camera { IsMain = true, FieldOfView = LevelScene.CameraFieldOfView, BackgroundColor = LevelScene.BackgroundColor });

        var containerA = new SceneObject(runtime, ContainerAName);
        var containerB = new SceneObject(runtime, ContainerBName);

        // As in level mode: the whole reference area stays on screen at any window shape, and the running
        // labels and the pause button are pinned to the window's top corners.
        var ui = SceneUi.Canvas(runtime, ObjectNames.Ui);
        ui.GetComponent<Canvas>()!.ScaleMode = CanvasScaleMode.Fit;

        // The pause panel first, so the running labels and the pause button stay bright over its dimming.
        var pauseOverlay = PauseOverlay.Build(ui);

        // A dark strip behind the running labels: the framing brings a floor's far walls up to the top edge.
        SceneUi.Panel(ui, "LabelStrip", new Vector3(0f, 315f, 0f), new Vector2(4000f, 90f), new Color(0.02f, 0.02f, 0.04f, 0.6f));
        var floorText = SceneUi.Text(ui, TextFloorName, new Vector3(-400f, 315f, 0f), new Vector2(420f, 60f), "", 40f, Color.White, Engine.UI.TextAlignment.Left);
        floorText.SceneObject.AddComponent(new UiAnchor { Anchor = new Vector2(0f, 1f), Offset = new Vector2(235f, -45f) });
        var goldText = SceneUi.Text(ui, ObjectNames.TextGold, new Vector3(330f, 315f, 0f), new Vector2(420f, 60f), "0", 40f, Gold, Engine.UI.TextAlignment.Right);
        goldText.SceneObject.AddComponent(new UiAnchor { Anchor = new Vector2(1f, 1f), Offset = new Vector2(-330f, -45f) });
        if (ContentRefs.Template(runtime, UiTemplates.PauseButtonPath, "Floor scene") is { } pause)
        {
            var button = runtime.Instantiate(pause, ui.Transform);
            button.Transform.LocalPosition = new Vector3(585f, 315f, 0f);
            button.AddComponent(new UiAnchor { Anchor = new Vector2(1f, 1f), Offset = new Vector2(-65f, -45f) });
            pauseOverlay.UseButton(button);
        }

        var floorTitle = SceneUi.Text(ui, TextFloorTitleName, new Vector3(0f, 230f, 0f), new Vector2(900f, 90f), "", 64f, Gold);
        floorTitle.Bold = true;

        var title = SceneUi.Panel(ui, TitlePanelName, Vector3.Zero, Vector2.Zero, new Color(0.05f, 0.04f, 0.07f, 1f));
        title.GetComponent<Engine.UI.UiRect>()!.FillScreen = true;
        SceneUi.Text(title, "Title", new Vector3(0f, 60f, 0f), new Vector2(1000f, 140f), "FLOORS", 120f, Gold);
        SceneUi.Text(title, "Subtitle", new Vector3(0f, -60f, 0f), new Vector2(1000f, 60f), "how deep can you go?", 40f, new Color(0.85f, 0.8f, 0.72f, 1f));

        var gameOver = SceneUi.Panel(ui, ObjectNames.GameOver, Hidden, new Vector2(640f, 460f), new Color(0.22f, 0.06f, 0.08f, 0.95f));
        gameOver.AddComponent(new ParkedPanel());
        SceneUi.Text(gameOver, "Text_GameOver", new Vector3(0f, 130f, 0f), new Vector2(600f, 100f), "GAME OVER", 72f, Color.White);
        if (ContentRefs.Template(runtime, UiTemplates.RestartButtonPath, "Floor scene") is { } restart)
        {
            runtime.Instantiate(restart, gameOver.Transform).Transform.LocalPosition = new Vector3(0f, -20f, 0f);
        }

        SceneUi.Button(gameOver, MenuButtonName, new Vector3(0f, -160f, 0f), new Vector2(300f, 80f), new Color(0.3f, 0.28f, 0.4f, 1f), "MENU", 40f,
            () => SceneUi.ChangeScene(runtime, LevelScene.Name));

        // The settings screen (from the pause panel) and the keys and gamepad on the panels, as in level mode.
        SettingsScreen.Build(ui);
        UiBuild.Child(ui, "PanelKeys", Vector3.Zero).AddComponent(new PanelKeys());

        var fader = SceneUi.Fader(runtime);

        var controller = new SceneObject(runtime, FloorControllerName);
        controller.AddComponent(new MainGame
        {
            patternContainers = [containerA, containerB],
            patternContainer1 = containerA,
            patternContainer2 = containerB,
            characterPrefab = ContentRefs.Template(runtime, CharacterTemplates.PlayerPath, "Floor scene"),
            movementStyle = MovementStyle.DISCRETE_JUMP,

            // Created facing +z, the way the floors run; its cell's turn then faces it the same way as on a level.
            initialCharacterRotation = Vector3.Zero,
            titlePanel = title,
            floorText = floorText,
            goldText = goldText,
            floorTitleText = floorTitle,
            gameOverPanel = gameOver,
            screenFader = fader,
            restartSceneName = Name,
        });
    }
}
