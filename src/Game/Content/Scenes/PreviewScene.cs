using System.Numerics;
using Cryptstep.Colouring;
using Cryptstep.Content.Characters;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// The pattern preview (--scene Preview --pattern FILE): one pattern alone with the player on it, its hazards
/// running, seen by a <see cref="SmoothFollowCamera2D"/> that stands behind the player, looks up the pattern
/// (towards −z) and follows the player across and along it, stopping at the pattern's side columns.
/// </summary>
public static class PreviewScene
{
    public const string Name = "Preview";

    public const int BuildIndex = 4;

    /// <summary>Resource folder the previewed pattern is registered under (apart from the catalog's).</summary>
    public const string ResourceFolder = "Preview";

    /// <summary>Where the camera stands from the player: 40 up and 24 behind, looking down at 52°, so the player is in the lower third and the way ahead fills the view.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 40f, 24f);

    public static readonly Vector3 CameraEuler = new(52f, 180f, 0f);

    /// <summary>Vertical field of view in degrees: near enough to read every tile, so on a wide screen the follow is mostly along the pattern.</summary>
    public const float FieldOfView = 40f;

    /// <summary>
    /// Registers the scene for <paramref name="pattern"/> (null: the scene says there is nothing to show); with
    /// <paramref name="game"/> the preview can show the pattern's plan, searched in a world of that content.
    /// </summary>
    public static void Register(Runtime runtime, Template? pattern, CryptstepGame? game = null)
    {
        var planState = new PreviewPlanState();
        runtime.Scenes.Register(BuildIndex, Name, r => Build(r, pattern, game, planState));
    }

    private static void Build(Runtime runtime, Template? pattern, CryptstepGame? game, PreviewPlanState planState)
    {
        // The pattern lies as on a level board: swipes are not mirrored.
        XOLVCharacterController.flipVerticalInput = false;
        XOLVCharacterController.flipHorizontalInput = false;

        new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool { isPersistant = false });
        new SceneObject(runtime, "XOLVManager").AddComponent(new XOLVManager { isPersistant = false });
        new SceneObject(runtime, "HazardPalette").AddComponent(new HazardPalette());

        var camera = new SceneObject(runtime, "Main Camera");
        camera.Transform.Position = FollowOffset;
        camera.Transform.Rotation = MathX.Euler(CameraEuler);
        camera.AddComponent(new Camera { IsMain = true, FieldOfView = FieldOfView, BackgroundColor = LevelScene.BackgroundColor });
        // Follow across only as far as keeps the pattern's outer edges at the view's edges (a view as wide
        // as the pattern or wider stays centred on it).
        var distance = FollowOffset.Length();
        var halfView = distance * MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * runtime.Screen.Aspect;
        var edge = MathF.Max(0f, (PatternSettings.gridX * 0.5f * PatternSettings.tiledSize) - halfView);
        var follow = camera.AddComponent(new SmoothFollowCamera2D
        {
            targetOffset = new Vector3(0f, 0f, FollowOffset.Z),
            horizontalMinEnabled = true,
            horizontalMin = -edge,
            horizontalMaxEnabled = true,
            horizontalMax = edge,
        });

        var ui = SceneUi.Canvas(runtime, ObjectNames.Ui);
        SceneUi.Text(ui, "Text_Preview", new Vector3(0f, 320f, 0f), new Vector2(1200f, 50f), "Preview: " + (pattern?.Name ?? "no pattern (--pattern FILE)"), 30f, Color.White);
        // At the foot of the screen, which the follow camera leaves to the floor behind the player.
        var planText = SceneUi.Text(ui, "Text_Plan", new Vector3(0f, -320f, 0f), new Vector2(1240f, 40f), "", 26f, Color.White);
        // Under the fader, so a restart's fade covers the marks' labels too.
        var planMarks = new SceneObject(runtime, "Plan").AddComponent(new PlanMarks { canvas = ui });
        SceneUi.Fader(runtime);

        new SceneObject(runtime, "PatternPreview").AddComponent(new PatternPreview
        {
            pattern = pattern,
            characterPrefab = ContentRefs.Template(runtime, CharacterTemplates.PlayerPath, "Preview scene"),
            followCamera = follow,
            sceneName = Name,
            game = game,
            planText = planText,
            planMarks = planMarks,
            planState = planState,
        });
    }
}
