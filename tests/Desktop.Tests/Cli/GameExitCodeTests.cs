/*
 * Runs the executable in a temporary folder and checks the exit code that a calling script would
 * see. A scene name that is well formed but unknown must be refused in the same way as a bad
 * number, with code 2 and the option named on standard error.
 */
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>The built game, as a process: a refused command line exits with code 2 and says why; a headless run exits 0.</summary>
public class GameExitCodeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("--frames", "--headless", "--frames", "0")]
    [InlineData("--scene", "--headless", "--scene", "NoSuchScene")]
    public void A_refused_command_line_exits_with_code_2_and_says_why(string named, params string[] args)
    {
        using var folder = new TempFolder();

        var run = GameProcess.Run(args, folder.Path).AssertExitCode(2);

        Assert.True(run.Stderr.Contains(named, StringComparison.Ordinal), $"The message does not name {named}.{Environment.NewLine}{run.Describe()}");
    }

    [Fact]
    public void A_headless_run_of_the_showroom_exits_cleanly()
    {
        using var folder = new TempFolder();

        // The run has 60 seconds to finish, so a game that fails to stop after its 30 frames fails
        // the test.
        var run = GameProcess.Run(["--headless", "--frames", "30", "--scene", GameScenes.Showroom], folder.Path, TimeSpan.FromSeconds(60)).AssertExitCode(0);

        output.WriteLine($"30 headless frames in {run.Elapsed.TotalSeconds:0.0} s");
    }
}
