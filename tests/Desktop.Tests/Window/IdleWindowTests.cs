using System.Globalization;
using System.Text.RegularExpressions;
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Window;

/// <summary>The real window at rest: a menu nobody touches stops drawing, input draws again, and its rate in the background is the one asked for.</summary>
[Collection(GameWindowCollection.Name)]
public partial class IdleWindowTests(ITestOutputHelper output)
{
    private const int Frames = 240;

    [SkippableFact]
    public void The_untouched_menu_stops_drawing_and_input_wakes_it()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();

        // The scene opens with a fade from black (drawn every frame); after it, a still menu draws no more
        // than the redraw every 2 s, however long it is left alone.
        var still = Pictures(folder, "still", script: null);
        var longer = Pictures(folder, "longer", script: null, frames: 2 * Frames);

        // The mouse moves over the menu every 10 frames from frame 60 on: 18 moves, each drawn.
        var script = folder.File("moves.txt");
        File.WriteAllLines(script, Enumerable.Range(0, 18).Select(i => $"frame {60 + (i * 10)} mouse {100 + (i * 20)} 300"));
        var moved = Pictures(folder, "moved", script);

        output.WriteLine($"{Frames} frames: {still} pictures at rest ({longer} in {2 * Frames}), {moved} with the mouse moving");
        // 240 more frames of a still menu add no more than its redraws every 2 s of real time (a slow,
        // loaded machine takes longer over them): far from the 240 pictures of drawing every frame.
        Assert.InRange(longer - still, -10, 24);
        Assert.True(moved >= still + 12, $"Only {moved} pictures were drawn with 18 mouse moves ({still} at rest).");
    }

    [SkippableFact]
    public void The_background_rate_reaches_the_window_from_the_settings_or_the_command_line()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        File.WriteAllText(settings, """{ "backgroundFramesPerSecond": 2 }""");

        Assert.Equal("2", BackgroundRate(folder, "kept", ["--settings", settings]));
        Assert.Equal("30", BackgroundRate(folder, "given", ["--settings", settings, "--background-fps", "30"]));
        Assert.Equal("5", BackgroundRate(folder, "default", ["--no-settings"]));
    }

    private static string BackgroundRate(TempFolder folder, string name, string[] extra)
    {
        var log = folder.File(name + ".log");
        var run = GameProcess.RunWindowed(["--frames", "3", "--log", log, .. extra], folder.Path);
        run.AssertExitCode(0);
        var match = BackgroundLine().Match(File.ReadAllText(log));
        Assert.True(match.Success, $"The log has no line about the background rate.{Environment.NewLine}{run.Describe()}");
        return match.Groups[1].Value;
    }

    private static int Pictures(TempFolder folder, string name, string? script, int frames = Frames)
    {
        var log = folder.File(name + ".log");
        List<string> args = ["--scene", "Level", "--no-settings", "--fixed-step", "--seed", "1", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", log];
        if (script is not null)
        {
            args.AddRange(["--input", script]);
        }

        var run = GameProcess.RunWindowed(args, folder.Path);
        run.AssertExitCode(0);
        var match = PicturesLine().Match(File.ReadAllText(log));
        Assert.True(match.Success, $"The log has no line about the pictures drawn.{Environment.NewLine}{run.Describe()}");
        Assert.Equal(frames, int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        return int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Window: (\d+) frames, (\d+) pictures drawn")]
    private static partial Regex PicturesLine();

    [GeneratedRegex(@"Window: ([\d.]+) frames a second in the background")]
    private static partial Regex BackgroundLine();
}
