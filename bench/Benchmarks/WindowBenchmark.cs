using System.Diagnostics;
using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Hosting;
using Cryptstep.Desktop.Platform;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;

namespace Cryptstep.Benchmarks;

/// <summary>
/// The shipped game in its real window loop, about 80 s: 10 s of the untouched menu (process CPU time over
/// them), then scripted play from level 20 with ten level changes (frame times, the worst frame of the
/// changes, from a level's end until the new board is drawn whole, draw calls, managed allocation of every loop pass), the peak memory of the whole run, and how
/// long closing takes after the last frame. Its own bookkeeping is sized up front, so that what a play frame
/// allocates is the game's. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
internal sealed class WindowBenchmark : IBenchmark
{
    /// <summary>Frames left to the level scene's opening fade (about 1.5 s, drawn every frame) before the idle menu is measured.</summary>
    private const int Settle = 180;
    private const int IdleFrames = 600;
    private const int PlayPerLevel = 240;
    private int _levelChanges = 10;
    private const double FrameGoal = 1000.0 / 60.0;

    private readonly List<double> _playFrames = new(8192);
    private readonly List<double> _playWork = new(8192);
    private readonly List<double> _playDraw = new(8192);
    private readonly List<double> _changeFrames = new(8192);
    private readonly List<int> _drawCalls = new(8192);
    private readonly List<(long Frame, long Bytes, int IntoLevel, int Level, double Cost)> _allocationLog = new(64);
    private readonly List<(long Frame, int Level, WindowFrame Cost, int Collections, double Jit)> _changeLog = new(256);
    private TimeSpan _jitBefore;
    private double _jitThisFrame;
    private int _gen0Before;
    private int _collectionsThisFrame;
    private bool _verbose;
    private long _idleCpuStart;
    private long _idleWallStart;
    private double _idleCpu;
    private double _idleWall;
    private int _idleDrawn;
    private int _playDrawn;
    private int _changes;
    private int _lostRuns;
    private int _sinceChange;
    private int _settling;
    private bool _playing;
    private long _allocatedBefore;
    private long _allocatingFrames;
    private long _steadyBytes;
    private long _worstBytes;
    private long _lastFrameTimestamp;
    private BenchBot? _bot;
    private int _gen2AtPlay;
    private WindowFrame _worstChange;
    private double _laterChangeWorst;

    public string Name => "window";

    public string Summary => "the game's window loop: idle menu CPU, frame times, level changes, allocation, memory, exit (--levels N, -v, --trace-alloc: which calls allocate in play; needs a display)";

    public bool NeedsDisplay => true;

