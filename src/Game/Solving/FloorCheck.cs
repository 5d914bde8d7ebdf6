using System.Globalization;
using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// Proves floor mode's floors winnable: floor f of seed s is built by the floor controller itself
/// (<see cref="MainGame.CreateFloor"/>, patterns turned round and laid towards +z) in the floor scene,
/// laid at the origin as the hand-over leaves it, and solved from the start marker where the knight lands,
/// at the age the floor has when the slide that brings it in is over (its tiles run from the build on).
/// <para>As with level boards, the random source is seeded just before the build, so a floor is the same
/// for the same floor and seed whatever else drew numbers before it.</para>
/// </summary>
public sealed class FloorCheck(CryptstepGame game)
{
    /// <summary>Builds floor <paramref name="floor"/> with <paramref name="seed"/> and solves it from the knight's arrival.</summary>
    public FloorCheckResult Solve(int floor, ulong seed)
    {
        var host = new HeadlessHost(new WorldBuilder { Module = game.Lean(), Seed = seed });
        var runtime = host.Runtime;
        host.LoadScene(FloorScene.Name);
        var controller = runtime.Find(FloorScene.FloorControllerName)?.GetComponent<MainGame>();
        if (controller is null || PatternLoader.instance is not { } loader || controller.patternContainers.Length == 0 || controller.patternContainers[0] is not { } container)
        {
            return Failed("the floor scene has no floor controller with a container");
        }

        // The controller's own flow (title, introduction, hand-overs) sits out: only its build is used.
        controller.Enabled = false;
        loader.LoadPatterns();
        runtime.Random.Reseed(seed);
        controller.CreateFloor(floor);
        container.Transform.Position = Vector3.Zero;
        runtime.Physics.SyncTransforms();

        var rows = (int)controller.NewPatternStartZ;
        if (StartMarker(runtime, container) is not { } marker)
        {
            return Failed("the floor has no start marker") with { Rows = rows };
        }

        var knight = runtime.Instantiate(runtime.Templates.Get(CharacterTemplates.PlayerPath), new Vector3(0f, -100f, 0f), Quaternion.Identity);
        var player = knight.GetComponent<XOLVCharacterController>()!;
        player.movementStyle = controller.movementStyle;
        var profile = CharacterProfile.Of(player, host.FrameTime);
        runtime.Destroy(knight);
        host.Step();

        var start = marker + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        var timeline = TimelineRecorder.Record(host, start, profile);
        timeline.MaxFrames = 60 * 240;
        var arrival = ArrivalFrame(controller.InterFloorTransitionDuration, host.FrameTime);
        var result = new BoardSolver(timeline, profile).Solve(timeline.Start, arrival, 0, 0);
        return new FloorCheckResult(result, rows, Note(result, timeline, controller));
    }

    /// <summary>The floor's age, in frames after its build, when the knight has landed on its start and may step.</summary>
    public static int ArrivalFrame(float slideSeconds, float frameTime) => Math.Max(0, (int)MathF.Ceiling((slideSeconds / frameTime) - 1e-3f));

    /// <summary>The first start marker whose top-most ancestor is <paramref name="container"/>, as the hand-over finds it.</summary>
    private static Vector3? StartMarker(Runtime runtime, SceneObject container)
    {
        foreach (var marker in runtime.FindObjectsWithTag(Tags.StartSymbol))
        {
            if (marker.Transform.Root == container.Transform)
            {
                return marker.Transform.Position;
            }
        }

        return null;
    }

    /// <summary>The longest wait of a plan, or how far a failed search got, named by pattern and its file's column and row.</summary>
    private static string Note(SolverResult result, BoardTimeline timeline, MainGame controller)
    {
        if (!result.Solved)
        {
            var furthest = timeline.Start;
            foreach (var cell in result.Reached)
            {
                if (cell.Z > furthest.Z)
                {
                    furthest = cell;
                }
            }

            var why = result.Summary.Split(':')[0];
            var stopped = result.Frontier.Count > 0 ? $"; stopped before {Describe(result.Frontier[^1], timeline, controller)}" : "";
            return $"{why}: {result.Reached.Count} cells reached, furthest {Describe(furthest, timeline, controller)}{stopped}";
        }

        return result.HardestSpot is { WaitFrames: > 0 } h
            ? string.Create(CultureInfo.InvariantCulture, $"wait {h.WaitFrames * timeline.FrameTime:0.0} s at {Describe(h.Step.From, timeline, controller)}")
            : "no wait";
    }

    /// <summary>A cell as a designer finds it: the pattern it lies in, with the column and the row of that pattern's file (row 0 the far one).</summary>
    public static string Describe(GridCell cell, BoardTimeline timeline, MainGame controller)
    {
        var world = timeline.Grid.StandPoint(cell);
        var size = PatternSettings.tiledSize;
        foreach (var pattern in controller.SpawnedPatterns)
        {
            if (!pattern.Exists() || pattern.GetComponent<Pattern>() is not { } record)
            {
                continue;
            }

            var local = pattern.Transform.InverseTransformPoint(world);
            var column = (int)MathF.Round(local.X / size) + (PatternSettings.gridX / 2);
            var row = (int)MathF.Round(local.Z / size) + (record.gridZ / 2);
            if (column is >= 0 and < PatternSettings.gridX && row >= 0 && row < record.gridZ)
            {
                return $"{pattern.Name} ({column}, {row})";
            }
        }

        return cell.ToString();
    }

    private static FloorCheckResult Failed(string why) =>
        new(new SolverResult { Solved = false, Steps = [], Reached = [], Frontier = [], Summary = why }, 0, why);
}
