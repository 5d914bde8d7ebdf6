using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// Proves a pattern library winnable: each pattern on its own, from each open cell of its near row to its
/// far row, and whole boards as the level board builds them for given levels and seeds. Every check runs
/// the real tiles in a world of its own (without models or sounds).
/// </summary>
public sealed class LibraryCheck(CryptstepGame game)
{
    /// <summary>The warnings and errors the library gave while loading (bad files, with file and line).</summary>
    public IReadOnlyList<string> LoadProblems()
    {
        var host = new HeadlessHost(new WorldBuilder { Module = game.Lean() });
        var problems = new List<string>();
        foreach (var entry in host.Runtime.Log.Entries)
        {
            if (entry.Level != LogLevel.Info)
            {
                problems.Add(entry.Text);
            }
        }

        return problems;
    }

    /// <summary>The paths of every pattern of the library, in catalog order.</summary>
    public IReadOnlyList<string> PatternPaths()
    {
        var host = new HeadlessHost(new WorldBuilder { Module = game.Lean() });
        return [.. host.Runtime.Templates.LoadAll(LevelScene.PatternLocation).Select(t => t.Path)];
    }

    /// <summary>
    /// Solves the pattern at <paramref name="path"/> alone from each open cell of its near row (or, for a
    /// pattern a board starts with, from its start marker: column −1) to any open cell of its far row or its goal.
    /// </summary>
    public IReadOnlyList<(int Column, SolverResult Result)> SolvePattern(string path)
    {
        var results = new List<(int, SolverResult)>();
        for (var column = -1; column < PatternSettings.gridX; column++)
        {
            var host = new HeadlessHost(new WorldBuilder { Module = game.Lean() });
            var runtime = host.Runtime;
            var template = runtime.Templates.Get(path);
            var record = template.GetPrototype(runtime).GetComponent<Pattern>();

            // Column −1 is the start marker, for the patterns a board begins with (their near row is closed).
            if (record is null || (column < 0 ? record.bottomEntrances != 0 : (record.bottomEntrances & (1 << column)) == 0))
            {
                continue;
            }

            new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
            var pattern = runtime.Instantiate(template);
            foreach (var tile in pattern.GetComponentsInChildren<LevelTiles>())
            {
                tile.Initialize();
            }

            var player = runtime.Instantiate(runtime.Templates.Get(CharacterTemplates.PlayerPath), new Vector3(0f, -100f, 0f), Quaternion.Identity);
            var controller = player.GetComponent<XOLVCharacterController>()!;
            controller.movementStyle = MovementStyle.DISCRETE_JUMP;
            var profile = CharacterProfile.Of(controller, host.FrameTime);
            runtime.Destroy(player);
            host.Step();

            // Rows of the pattern: row r sits at z = (r − ⌊gridZ / 2⌋) × 4 from its root.
            var size = PatternSettings.tiledSize;
            var rows = record.gridZ;
            var near = new Vector3((column - (PatternSettings.gridX / 2)) * size, PatternSettings.playerYOffset, (rows - 1 - (rows / 2)) * size);
            if (column < 0)
            {
                if (runtime.Find(Tags.StartSymbol) is not { } marker)
                {
                    continue;
                }

                near = marker.Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
            }

            var timeline = TimelineRecorder.Record(host, near, profile);
            timeline.MaxFrames = 60 * 120;
            var goals = new HashSet<GridCell>();
            for (var c = 0; c < PatternSettings.gridX; c++)
            {
                if ((record.topEntrances & (1 << c)) != 0)
                {
                    goals.Add(timeline.Grid.CellOf(new Vector3((c - (PatternSettings.gridX / 2)) * size, 0f, (0 - (rows / 2)) * size)));
                }
            }

            results.Add((column, new BoardSolver(timeline, profile) { ExtraGoals = goals }.Solve()));
        }

        return results;
    }

    /// <summary>Builds the board of <paramref name="level"/> with <paramref name="seed"/> as level mode does, and solves it.</summary>
    public (SolverResult Result, int Rows) SolveBoard(int level, ulong seed)
    {
        var host = new HeadlessHost(new WorldBuilder { Module = game.Lean(), Seed = seed });
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        var board = host.Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!;
        host.Runtime.Random.Reseed(seed);
        board.SetupScene(level);
        var rows = 0;
        foreach (var p in board.SpawnedPatterns)
        {
            rows += p.GetComponent<Pattern>()?.gridZ ?? 0;
        }

        host.Step();
        return (BoardCheck.Solve(host, board), rows);
    }
}
