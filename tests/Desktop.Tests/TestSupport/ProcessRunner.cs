/*
 * Starts a child process without a shell, gathers its two output streams line by line, and returns
 * a ProcessResult once it has ended or been killed. Run owns the two builders; the reader
 * callbacks fill them through Append and Text copies them out, both under a lock on the builder.
 * Reading both streams while the process runs keeps a talkative child from blocking on a full
 * pipe.
 */
using System.Diagnostics;
using System.Text;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>Runs a command to its end, or kills it (with everything it started) when it runs out of time.</summary>
public static class ProcessRunner
{
    public static ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var commandLine = string.Join(' ', arguments.Prepend(fileName).Select(Quote));
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.Start();
        // Closed at once, so a child that reads its input meets the end of it instead of hanging
        // until the timeout.
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var exited = process.WaitForExit(timeout);
        if (!exited)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It exited between the wait and the kill.
            }
        }

        // The parameterless wait also waits for the output readers to reach the end of both streams.
        process.WaitForExit();
        clock.Stop();
        // A run that outlasts the wait is reported as timed out with -1, even if it ended by
        // itself just before the kill.
        return new ProcessResult(commandLine, exited ? process.ExitCode : -1, Text(stdout), Text(stderr), clock.Elapsed, !exited);
    }

    private static void Append(StringBuilder text, string? line)
    {
        // Null marks the end of the stream, not an empty line.
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }

    private static string Text(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }

    /// <summary>
    /// Only for the command line shown in messages; the process gets its arguments unquoted through
    /// ArgumentList. An empty argument becomes '' and it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string argument) =>
        argument.Length > 0 && !argument.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? argument : $"'{argument.Replace("'", "'\\''", StringComparison.Ordinal)}'";
}
