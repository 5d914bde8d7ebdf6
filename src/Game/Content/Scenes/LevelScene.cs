using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Ui;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// The level-mode scene: the main camera with the game flow controller, the pattern catalog, the object
/// pool, the board and its container, and the UI that <see cref="Main"/> finds by name ("UI", "MenuPanel",
/// "LevelPanel", "GameOver", "Text_Level", "Text_LevelNumber", "Text_Gold"). Every level reloads it.
///
/// <para>The camera stands on the +x side looking towards −x and down, so the board's nine columns run up
/// the screen (world −x is up) and the board itself runs across it: world +z is to the right, the start
/// is at the right and the board grows to the left. The menu and game-over panels start out of view at
/// (0, −800, 0); the flow controller brings the menu in at start-up only, so a reloaded scene comes up
/// without it. The between-levels panel starts shown and is switched off once the level is built.</para>
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";

    /// <summary>Build index 0 is kept for the splash scene.</summary>
    public const int BuildIndex = 1;

    /// <summary>Resource path of the pattern library the catalog loads.</summary>
    public const string PatternLocation = "Patterns";

    /// <summary>
    /// Where the main camera stands: on the +x side, 79 units from the board's middle column along its view
    /// (with <see cref="CameraEuler"/> and <see cref="CameraFieldOfView"/>). The nine columns then fill the
    /// view's height from about 3 % (the near edge) to 89 % (the caps of the far walls; the labels sit above
    /// them), and a point three rows beyond the far column still falls inside the view, so the board's
    /// top-edge test stays quiet. A board of 20 rows or more is wider than the view, so the camera pans.
    /// <para>It stands 3 units towards −z of the board's start (the first row's centre is at z = 0 or −2):
    /// while the board is laid out, the first row is then right of the view's centre, so the board measures
    /// its right edge on that row's tile nearest the camera, and the pan brings the start in with the player
    /// at about 85 % of the view's width. From z = 0 it would measure the far column's tile, and perspective
    /// would leave the player behind the right edge. The board centres the camera from here, so a board that
    /// fits the view sits 3 units right of its middle.</para>
    /// </summary>
    public static readonly Vector3 CameraPosition = new(35f, 69.5f, -3f);

    /// <summary>The main camera's Euler angles: 62° down, turned to look towards −x; low enough that walls show their +x sides.</summary>
    public static readonly Vector3 CameraEuler = new(62f, 270f, 0f);

    /// <summary>The main camera's vertical field of view in degrees: narrow, so far rows keep their size and walls lean alike.</summary>
    public const float CameraFieldOfView = 30f;

    /// <summary>The void below the board, seen through holes: darker than anything on the board.</summary>
    public static readonly Color BackgroundColor = new(0.025f, 0.025f, 0.045f);

    /// <summary>The player is created facing −z, the way the board runs.</summary>
    public static readonly Vector3 CharacterRotation = new(0f, 180f, 0f);

    private static readonly Vector3 Hidden = new(0f, -800f, 0f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>
    /// Registers the scene. It uses the UI templates (<see cref="UiTemplates"/>) and the player's template,
    /// registered beside it. <paramref name="ads"/> holds the advertising account; <paramref name="sounds"/>
    /// the flow's sounds (without it, or without one of them, that sound is skipped).
    /// </summary>
    public static void Register(Runtime runtime, AdvertisingSettings ads, SoundLibrary? sounds) =>
        runtime.Scenes.Register(BuildIndex, Name, r => Build(r, ads, sounds));

    private static void Build(Runtime runtime, AdvertisingSettings ads, SoundLibrary? sounds)
    {
        // Single-instance objects first: a reload's copies remove themselves when created.
        var catalog = new SceneObject(runtime, "PatternLoader");
        catalog.AddComponent(new PatternLoader { patternLocation = PatternLocation });

        var pool = new SceneObject(runtime, "ObjectPool");
        pool.AddComponent(new XOLVObjectPool());

        // The event hub: the level's pieces report to it, and the flow controller listens. The first scene's
        // hub lives for the whole run, and with it these bindings; a reload's copy removes itself.
        var hubObject = new SceneObject(runtime, "XOLVManager");
        var hub = hubObject.AddComponent(new XOLVManager());
        hub.nextLevelEvents?.AddListener(static () => Main.instance?.ReachedGoal());
        hub.potSmashEvents?.AddListener(static at => Main.instance?.SmashedPot(at));
        hub.coinPickupEvents?.AddListener(static at => Main.instance?.PickedUpCoin(at));

        var camera = CreateCamera(runtime);
        var audio = camera.AddComponent(new AudioSource());
        camera.AddComponent(new Main
        {
            floatingTextPrefab = ContentRefs.Template(runtime, UiTemplates.FloatingTextPath, "Level scene"),
            pickup1 = Sound(runtime, sounds, "coin"),
            pickup2 = Sound(runtime, sounds, "pot_smash"),
            buttonClip = Sound(runtime, sounds, "button"),
            clipOver = Sound(runtime, sounds, "game_over"),
            clipLevel = Sound(runtime, sounds, "level_start"),
            myAudio = audio,
            APP_ID = ads.AppId,
            zoneIds = ads.ZoneIds,
        });

        var container = new SceneObject(runtime, ObjectNames.PatternContainer);

        var board = new SceneObject(runtime, ObjectNames.BoardManager);
        board.AddComponent(new BoardManager
        {
            characterPrefab = ContentRefs.Template(runtime, CharacterTemplates.PlayerPath, "Level scene"),
            patternParentContainer = container,
            initialCharacterRotation = CharacterRotation,

            // A hopper: one hop a tap or swipe.
            movementStyle = MovementStyle.DISCRETE_JUMP,
        });
        board.AddComponent(new BoardReframer());

        BuildUi(runtime);
        MusicPlayer.Ensure(runtime, Sound(runtime, sounds, "music_crypt"));

        // The advert's card tells the run's numbers.
        if (runtime.GetService<AdvertisingService>() is { } adService)
        {
            adService.Summary = static () =>
            {
                if (Main.instance is not { } main)
                {
                    return null;
                }

                RunRecord.Note(main.level, main.Gold);
                return new RunSummary(main.level, main.Gold, RunRecord.BestLevel, RunRecord.BestGold);
            };
        }
    }

    private static void BuildUi(Runtime runtime)
    {
        var ui = new SceneObject(runtime, ObjectNames.Ui);

        // The whole reference area is always on screen; the running labels and the pause button are pinned to
        // the window's top corners, so they stay there at any window shape.
        ui.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f), ScaleMode = CanvasScaleMode.Fit });

        // The running labels, top left and top right, and the pause button in the corner.
        Text(ui, ObjectNames.TextLevel, new Vector3(-400f, 315f, 0f), new Vector2(420f, 60f), "Level 1", 40f, Color.White, TextAlignment.Left)
            .SceneObject.AddComponent(new UiAnchor { Anchor = new Vector2(0f, 1f), Offset = new Vector2(235f, -45f) });
        Text(ui, ObjectNames.TextGold, new Vector3(330f, 315f, 0f), new Vector2(420f, 60f), "0", 40f, Gold, TextAlignment.Right)
            .SceneObject.AddComponent(new UiAnchor { Anchor = new Vector2(1f, 1f), Offset = new Vector2(-330f, -45f) });
        var pauseButton = Place(runtime, UiTemplates.PauseButtonPath, ui, new Vector3(585f, 315f, 0f));
        pauseButton?.AddComponent(new UiAnchor { Anchor = new Vector2(1f, 1f), Offset = new Vector2(-65f, -45f) });
        PauseOverlay.Build(ui).UseButton(pauseButton);
        ControlsHint.Build(ui);

        // Between levels: the level number over a dark screen, shown until the board is built.
        var levelPanel = Panel(ui, ObjectNames.LevelPanel, Vector3.Zero, Vector2.Zero, new Color(0.05f, 0.04f, 0.07f, 1f));
        levelPanel.GetComponent<UiRect>()!.FillScreen = true;
        Text(levelPanel, ObjectNames.TextLevelNumber, Vector3.Zero, new Vector2(800f, 120f), "Level 1", 80f, Color.White, TextAlignment.Center);
        GoalMoment.Build(levelPanel, ContentRefs.Sound(runtime, runtime.Audio.Library, "goal_chime", "Level scene"));

        var gameOver = Panel(ui, ObjectNames.GameOver, Hidden, new Vector2(640f, 420f), new Color(0.22f, 0.06f, 0.08f, 0.95f));
        gameOver.AddComponent(new ParkedPanel());
        Text(gameOver, "Text_GameOver", new Vector3(0f, 100f, 0f), new Vector2(600f, 100f), "GAME OVER", 72f, Color.White, TextAlignment.Center);
        Place(runtime, UiTemplates.RestartButtonPath, gameOver, new Vector3(0f, -90f, 0f));

        // The title menu covers the whole window; moved down by 800 it is parked out of view.
        var menu = Panel(ui, ObjectNames.MenuPanel, Hidden, new Vector2(4000f, 720f), new Color(0.07f, 0.05f, 0.1f, 1f));
        menu.GetComponent<UiRect>()!.FillScreen = true;
        menu.AddComponent(new ParkedPanel());
        Text(menu, "Title", new Vector3(0f, 150f, 0f), new Vector2(1000f, 160f), "CRYPTSTEP", 120f, Gold, TextAlignment.Center);
        var start = Panel(menu, ObjectNames.StartButton, new Vector3(0f, -110f, 0f), new Vector2(480f, 150f), new Color(0.3f, 0.5f, 0.28f, 1f));
        start.AddComponent(new Button()).OnClick.AddListener(static () => Main.instance?.StartGame());
        Text(start, "Text", Vector3.Zero, new Vector2(480f, 150f), "START", 64f, Color.White, TextAlignment.Center);
        UiBuild.TextButton(menu, "SettingsButton", new Vector3(0f, -250f, 0f), new Vector2(300f, 70f), "Settings", 34f)
            .OnClick.AddListener(() => SettingsScreen.Find(runtime)?.Open());

        // Over everything: the settings screen, and the keys that drive whichever panel is up.
        SettingsScreen.Build(ui);
        UiBuild.Child(ui, "PanelKeys", Vector3.Zero).AddComponent(new PanelKeys());
    }

    /// <summary>The level's main camera, where the scene puts it (tests that build a board by hand use it too).</summary>
    public static SceneObject CreateCamera(Runtime runtime)
    {
        var camera = new SceneObject(runtime, "Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.Rotation = MathX.Euler(CameraEuler);
        camera.AddComponent(new Camera { IsMain = true, FieldOfView = CameraFieldOfView, BackgroundColor = BackgroundColor });
        return camera;
    }

    private static AudioClip? Sound(Runtime runtime, SoundLibrary? sounds, string name) => ContentRefs.Sound(runtime, sounds, name, "Level scene");

    /// <summary>An instance of the template at <paramref name="path"/> under <paramref name="parent"/>; a missing template is only a warning.</summary>
    private static SceneObject? Place(Runtime runtime, string path, SceneObject parent, Vector3 localPosition)
    {
        if (ContentRefs.Template(runtime, path, "Level scene") is not { } template)
        {
            return null;
        }

        var o = runtime.Instantiate(template, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Color color)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        o.AddComponent(new Image { Color = color });
        return o;
    }

    private static Label Text(SceneObject parent, string name, Vector3 localPosition, Vector2 size, string text, float fontSize, Color color, TextAlignment alignment)
    {
        var o = Child(parent, name, localPosition);
        o.AddComponent(new UiRect { Size = size });
        return o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Alignment = alignment });
    }
}
