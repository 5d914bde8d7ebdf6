/*
 * Starts the game for five frames with a given anti-aliasing setting and checks what its log says
 * came of it. Opened does the work for both tests: it writes a settings file into a temporary
 * folder, runs the game, requires exit code 0 and cuts the answer out of the log. Without a
 * display to open windows on, the tests are skipped.
 */
using System.Text.RegularExpressions;
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Window;

/// <summary>The anti-aliasing setting reaches the real window: the framebuffer's samples are read back from GL.</summary>
[Collection(GameWindowCollection.Name)]
public partial class AntialiasWindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("off", "off")]
    [InlineData("x4", "4x MSAA")]
    [InlineData("x2", "4x MSAA")] // raylib's window asks for 4 samples whenever it multisamples
    public void The_setting_decides_the_samples_of_the_window(string setting, string expected)
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        Assert.Equal(expected, Opened(setting));
    }

    [SkippableFact]
    public void Left_to_the_renderer_a_software_one_draws_without_multisampling()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        var line = Opened("auto", whole: true);
        // What "auto" gives depends on the machine, so the test judges only when the log line
        // itself names a software renderer.
        Skip.IfNot(line.Contains("software renderer", StringComparison.Ordinal), $"The renderer here is a hardware one: {line}");
        Assert.StartsWith("off", line, StringComparison.Ordinal);
    }

    private string Opened(string setting, bool whole = false)
    {
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        File.WriteAllText(settings, $$"""{ "antialias": "{{setting}}" }""");
        var log = folder.File("game.log");

        var run = GameProcess.RunWindowed(["--frames", "5", "--settings", settings, "--log", log], folder.Path);

        run.AssertExitCode(0);
        var match = AntialiasLine().Match(File.ReadAllText(log));
        Assert.True(match.Success, $"The log has no anti-aliasing line.{Environment.NewLine}{run.Describe()}");
        output.WriteLine($"{setting}: {match.Groups[1].Value}");
        return whole ? match.Groups[1].Value : match.Groups[2].Value.Trim();
    }

    /// <summary>
    /// Group 1 runs from the value to the end of the line; group 2 stops before the first opening
    /// bracket, so "4x MSAA (...)" yields "4x MSAA".
    /// </summary>
    [GeneratedRegex(@"Window: anti-aliasing ((.*?) \(.*)")]
    private static partial Regex AntialiasLine();
}
