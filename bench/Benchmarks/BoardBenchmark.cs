using Cryptstep.Desktop.Hosting;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Benchmarks;

/// <summary>
/// Board build and clear headless, from the shipped library, at growing lengths: the board manager lays
/// out the board (patterns, tiles from the pool, the character) and the next frame runs its start-ups;
/// the clear hands everything back and the next frame destroys what goes. "laying" and "clearing" are the
/// calls alone; the rest of each figure is the frame after them (start-ups, the first physics step,
/// destroys). Build and clear should grow with the board's length, not faster, and a 200-row board should
/// cost a small part of a frame. Each run has a board manager of its own, laying from the same place, as each
/// level's scene brings one in the game.
///
/// <para>Boards are laid from the pool's shelf of patterns kept from earlier boards; a run whose board needs more
/// of a pattern than the shelf holds makes the missing ones new, which costs several times as much (tiles,
/// visuals, the shelf's record). After the default two warm-up runs the shelf still grows in most runs of the
/// longest board, so its figure is that of the first boards of a game; <c>--warmup N</c> lays N boards of each
/// length first, for the figure of a game that has played a while.</para>
/// </summary>
internal sealed class BoardBenchmark : IBenchmark
{
    /// <summary>15 % of a 60 Hz frame.</summary>
    private const double GoalMilliseconds = 0.15 * 1000.0 / 60.0;

    private static readonly int[] Lengths = [25, 50, 100, 200];

    public string Name => "board";

    public string Summary => "board build + clear at 25-200 rows from the shipped library, per row (--runs N, --level N, --rows N for one length, --warmup N, --series to print every run's build + clear)";

    public int Run(IReadOnlyList<string> args)
    {
        var runs = Measure.Option(args, "--runs", 9);
        var level = Measure.Option(args, "--level", 20);
        var only = Measure.Option(args, "--rows", 0);
        var warmup = Measure.Option(args, "--warmup", 2);
        var series = args.Contains("--series");
        var host = new HeadlessHost(GameModules.Create(new Cryptstep.Desktop.Cli.DesktopOptions { NoSettings = true }), 20);
        host.Runtime.RethrowExceptions = false;
        host.LoadScene(Cryptstep.Content.Scenes.LevelScene.Name);
        host.Step();
        var scene = host.Runtime.Find("BoardManager")?.GetComponent<BoardManager>() ?? throw new InvalidOperationException("The level scene has no board.");
        var camera = host.Runtime.MainCamera?.Transform ?? throw new InvalidOperationException("The level scene has no camera.");
        var cameraHome = camera.Position;
        PatternLoader.instance!.LoadPatterns();

        Console.WriteLine($"board: build + clear from the shipped library at level {level}, medians of {runs} runs after {warmup} warm-up runs at each length");
        double? perRowShortest = null;
        double longestTotal = 0;
        var longestQuartiles = (Low: 0.0, High: 0.0);
        foreach (var length in only > 0 ? [only] : Lengths)
        {
            var builds = new List<double>();
            var clears = new List<double>();
            var lays = new List<double>();
            var takes = new List<double>();
            var rows = 0;
            var gen2 = 0;
            var gen0 = 0;
            var paused = TimeSpan.Zero;
            for (var run = -warmup; run < runs; run++)
            {
                // As in the game, where each level's scene brings a board of its own, laid from z = 0 and framed from
                // the camera's place in the scene: a new board each run, made and started before the clock starts.
                var holder = new SceneObject(host.Runtime, "Board");
                var board = holder.AddComponent(new BoardManager
                {
                    characterPrefab = scene.characterPrefab,
                    patternParentContainer = scene.patternParentContainer,
                    initialCharacterRotation = scene.initialCharacterRotation,
                    movementStyle = scene.movementStyle,
                    easyDifficultyIndex = scene.easyDifficultyIndex,
                    mediumDifficultyIndex = scene.mediumDifficultyIndex,
                    levelIntervalTillBoss = scene.levelIntervalTillBoss,
                    minBoardLength = length,
                });
                camera.Position = cameraHome;
                host.Step();
                var collections = GC.CollectionCount(2);
                var young = GC.CollectionCount(0);
                var pausedBefore = GC.GetTotalPauseDuration();
                var t0 = Measure.Now();
                board.SetupScene(level);
                var laid = Measure.Now();
                host.Step();
                var t1 = Measure.Now();
                rows = Rows(board);
                board.ClearBoard();
                var taken = Measure.Now();
                host.Step();
                var t2 = Measure.Now();
                host.Runtime.Destroy(holder);
                host.Step();
                if (run >= 0)
                {
                    builds.Add(Measure.Microseconds(t0, t1) / 1000.0);
                    clears.Add(Measure.Microseconds(t1, t2) / 1000.0);
                    lays.Add(Measure.Microseconds(t0, laid) / 1000.0);
                    takes.Add(Measure.Microseconds(t1, taken) / 1000.0);
                    gen2 += GC.CollectionCount(2) - collections;
                    gen0 += GC.CollectionCount(0) - young;
                    paused += GC.GetTotalPauseDuration() - pausedBefore;
                    if (series)
                    {
                        Console.Write($"{Measure.Microseconds(t0, t2) / 1000.0:0.00} ");
                    }
                }
            }

            if (series)
            {
                Console.WriteLine();
            }

            var build = Measure.Median(builds);
            var clear = Measure.Median(clears);
            var totals = new List<double>(builds.Count);
            for (var i = 0; i < builds.Count; i++)
            {
                totals.Add(builds[i] + clears[i]);
            }

            var perRow = (build + clear) * 1000.0 / rows;
            perRowShortest ??= perRow;
            longestTotal = build + clear;
            longestQuartiles = (Measure.Quantile(totals, 0.25), Measure.Quantile(totals, 0.75));
            Console.WriteLine(
                $"  {rows,4} rows: build {build:0.000} ms (laying {Measure.Median(lays):0.000}), clear {clear:0.000} ms (clearing {Measure.Median(takes):0.000}), {perRow:0.0} µs a row " +
                $"({perRow / perRowShortest.Value:0.00}× the shortest board's cost a row; goal about 1×), full collections {gen2}; " +
                $"collections {gen0} in {builds.Count} runs ({paused.TotalMilliseconds:0.0} ms of pauses in all)");
        }

        Console.WriteLine(
            $"  build + clear of the longest board: {longestTotal:0.000} ms (goal under {GoalMilliseconds:0.00} ms, 15 % of a 16.7 ms frame); " +
            $"the middle half of its runs {longestQuartiles.Low:0.000}-{longestQuartiles.High:0.000} ms");
        return 0;
    }

    private static int Rows(BoardManager board)
    {
        var rows = 0;
        foreach (var pattern in board.SpawnedPatterns)
        {
            rows += pattern.GetComponent<Pattern>()?.gridZ ?? 0;
        }

        return rows;
    }
}
