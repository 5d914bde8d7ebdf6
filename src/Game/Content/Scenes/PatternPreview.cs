using System.Globalization;
using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.UI;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// Lets a designer try one pattern: places it alone at the origin, puts the player on its start marker (or,
/// without one, on the first open cell of its near row), gives the player control and points the follow
/// camera at it. The pattern's tiles run as they do in a level. A fall or the goal starts the try again
/// through the fader.
/// <para><see cref="planKey"/> (Tab) shows or hides the way through: the solver's plan from the player's start
/// to the goal or the far row, timed from the moment the pattern starts (as a try does), drawn over the
/// cells by <see cref="PlanMarks"/>, or "NO WAY THROUGH" when there is none.</para>
/// </summary>
public class PatternPreview : Behaviour
{
    /// <summary>The pattern to try.</summary>
    public Template? pattern;

    public Template? characterPrefab;

    public SmoothFollowCamera2D? followCamera;

    /// <summary>Name of the preview scene, loaded again to try once more.</summary>
    public string sceneName = "";

    /// <summary>The game's content, for the world the plan is searched in; without it no plan is offered.</summary>
    public CryptstepGame? game;

    /// <summary>Shows or hides the plan.</summary>
    public Key planKey = Key.Tab;

    /// <summary>Says what the key does and what the plan found.</summary>
    public Label? planText;

    /// <summary>Draws the plan.</summary>
    public PlanMarks? planMarks;

    /// <summary>Kept across the preview's restarts; null keeps nothing.</summary>
    public PreviewPlanState? planState;

    private SceneObject? player;
    private bool restarting;
    private Vector3 planStart;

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

        planState ??= new PreviewPlanState();
        planStart = StartOf(instance);
        ShowPlan(planState.Shown);
        if (characterPrefab is null)
        {
            return;
        }

        var start = planStart + new Vector3(0f, PatternSettings.playerYOffset, 0f);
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
        if (pattern is not null && game is not null && Runtime.Input.GetKeyDown(planKey))
        {
            ShowPlan(!(planState?.Shown ?? false));
        }

        if (player is not null && !player.Exists())
        {
            TryAgain();
        }
    }

    protected override void OnDestroy() => XOLVManager.instance?.nextLevelEvents?.RemoveListener(TryAgain);

    /// <summary>Shows the plan (searching for it the first time) or hides it, and says so on screen.</summary>
    public void ShowPlan(bool shown)
    {
        if (pattern is null || game is null)
        {
            SetPlanText("", Color.White);
            return;
        }

        planState ??= new PreviewPlanState();
        planState.Shown = shown;
        var key = planKey.ToString();
        if (!shown)
        {
            planMarks?.Hide();
            SetPlanText($"{key}: show the way through", Color.White);
            return;
        }

        planState.Plan ??= PatternPlan.Solve(game, pattern, planStart);
        var plan = planState.Plan;
        if (!plan.Solved)
        {
            planMarks?.ShowNoWay(plan.Reached, plan.Blocked);
            var where = plan.Blocked.Count > 0 ? ", frames: stopped there" : "";
            SetPlanText($"NO WAY THROUGH ({plan.Summary}). Red dots: reachable{where}.   {key}: hide", PlanMarks.NoWayColor);
            return;
        }

        planMarks?.Show(plan.Path);
        var waits = 0;
        foreach (var point in plan.Path)
        {
            waits += point.WaitSeconds > 0f ? 1 : 0;
        }

        var steps = (plan.Path.Count - 1).ToString(CultureInfo.InvariantCulture);
        SetPlanText($"The way: {steps} moves, {(waits == 0 ? "no waits" : waits == 1 ? "1 wait" : $"{waits} waits")} (timed from the start of the try)   {key}: hide", PlanMarks.PathColor);
    }

    private void SetPlanText(string text, Color color)
    {
        if (planText is not null)
        {
            planText.Text = text;
            planText.Color = color;
        }
    }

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
