using System.Globalization;
using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Input;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// What a run does besides playing, the same for the window and the headless host: --record (the input
/// backend wrapped in an <see cref="InputRecorder"/>, the frame times, and the options to replay with in
/// <c>#!</c> lines), --hash-every (the state hash into the log file) and --state-hash (printed at the end).
/// The hosts call <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> around every frame and
/// <see cref="Finish"/> once.
/// </summary>
public sealed class RunExtras : IDisposable
{
    /// <summary>How a recording marks the options it was made with (a comment to the script reader).</summary>
    public const string OptionsMark = "#!";

    private readonly DesktopOptions _options;
    private readonly LogSink _log;
    private readonly Runtime _runtime;
    private readonly SafeFileWriter? _record;
    private InputRecorder? _recorder;

    private RunExtras(DesktopOptions options, LogSink log, Runtime runtime, SafeFileWriter? record)
    {
        _options = options;
        _log = log;
        _runtime = runtime;
        _record = record;
    }

    /// <summary>Opens the --record file if asked for; null with <paramref name="error"/> when it cannot be.</summary>
    public static RunExtras? Create(DesktopOptions options, LogSink log, Runtime runtime, out string? error)
    {
        error = null;
        SafeFileWriter? record = null;
        if (options.RecordPath is { } path)
        {
            record = SafeFileWriter.Open("--record", path, out error);
            if (record is null)
            {
                return null;
            }

            record.WriteLine($"# Cryptstep recording; replay it with: --input {Path.GetFileName(path)} (the options below are taken from it)");
            record.WriteLine($"{OptionsMark} {ReplayOptions(options)}");
        }

        return new RunExtras(options, log, runtime, record);
    }

    /// <summary>The backend the world reads: <paramref name="backend"/>, recorded when --record is given.</summary>
    public IInputBackend Wrap(IInputBackend backend)
    {
        if (_record is null)
        {
            return backend;
        }

        _recorder = new InputRecorder(backend, _record.WriteLine);
        return _recorder;
    }

    public void BeforeFrame(float frameTime) => _recorder?.FrameTime(frameTime);

    public void AfterFrame(long frame)
    {
        if (_options.HashEvery is { } every && frame % every == 0)
        {
            _log.WriteHash(frame, WorldHash.Format(WorldHash.Compute(_runtime)));
        }
    }

    public void Finish(long frames)
    {
        _record?.WriteLine($"{OptionsMark} --frames {frames.ToString(CultureInfo.InvariantCulture)}");
        if (_options.PrintStateHash)
        {
            Console.Out.WriteLine($"state hash: {WorldHash.Format(WorldHash.Compute(_runtime))}");
        }
    }

    public void Dispose() => _record?.Dispose();

    /// <summary>
    /// Fills what the command line left open from a recording's <c>#!</c> lines: the seed, scene, level, start,
    /// window size and frame count it was made with. What the command line gives wins.
    /// </summary>
    public static DesktopOptions ApplyRecording(DesktopOptions options, string script)
    {
        // Only the options a recording writes are taken: a script is no way to name files the run would write.
        var recorded = new List<string>();
        foreach (var raw in script.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(OptionsMark, StringComparison.Ordinal))
            {
                continue;
            }

            var words = line[OptionsMark.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < words.Length; i++)
            {
                if (words[i] == "--start")
                {
                    recorded.Add(words[i]);
                }
                else if (words[i] is "--seed" or "--scene" or "--level" or "--window" or "--frames" && i + 1 < words.Length)
                {
                    recorded.AddRange([words[i], words[++i]]);
                }
            }
        }

        if (recorded.Count == 0 || CommandLineParser.Parse([.. recorded], out _, out _) is not { } from)
        {
            return options;
        }

        return options with
        {
            Seed = options.Seed ?? from.Seed,
            Scene = options.Scene ?? from.Scene,
            Level = options.Level ?? from.Level,
            AutoStart = options.AutoStart || from.AutoStart,
            Frames = options.Frames ?? from.Frames,
            WindowWidth = options.WindowWidth == 1280 && options.WindowHeight == 720 ? from.WindowWidth : options.WindowWidth,
            WindowHeight = options.WindowWidth == 1280 && options.WindowHeight == 720 ? from.WindowHeight : options.WindowHeight,
        };
    }

    private static string ReplayOptions(DesktopOptions o)
    {
        var parts = new List<string> { "--seed", (o.Seed ?? Runtime.DefaultSeed).ToString(CultureInfo.InvariantCulture) };
        if (o.Scene is { } scene)
        {
            parts.AddRange(["--scene", scene]);
        }

        if (o.Level is { } level)
        {
            parts.AddRange(["--level", level.ToString(CultureInfo.InvariantCulture)]);
        }

        if (o.AutoStart)
        {
            parts.Add("--start");
        }

        parts.AddRange(["--window", $"{o.WindowWidth}x{o.WindowHeight}"]);
        return string.Join(' ', parts);
    }
}
