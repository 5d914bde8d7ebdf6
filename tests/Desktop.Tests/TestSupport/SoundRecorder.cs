using System.Diagnostics;
using System.Text;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// Records what the sound server's default output plays (its monitor source) to a WAV file through parec.
/// A fresh server can take a couple of seconds before it first moves any sound, so <see cref="Start"/> waits
/// for data to reach the file; a small latency keeps parec writing as it goes, and <see cref="Stop"/> ends it
/// with SIGINT, on which parec writes out what it has (SIGTERM would lose the tail).
/// </summary>
public sealed class SoundRecorder : IDisposable
{
    /// <summary>A WAV header; the file grows past it once sound is flowing.</summary>
    private const int HeaderBytes = 44;

    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly string _path;

    private SoundRecorder(string path)
    {
        _path = path;
        var start = new ProcessStartInfo("parec")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "--latency-msec=50", "-d", "@DEFAULT_MONITOR@", "--file-format=wav", path })
        {
            start.ArgumentList.Add(argument);
        }

        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stderr)
                {
                    _stderr.AppendLine(e.Data);
                }
            }
        };
        _process.OutputDataReceived += (_, _) => { };
    }

    /// <summary>How long the server took to deliver the first data.</summary>
    public TimeSpan StartDelay { get; private set; }

    /// <summary>False when no data at all arrived within the wait given to <see cref="Start"/>.</summary>
    public bool Flowing { get; private set; }

    /// <summary>Starts recording to <paramref name="path"/> and waits, up to <paramref name="maxWait"/>, for data to flow.</summary>
    public static SoundRecorder Start(string path, TimeSpan maxWait)
    {
        var recorder = new SoundRecorder(path);
        recorder._process.Start();
        recorder._process.BeginErrorReadLine();
        recorder._process.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < maxWait && !recorder._process.HasExited)
        {
            if (File.Exists(path) && new FileInfo(path).Length > HeaderBytes)
            {
                recorder.Flowing = true;
                break;
            }

            Thread.Sleep(50);
        }

        recorder.StartDelay = clock.Elapsed;
        return recorder;
    }

    /// <summary>Lets <paramref name="tail"/> more arrive, then stops parec; returns what it printed, for failure messages.</summary>
    public string Stop(TimeSpan tail)
    {
        if (!_process.HasExited)
        {
            Thread.Sleep(tail);
            ProcessRunner.Run("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
            if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _process.Kill();
                Assert.Fail($"parec did not stop on SIGINT within 10 s (recording to {_path}).");
            }
        }

        _process.WaitForExit();
        lock (_stderr)
        {
            return $"parec: exit code {_process.ExitCode}, first data after {StartDelay.TotalSeconds:0.0} s{(Flowing ? "" : " (none came)")}; stderr: {_stderr}";
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started, or already gone.
        }

        _process.Dispose();
    }
}
