using System.Text;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>How a finished (or killed) process went, with everything it printed.</summary>
public sealed record ProcessResult(string CommandLine, int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed, bool TimedOut)
{
    /// <summary>Most of a stream that a failure message shows; noisy native libraries can print a lot.</summary>
    private const int ShownChars = 6000;

    /// <summary>The command, how it ended, and the ends of both streams, for a failure message.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        text.AppendLine($"$ {CommandLine}");
        text.AppendLine(TimedOut
            ? $"killed after {Elapsed.TotalSeconds:0.0} s without exiting"
            : $"exit code {ExitCode} after {Elapsed.TotalSeconds:0.0} s");
        text.AppendLine("--- stdout ---");
        text.AppendLine(Tail(Stdout));
        text.AppendLine("--- stderr ---");
        text.Append(Tail(Stderr));
        return text.ToString();
    }

    /// <summary>Fails the test with <see cref="Describe"/> unless the process exited with <paramref name="expected"/>.</summary>
    public ProcessResult AssertExitCode(int expected)
    {
        if (TimedOut || ExitCode != expected)
        {
            Assert.Fail($"Expected exit code {expected}.{Environment.NewLine}{Describe()}");
        }

        return this;
    }

    private static string Tail(string text) =>
        text.Length <= ShownChars ? text : $"[... {text.Length - ShownChars} characters cut ...]{text[^ShownChars..]}";
}