    public int Run(IReadOnlyList<string> args)
    {
        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.MissingDisplayMessage);
            return 2;
        }

        _levelChanges = Measure.Option(args, "--levels", 10);
        _verbose = args.Contains("-v");
        var frames = Settle + IdleFrames + (_levelChanges * (PlayPerLevel + 200)) + 300;
        var options = new DesktopOptions { Frames = frames };
        var host = new HeadlessHost(GameModules.Create(options), 20);
        _tracer = args.Contains("--trace-alloc") ? new AllocationTracer() : null;
        host.Runtime.CallObserver = _tracer;
        var window = new WindowHost(options, host.Runtime) { FrameObserved = Observe };
        var code = window.Run(_ => host.LoadScene(Cryptstep.Content.Scenes.LevelScene.Name));
        var exit = Measure.Microseconds(_lastFrameTimestamp, Measure.Now()) / 1000.0;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var peak = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        var heap = GC.GetGCMemoryInfo();
        var map = MemoryMap.Read();

        Console.WriteLine($"window: the game at 1280x720, {frames} frames ({window.AntialiasDescription})");
        Console.WriteLine($"  idle menu: {100.0 * _idleCpu / _idleWall:0.0} % of one core over {_idleWall:0.0} s, {_idleDrawn} pictures drawn (goal under 15 %)");
        Console.WriteLine($"  play (levels 20 on, {_playFrames.Count} frames, {_playDrawn} drawn): frame time median {Measure.Median(_playFrames):0.00} ms, p99 {Measure.Quantile(_playFrames, 0.99):0.00} ms, worst {Max(_playFrames):0.00} ms");
        Console.WriteLine($"    of which the runtime's frame: median {Measure.Median(_playWork):0.00} ms; drawing a picture: median {Measure.Median(_playDraw):0.00} ms");
        Console.WriteLine($"  draw calls in play: median {Measure.Median(_drawCalls.ConvertAll(static d => (double)d)):0}, most {(_drawCalls.Count == 0 ? 0 : _drawCalls.Max())}");
        Console.WriteLine($"  worst frame across {_changes} level changes: {Max(_changeFrames):0.00} ms (goal under {FrameGoal:0.0} ms): runtime {_worstChange.WorkMilliseconds:0.00} ms, drawing {_worstChange.DrawMilliseconds:0.00} ms, {_worstChange.DrawCalls} draw calls, {_worstChange.UnmergedGroups} groups unmerged");
        Console.WriteLine($"    the first change runs much of its code for the first time; the worst frame of the other {_changes - 1}: {_laterChangeWorst:0.00} ms");
        Console.WriteLine($"    of the changes, {_lostRuns} went on from a game over (the bot lost the knight; those frames are not counted)");
        Console.WriteLine($"  allocation per play frame (whole loop pass): {_allocatingFrames} of {_playFrames.Count} frames allocate, mean {(double)_steadyBytes / Math.Max(1, _playFrames.Count):0.0} B, worst {_worstBytes} B (goal 0 B)");
        Console.WriteLine($"  full collections during play and level changes: {GC.CollectionCount(2) - _gen2AtPlay} (goal 0)");
        Console.WriteLine($"  peak memory (working set) of the run: {peak:0} MB (goal under 150 MB); managed heap now {heap.HeapSizeBytes / (1024.0 * 1024.0):0} MB, committed {heap.TotalCommittedBytes / (1024.0 * 1024.0):0} MB");
        Console.WriteLine($"    of the working set at the end: the software GL driver's code mapped from disk {map.GlDriverMegabytes:0} MB, other files mapped {map.OtherFilesMegabytes:0} MB (the .NET runtime, libraries, shared memory), anonymous {map.AnonymousMegabytes:0} MB");
        _tracer?.Print(10);
        foreach (var (index, bytes, into, level, cost) in _allocationLog)
        {
            Console.WriteLine($"    frame {index}: {bytes} B, {into} frames into level {level}, {cost:0.0} ms");
        }

        if (_verbose)
        {
            Console.WriteLine($"    level-change frames over {FrameGoal * 0.6:0.0} ms (frame, level, runtime, drawing, draw calls, groups unmerged, collections, time in the JIT):");
            foreach (var (index, level, cost, collections, jit) in _changeLog)
            {
                Console.WriteLine($"    frame {index}: level {level}, runtime {cost.WorkMilliseconds:0.00} ms, {(cost.Drawn ? $"drawing {cost.DrawMilliseconds:0.00} ms, {cost.DrawCalls} draw calls, {cost.UnmergedGroups} unmerged" : "not drawn")}{(collections > 0 ? $", {collections} gen-0 collections" : "")}{(jit > 0.05 ? $", {jit:0.0} ms compiling code" : "")}");
            }
        }

        // The game alone, as a player runs it: this process also holds the benchmark's own code and figures.
        var menuRun = GamePeak("--scene", "Level", "--frames", "3600", "--no-settings", "--seed", "4");
        var playRun = GamePeak("--level", "20", "--frames", "3600", "--no-settings", "--seed", "4", "--input", HopScript());
        Console.WriteLine(menuRun is { } menu && playRun is { } played
            ? $"  peak memory of the game's own process over a 60 s windowed run: {menu:0} MB at the menu, {played:0} MB playing from level 20 with scripted hops (goal under 150 MB)"
            : "  the game's own process could not be measured (no executable beside the benchmark)");
        Console.WriteLine($"  closing after the last frame: {exit:0} ms in this process (goal under 300 ms)");
        var processExit = ProcessExit();
        Console.WriteLine(processExit is { } ms
            ? $"  the game's own process, from its last frame to its end: {ms:0} ms (goal under 300 ms)"
            : "  the game's own process could not be timed (no executable beside the benchmark)");
        return code;
    }

    /// <summary>
    /// Starts the game itself for two seconds of play (sounds and loops running) and times its exit: from the moment its log
    /// says the frame loop ended until the process is gone (window, sound device and runtime all closed).
    /// </summary>
    private static double? ProcessExit()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Cryptstep.dll");
        if (!File.Exists(game))
        {
            return null;
        }

        var log = Path.Combine(Path.GetTempPath(), $"cryptstep-exit-{Environment.ProcessId}.log");
        using var process = StartGame(game, "--level", "2", "--frames", "120", "--no-settings", "--log", log);
        long? ended = null;
        while (!process.HasExited)
        {
            if (ended is null && File.Exists(log) && ReadShared(log).Contains("Window: 120 frames", StringComparison.Ordinal))
            {
                ended = Measure.Now();
            }

            Thread.Sleep(2);
        }

        var gone = Measure.Now();
        File.Delete(log);
        return ended is { } at ? Measure.Microseconds(at, gone) / 1000.0 : null;
    }

    /// <summary>Runs the game itself with <paramref name="arguments"/> to its end; its peak working set in MB, or null without the game beside the benchmark.</summary>
    private static double? GamePeak(params string[] arguments)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Cryptstep.dll");
        if (!File.Exists(game))
        {
            return null;
        }

        using var process = StartGame(game, arguments);
        long peak = 0;
        while (!process.HasExited)
        {
            try
            {
                process.Refresh();
                peak = Math.Max(peak, process.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                break;
            }

            Thread.Sleep(200);
        }

        return peak / (1024.0 * 1024.0);
    }

    /// <summary>Starts the game at <paramref name="game"/> with <paramref name="arguments"/>, its output read and dropped.</summary>
    private static Process StartGame(string game, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (var arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A script of hops for the game's own run: forward, sideways and forward again, one every 20 frames from the first board on.</summary>
    private static string HopScript()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cryptstep-hops-{Environment.ProcessId}.txt");
        var keys = new[] { "Space", "Left", "Space", "Right" };
        var lines = new List<string>();
        for (var frame = 120; frame < 3600; frame += 20)
        {
            lines.Add($"frame {frame} key {keys[(frame / 20) % keys.Length]}");
        }

        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The log as far as the game has written it; empty while the file is briefly not there (the game is still making it).</summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    private static double Max(List<double> samples) => samples.Count == 0 ? double.NaN : samples.Max();

    /// <summary>With --trace-alloc: names the calls into game code that allocate in play frames.</summary>
    private AllocationTracer? _tracer;

    private bool _tracedPlay;

    private void Observe(Runtime runtime, WindowFrame frame)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        _tracedPlay = false;
        ObserveFrame(runtime, frame);
        if (_tracer is not null)
        {
            _tracer.EndFrame(_tracedPlay, bytes - _tracer.OwnBytesThisFrame);
            _tracer.BeginFrame(frame.Index + 1);
        }
    }

    private void ObserveFrame(Runtime runtime, WindowFrame frame)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var bytes = allocated - _allocatedBefore;
        _allocatedBefore = allocated;
        var gen0 = GC.CollectionCount(0);
        _collectionsThisFrame = gen0 - _gen0Before;
        _gen0Before = gen0;
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitThisFrame = (jit - _jitBefore).TotalMilliseconds;
        _jitBefore = jit;
        _lastFrameTimestamp = Measure.Now();
        var index = frame.Index;
        if (index == Settle)
        {
            _idleCpuStart = CpuTicks();
            _idleWallStart = Measure.Now();
        }
        else if (index > Settle && index <= Settle + IdleFrames)
        {
            _idleDrawn += frame.Drawn ? 1 : 0;
            if (index == Settle + IdleFrames)
            {
                _idleCpu = TimeSpan.FromTicks(CpuTicks() - _idleCpuStart).TotalSeconds;
                _idleWall = Measure.Microseconds(_idleWallStart, Measure.Now()) / 1e6;
                _bot = new BenchBot(runtime, 20);
                runtime.Input.Backend = _bot;
                Main.instance!.level = 20;
                Main.instance.StartGame();
                _settling = 1;
                _gen2AtPlay = GC.CollectionCount(2);
            }
        }
        else if (index > Settle + IdleFrames)
        {
            Play(frame, bytes);
        }
    }

    private void Play(WindowFrame frame, long bytes)
    {
        var cost = frame.WorkMilliseconds + frame.DrawMilliseconds;
        if (LevelSession.InLevelChange && Main.instance is { BoardScript: not null } lost)
        {
            // The bot lost the knight: its last moments and the game-over panel are no level change. Once the
            // panel is up, the run goes on at the next level as a reached goal would.
            if (lost.DoingSetup)
            {
                _lostRuns++;
                LevelSession.ChangeLevel();
                _changes++;
                _sinceChange = 0;
            }

            return;
        }

        if (LevelSession.InLevelChange)
        {
            _settling = 2;
        }

        if (_settling > 0 || (frame.UnmergedGroups > 0 && _sinceChange == 0))
        {
            // From a level's end until the new board is drawn whole: its start-ups run, and its static
            // models are merged, one group a frame, while the rest are drawn model by model.
            _settling = Math.Max(0, _settling - 1);
            if (_playing)
            {
                _changeFrames.Add(cost);
                if (_changes > 1)
                {
                    _laterChangeWorst = Math.Max(_laterChangeWorst, cost);
                }

                if (_verbose && cost > FrameGoal * 0.6 && _changeLog.Count < _changeLog.Capacity)
                {
                    _changeLog.Add((frame.Index, Main.instance?.level ?? 0, frame, _collectionsThisFrame, _jitThisFrame));
                }

                if (cost > _worstChange.WorkMilliseconds + _worstChange.DrawMilliseconds)
                {
                    _worstChange = frame;
                }
            }

            return;
        }

        _playing = true;
        _tracedPlay = true;
        _playFrames.Add(cost);
        _playWork.Add(frame.WorkMilliseconds);
        if (frame.Drawn)
        {
            _playDraw.Add(frame.DrawMilliseconds);
        }

        _playDrawn += frame.Drawn ? 1 : 0;
        _drawCalls.Add(frame.DrawCalls);
        _steadyBytes += bytes;
        _worstBytes = Math.Max(_worstBytes, bytes);
        _allocatingFrames += bytes > 0 ? 1 : 0;
        if (_verbose && bytes > 0 && _allocationLog.Count < 60)
        {
            _allocationLog.Add((frame.Index, bytes, _sinceChange, Main.instance?.level ?? 0, cost));
        }

        if ((++_sinceChange >= PlayPerLevel && _changes < _levelChanges) || Main.instance is { DoingSetup: true, BoardScript: not null })
        {
            LevelSession.ChangeLevel();
            _changes++;
            _sinceChange = 0;
        }
    }

    private static long CpuTicks()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.Ticks;
    }
}
