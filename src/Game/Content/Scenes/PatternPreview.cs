using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// Lets a designer try one pattern: places it alone at the origin, puts the player on its start marker (or,
/// without one, on the first open cell of its near row), gives the player control and points the follow
/// camera at it. The pattern's tiles run as they do in a level. A fall or the goal starts the try again
/// through the fader.
/// </summary>
public class PatternPreview : Behaviour
{
    /// <summary>The pattern to try.</summary>
    public Template? pattern;

    public Template? characterPrefab;

    public SmoothFollowCamera2D? followCamera;

    /// <summary>Name of the preview scene, loaded again to try once more.</summary>
    public string sceneName = "";

    private SceneObject? player;
    private bool restarting;

    public SceneObject? Player => player;

    /// <summary>Where the player starts on <paramref name="instance"/>: its start marker, else the open near-row cell nearest the middle, else its centre.</summary>
    public static Vector3 StartOf(SceneObject instance)
    {
        foreach (var marker in instance.Runtime.FindObjectsWithTag(Tags.StartSymbol))
        {
            if (marker.Transform.Root == instance.Transform)
            {
                return marker.Transform.Position;
            }
        }

        var record = instance.GetComponent<Pattern>();
        if (record is null || record.bottomEntrances == 0)
        {
            return instance.Transform.Position;
        }

        // The open column nearest the middle.
        var column = -1;
        for (var c = 0; c < PatternSettings.gridX; c++)
        {
            if ((record.bottomEntrances & (1 << c)) != 0 && (column < 0 || Math.Abs(c - (PatternSettings.gridX / 2)) < Math.Abs(column - (PatternSettings.gridX / 2))))
            {
                column = c;
            }
        }

        if (column < 0)
        {
            return instance.Transform.Position;
        }

        var nearRow = record.gridZ - 1 - (record.gridZ / 2);
        var local = new Vector3((column - (PatternSettings.gridX / 2)) * PatternSettings.tiledSize, 0f, nearRow * PatternSettings.tiledSize);
        return instance.Transform.TransformPoint(local);
    }

    protected override void Start()
    {
        if (pattern is null)
        {
            Log.Info("Preview: there is no pattern to show; give one with --pattern FILE.");
            return;
        }

        var instance = Runtime.Instantiate(pattern);
        instance.Name = pattern.Name;
        foreach (var tile in instance.GetComponentsInChildren<LevelTiles>())
        {
            tile.Initialize();
        }

        if (characterPrefab is null)
        {
            return;
        }

        var start = StartOf(instance) + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        player = Runtime.Instantiate(characterPrefab, start, MathX.Euler(0f, 180f, 0f));
        if (player.GetComponent<XOLVPlayerController>() is { } controller)
        {
            controller.movementStyle = MovementStyle.DISCRETE_JUMP;
            controller.activate = true;
        }

        if (followCamera is not null)
        {
            followCamera.target = player;
            var t = followCamera.Transform;
            t.Position = new Vector3(start.X + followCamera.targetOffset.X, t.Position.Y, start.Z + followCamera.targetOffset.Z);
        }

        if (XOLVManager.instance is { } hub)
        {
            hub.nextLevelEvents?.AddListener(TryAgain);
        }
    }

    protected override void Update()
    {
        if (player is not null && !player.Exists())
        {
            TryAgain();
        }
    }

    protected override void OnDestroy() => XOLVManager.instance?.nextLevelEvents?.RemoveListener(TryAgain);

    private void TryAgain()
    {
        if (restarting || sceneName.Length == 0)
        {
            return;
        }

        restarting = true;
        SceneUi.ChangeScene(Runtime, sceneName);
    }
}
