namespace Cryptstep.Benchmarks;

/// <summary>
/// Headless scripted play of the shipped game: managed allocation of every frame on a level-20 board over
/// 2,000 frames of play with a level change after every 400 (frames of a level change are counted apart: they may
/// allocate, play may not), then the simulation cost of a level-60 board per frame.
/// </summary>
internal sealed class PlayBenchmark : IBenchmark
{
    /// <summary>2 % of a 60 Hz frame.</summary>
    private const double SimulationGoalMicroseconds = 0.02 * 1e6 / 60.0;

    /// <summary>Frames of play on each board before the benchmark moves on to the next level.</summary>
    private const int PlayPerLevel = 400;

    public string Name => "play";

    public string Summary => "allocation per frame of scripted play (level 20) and simulation cost of a level-60 board (--frames N, -v, --trace-alloc: which calls allocate, --uneven N: frames of 1 to N sixtieths)";

    public int Run(IReadOnlyList<string> args)
    {
        var frames = Measure.Option(args, "--frames", 2000);
        var verbose = args.Contains("-v");
        var tracer = args.Contains("--trace-alloc") ? new AllocationTracer() : null;
        var uneven = Measure.Option(args, "--uneven", 1);
        MeasureAllocation(20, frames, verbose, tracer, uneven);
        if (!args.Contains("--uneven"))
        {
            // Then as a loaded machine plays it: long frames move everything further at once and bring more
            // of every rhythm (shots, lifts, adverts) into each level.
            MeasureAllocation(20, 3 * frames, verbose, tracer, 5);
        }

        MeasureSimulation(60, frames);
        return 0;
    }

    private static void MeasureAllocation(int level, int frames, bool verbose, AllocationTracer? tracer, int uneven)
    {
        var session = new LevelSession(level);
        session.Runtime.CallObserver = tracer;
        var rows = session.BoardRows();
        session.Host.Step(60);
        long steadyFrames = 0, allocatingFrames = 0, steadyBytes = 0, maxBytes = 0, changeFrames = 0, changeBytes = 0, changes = 0;
        var shown = 0;
        var sinceChange = 0;
        var worstChange = 0.0;
        var settling = 0;
        for (var i = 0; steadyFrames < frames; i++)
        {
            if (sinceChange >= PlayPerLevel || Main.instance is { DoingSetup: true, BoardScript: not null })
            {
                // The next level, as a reached goal brings it; after a game over a fresh board the same way.
                LevelSession.ChangeLevel();
                sinceChange = 0;
                changes++;
            }

            tracer?.BeginFrame(i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var changing = LevelSession.InLevelChange;
            var started = Measure.Now();
            if (uneven > 1)
            {
                // Frames of 1 to N sixtieths in a fixed scatter, as a loaded machine hands them to the window.
                session.Host.FrameTime = (1 + ((i * 7919) % uneven)) / 60f;
            }

            session.Host.Step();
            var took = Measure.Microseconds(started, Measure.Now()) / 1000.0;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before - (tracer?.OwnBytesThisFrame ?? 0);
            if (changing || LevelSession.InLevelChange)
            {
                // The new board's first frame (its start-ups) still belongs to the change.
                settling = 2;
            }

            tracer?.EndFrame(steady: settling == 0, bytes);

            if (settling > 0)
            {
                settling--;
                worstChange = Math.Max(worstChange, took);
                if (verbose && took > 2.0)
                {
                    Console.WriteLine($"    level-change frame {i}: {took:0.00} ms, {bytes} B (level {Main.instance?.level}, board {(Main.instance?.BoardScript is null ? "none" : "held")}, setup {Main.instance?.DoingSetup})");
                }

                changeFrames++;
                changeBytes += bytes;
                continue;
            }

            sinceChange++;
            steadyFrames++;
            steadyBytes += bytes;
            maxBytes = Math.Max(maxBytes, bytes);
            if (bytes > 0)
            {
                allocatingFrames++;
                if (verbose && shown++ < 40)
                {
                    var player = Main.instance?.BoardScript?.activeCharacter;
                    Console.WriteLine($"    frame {i}: {bytes} B (routines {session.Runtime.Routines.Count}, player at {player?.Transform.Position}, under '{player?.Transform.Parent?.SceneObject.Name}', {session.Runtime.Roots.Count} roots)");
                }
            }
        }

        Console.WriteLine($"play: level {level} ({rows} rows), {steadyFrames} frames of scripted play ({session.Bot.Presses} key presses), {changes} level changes{(uneven > 1 ? $", frames of 1 to {uneven} sixtieths" : "")}");
        Console.WriteLine($"  steady frames allocating: {allocatingFrames} of {steadyFrames} (goal 0)");
        Console.WriteLine($"  allocation per steady frame: mean {(double)steadyBytes / Math.Max(1, steadyFrames):0.0} B, worst {maxBytes} B (goal 0 B)");
        Console.WriteLine($"  level-change frames (end of a level to the new board's first frame): {changeFrames}, {changeBytes / 1024.0:0.0} KiB in all (allowed); the slowest took {worstChange:0.00} ms headless");
        tracer?.Print(15);
    }

    private static int Count(Cryptstep.Engine.Core.Transform t)
    {
        var n = 1;
        foreach (var child in t.Children)
        {
            n += Count(child);
        }

        return n;
    }

    private static void MeasureSimulation(int level, int frames)
    {
        var session = new LevelSession(level, seed: 60);
        var rows = session.BoardRows();
        var objects = 0;
        foreach (var root in session.Runtime.Roots)
        {
            objects += Count(root.Transform);
        }

        session.Host.Step(60);
        var samples = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            if (Main.instance is { DoingSetup: true, BoardScript: not null })
            {
                LevelSession.ChangeLevel();
            }

            var changing = LevelSession.InLevelChange;
            var start = Measure.Now();
            session.Host.Step();
            var end = Measure.Now();
            if (!changing && !LevelSession.InLevelChange)
            {
                samples.Add(Measure.Microseconds(start, end));
            }
        }

        var mean = samples.Count == 0 ? double.NaN : samples.Average();
        Console.WriteLine($"play: level {level} ({rows} rows, {objects} objects), {samples.Count} frames simulated headless");
        Console.WriteLine($"  simulation per frame: mean {mean:0.0} µs, median {Measure.Median(samples):0.0} µs, p99 {Measure.Quantile(samples, 0.99):0.0} µs (goal under {SimulationGoalMicroseconds:0} µs, 2 % of a 16.7 ms frame)");
    }
}
