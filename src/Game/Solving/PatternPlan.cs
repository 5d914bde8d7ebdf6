using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// The way through one pattern on its own, for the pattern preview: the pattern is built at the origin in a
/// world of its own (the same recipe, its tiles started as the preview starts them) and solved from a start
/// point to its goal or any open cell of its far row. The result is the path as the cells it rests on, in
/// order, each with the wait the plan makes there before moving on.
/// <para>It runs while another world is being played (the preview's), so the game's statics are set aside
/// for the time of the search and put back afterwards.</para>
/// </summary>
public static class PatternPlan
{
    /// <summary>Waits shorter than this are a step's ordinary pause, not worth a mark.</summary>
    public const float MarkedWaitSeconds = 0.15f;

    private const float FrameTime = 1f / 60f;

    /// <summary>Solves <paramref name="pattern"/> from <paramref name="start"/> (a point on the start tile, at any height) in a lean world of <paramref name="game"/>.</summary>
    public static PatternPlanResult Solve(CryptstepGame game, Template pattern, Vector3 start)
    {
        var played = GameStatics.Capture();
        try
        {
            var host = new HeadlessHost(new WorldBuilder { Module = game.Lean() }, FrameTime);
            var runtime = host.Runtime;
            new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
            var instance = runtime.Instantiate(pattern);
            foreach (var tile in instance.GetComponentsInChildren<LevelTiles>())
            {
                tile.Initialize();
            }

            var knight = runtime.Instantiate(runtime.Templates.Get(CharacterTemplates.PlayerPath), new Vector3(0f, -100f, 0f), Quaternion.Identity);
            var controller = knight.GetComponent<XOLVCharacterController>()!;
            controller.movementStyle = MovementStyle.DISCRETE_JUMP;
            var profile = CharacterProfile.Of(controller, FrameTime);
            runtime.Destroy(knight);
            host.Step();

            var record = instance.GetComponent<Pattern>();
            var timeline = TimelineRecorder.Record(host, new Vector3(start.X, PatternSettings.playerYOffset, start.Z), profile);
            timeline.MaxFrames = 60 * 120;
            var goals = new HashSet<GridCell>();
            if (record is not null)
            {
                var size = PatternSettings.tiledSize;
                var farRow = new Vector3(0f, 0f, -(record.gridZ / 2) * size);
                for (var c = 0; c < PatternSettings.gridX; c++)
                {
                    if ((record.topEntrances & (1 << c)) != 0)
                    {
                        goals.Add(timeline.Grid.CellOf(instance.Transform.TransformPoint(farRow + new Vector3((c - (PatternSettings.gridX / 2)) * size, 0f, 0f))));
                    }
                }
            }

            var result = new BoardSolver(timeline, profile) { ExtraGoals = goals }.Solve();
            var reached = new List<Vector3>();
            var blocked = new List<Vector3>();
            if (!result.Solved)
            {
                foreach (var cell in result.Reached)
                {
                    reached.Add(timeline.Grid.StandPoint(cell));
                }

                foreach (var cell in result.Frontier)
                {
                    blocked.Add(timeline.Grid.StandPoint(cell));
                }
            }

            // The solver's reason without its board coordinates, which name a level board's rows, not the pattern's.
            var why = result.Solved ? result.Summary : result.Summary.Split(':')[0];
            return new PatternPlanResult(result.Solved, why, PathOf(result, timeline), reached, blocked);
        }
        finally
        {
            GameStatics.Restore(played);
        }
    }

    /// <summary>The cells the plan rests on, the start first, each with the wait made there (seconds) before its next step.</summary>
    private static List<PlanPoint> PathOf(SolverResult result, BoardTimeline timeline)
    {
        var path = new List<PlanPoint>();
        if (!result.Solved)
        {
            return path;
        }

        var at = timeline.Start;
        var previousEnd = result.StartFrame;
        var wait = 0f;
        foreach (var step in result.Steps)
        {
            wait += step.WaitAfter(previousEnd) * timeline.FrameTime;
            previousEnd = step.EndFrame;
            if (step.Lunge)
            {
                // A pot smashed from here: the lunge's time counts as staying on the cell.
                wait += (step.EndFrame - step.StartFrame) * timeline.FrameTime;
                continue;
            }

            path.Add(new PlanPoint(at, timeline.Grid.StandPoint(at), wait >= MarkedWaitSeconds ? wait : 0f, false));
            at = step.To;
            wait = 0f;
        }

        path.Add(new PlanPoint(at, timeline.Grid.StandPoint(at), 0f, true));
        return path;
    }
}
