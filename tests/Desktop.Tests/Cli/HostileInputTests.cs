/*
 * Drives the executable with bad scripts, endless or silent inputs and an unwritable log, then
 * checks that recorded runs replay exactly. Each test uses its own temporary folder as the working
 * directory, so scripts, recordings and logs can be given by bare name. Refusals are judged by
 * exit code 2 and the start of standard error; replays are judged by the state hash that
 * --state-hash prints on standard output.
 */
using Cryptstep.Desktop.Tests.TestSupport;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>
/// The executable given what a hostile user or a careless one would give it: every case is a message naming
/// the option (and the file and line), and exit code 2, or one warning and a run that goes on; never a stack
/// trace, never a hang (each run has the process timeout of the test support).
/// </summary>
[Collection(GameWindowCollection.Name)]
public class HostileInputTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Script text, and what the message says after "--input: script.txt:LINE: ".</summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "frame x tap 1 2\n", "script.txt:1: 'x' is not a frame number" },
        { "frame 1 jump\n", "script.txt:1: unknown command 'jump'" },
        { "frame 1 tap 1 1\nframe 2 tap NaN 1\n", "script.txt:2: 'NaN' is not a number" },
        { "frame 1 key -1\n", "script.txt:1: '-1' is not a key name" },
        { "frame 1 key +999\n", "script.txt:1: '+999' is not a key name" },
        { "frame 1 key Left,Right\n", "script.txt:1: 'Left,Right' is not a key name" },
        { "frame 2147483647 tap 1 1\n", "script.txt:1: the frame number 2147483647 is beyond" },
        { "frame 1 tap 1 1 hold 2147483647\n", "script.txt:1: 2147483647 frames: a hold or swipe lasts at most" },
        { "frame 1 swipe 0 0 -> 9 9 over 2000000000\n", "script.txt:1: 2000000000 frames" },
        { "\u0001\u00ff\u0000garbage \u0007\n", "script.txt:1: expected 'frame N command ...'" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_input_script_is_a_message_with_its_line_and_exit_code_2(string text, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("script.txt"), text);

        var run = GameProcess.Run(["--headless", "--frames", "5", "--input", "script.txt"], folder.Path, Timeout);

        run.AssertExitCode(2);
        // StartsWith leaves no room for other output ahead of the message, so the user reads the
        // reason first.
        Assert.StartsWith("--input: " + message, run.Stderr, StringComparison.Ordinal);
        // The frames of a .NET stack trace begin with this text, so finding it would mean an
        // exception was printed.
        Assert.DoesNotContain("   at ", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are a source that never ends, one that never delivers and a folder given as a file.
    /// The first two messages carry only the last part of the path, so /dev/zero appears as
    /// "zero:1".
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "--input: zero:1: the file is larger than")]
    [InlineData("PIPE", "--input: pipe:1: nothing could be read from it in time")]
    [InlineData(".", "--input: the file '.' does not exist")]
    public void An_input_that_never_ends_or_never_comes_is_refused_in_seconds(string input, string message)
    {
        using var folder = new TempFolder();
        // Attribute arguments must be constants, so PIPE is a marker that is swapped here for the
        // path of a real pipe in the temporary folder.
        if (input == "PIPE")
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with mkfifo");
            input = folder.File("pipe");
            // Nothing ever writes to this pipe. Opening such a pipe for reading normally blocks
            // until a writer comes, so the game has to give up by itself.
            ProcessRunner.Run("mkfifo", [input], Timeout, folder.Path).AssertExitCode(0);
        }

        var run = GameProcess.Run(["--headless", "--frames", "5", "--input", input], folder.Path, Timeout);

        run.AssertExitCode(2);
        Assert.StartsWith(message, run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_on_a_full_disk_is_one_warning_and_the_run_goes_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        using var folder = new TempFolder();

        // Writes to /dev/full fail as if the disk had no space left, which makes the failure
        // repeatable.
        var run = GameProcess.Run(["--headless", "--frames", "120", "--level", "1", "--log", "/dev/full", "--state-hash"], folder.Path, Timeout);

        run.AssertExitCode(0);
        // Single also guards against a warning for each failed write during the 120 frames.
        var warning = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("--log", StringComparison.Ordinal));
        Assert.StartsWith("[WARNING] --log: writing '/dev/full' failed", warning, StringComparison.Ordinal);
        Assert.Contains("state hash: ", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_hash_and_another_seed_differs()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("moves.txt"), "frame 90 key Up\nframe 120 tap 640 360\nframe 160 swipe 600 360 -> 900 360\nframe 200 key Left\n");

        var recorded = GameProcess.Run(["--headless", "--level", "1", "--seed", "11", "--frames", "300", "--input", "moves.txt", "--record", "run.rec", "--state-hash"], folder.Path, Timeout);
        // The replay is given no level, seed or frame count, so these must come from the
        // recording, which keeps options on lines such as "#! --frames 300".
        var replayed = GameProcess.Run(["--headless", "--input", "run.rec", "--state-hash"], folder.Path, Timeout);
        // A seed on the command line must win over the recorded one. The different hash also shows
        // that the hash depends on the seed, without which the equality above would prove little.
        var reseeded = GameProcess.Run(["--headless", "--input", "run.rec", "--seed", "12", "--state-hash"], folder.Path, Timeout);

        recorded.AssertExitCode(0);
        replayed.AssertExitCode(0);
        reseeded.AssertExitCode(0);
        var hash = HashOf(recorded);
        Assert.Equal(hash, HashOf(replayed));
        Assert.NotEqual(hash, HashOf(reseeded));
        var record = File.ReadAllText(folder.File("run.rec"));
        // The script's short "key Up" is recorded as an explicit press, with "down" after it.
        Assert.Contains("frame 90 key Up down", record, StringComparison.Ordinal);
        Assert.Contains("#! --frames 300", record, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_window_run_replays_headless_to_the_same_state_hash_and_native_chatter_stays_off_stderr()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("moves.txt"), "frame 60 key Up\nframe 90 tap 640 360\n");

        // No seed is given, so the headless replay can match only if the recording carries the one
        // this run drew.
        var window = GameProcess.RunWindowed(["--level", "1", "--frames", "150", "--input", "moves.txt", "--record", "window.rec", "--state-hash", "--log", "game.log"], folder.Path);
        var replayed = GameProcess.Run(["--headless", "--input", "window.rec", "--state-hash"], folder.Path, Timeout);

        window.AssertExitCode(0);
        replayed.AssertExitCode(0);
        Assert.Equal(HashOf(window), HashOf(replayed));
        Assert.DoesNotContain("ALSA lib", window.Stderr, StringComparison.Ordinal);
        // Both streams are searched, because native library messages may go to either.
        Assert.DoesNotContain("INFO: ", window.Stderr + window.Stdout, StringComparison.Ordinal);
        foreach (var line in window.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.StartsWith("[WARNING] ", line, StringComparison.Ordinal);
        }
    }

    private static string HashOf(ProcessResult run)
    {
        foreach (var line in run.Stdout.Split('\n'))
        {
            if (line.StartsWith("state hash: ", StringComparison.Ordinal))
            {
                return line["state hash: ".Length..].Trim();
            }
        }

        // Throwing matters here: if a missing hash came back as an empty string, two runs that
        // printed none would compare as equal.
        throw new Xunit.Sdk.XunitException($"no state hash in the output of {run.Describe()}");
    }
}
