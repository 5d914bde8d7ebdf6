/*
 * Runs the game for a fixed number of frames, has it save a screenshot, and judges the picture by
 * its pixels. The scene test asks three things in turn: enough distinct colours, a centre that
 * differs from the corner, and a log free of problems. DistinctColours and ShareUnlike scan the
 * loaded image, the latter using Difference to ignore slight shading. A second test checks only
 * that the requested window size becomes the size of the picture.
 */
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Window;

/// <summary>The real game in a real window (a virtual screen on CI): it draws a full picture and logs no trouble.</summary>
[Collection(GameWindowCollection.Name)]
public class WindowTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [MemberData(nameof(GameScenes.Photographed), MemberType = typeof(GameScenes))]
    public void A_scene_draws_a_whole_picture_and_logs_no_trouble(string scene)
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();
        var shot = folder.File("shot.png");
        var log = folder.File("game.log");

        var run = GameProcess.RunWindowed(["--scene", scene, "--seed", "1", "--frames", "120", "--window", "1280x720", "--screenshot", shot, "--log", log], folder.Path);

        output.WriteLine($"{scene}: 120 frames at 1280x720 in {run.Elapsed.TotalSeconds:0.0} s ({GameProcess.Display} display)");
        // Checked before the screenshot, so a crash or a timeout is reported as such and not as a
        // missing picture.
        run.AssertExitCode(0);
        Assert.True(File.Exists(shot), $"No screenshot was written.{Environment.NewLine}{run.Describe()}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = DistinctColours(image);
        output.WriteLine($"{colours} distinct colours");
        // Without multisampling (the choice on a software renderer) edges add no blended colours, so a drawn
        // scene of few models has some 250; a scene that did not draw has a handful.
        Assert.True(colours >= 150, $"The picture has only {colours} distinct colours: the scene did not draw.");

        // The top left pixel stands for the background. At 1280x720 the middle third spans x 426
        // to 853 and y 240 to 480, 102,480 pixels, of which 5% (5,124) must differ from it.
        var background = image[0, 0];
        var drawn = ShareUnlike(image, background, image.Width / 3, image.Height / 3, image.Width * 2 / 3, image.Height * 2 / 3);
        output.WriteLine($"{drawn:P0} of the centre differs from the corner colour {background:X8}");
        Assert.True(drawn >= 0.05, $"The centre of the picture is nearly all background ({background:X8}): only {drawn:P1} of it is drawn on.");

        // The log check is told whether a sound server answers on this machine; SoundServer looks
        // once and keeps the answer for later scenes.
        var problems = GameLog.Problems(log, soundDeviceExpected: SoundServer.IsReachable);
        Assert.True(problems.Count == 0, $"The log has warnings or errors:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

    [SkippableFact]
    public void The_window_option_sets_the_size_of_the_picture()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();
        var shot = folder.File("small.png");

        var run = GameProcess.RunWindowed(["--scene", GameScenes.Showroom, "--frames", "30", "--window", "800x600", "--screenshot", shot], folder.Path);

        output.WriteLine($"30 frames at 800x600 in {run.Elapsed.TotalSeconds:0.0} s");
        run.AssertExitCode(0);
        var image = PngImage.Load(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
    }

    /// <summary>
    /// Compares whole packed values, so a difference of one step in one channel already counts as
    /// another colour.
    /// </summary>
    private static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                seen.Add(image[x, y]);
            }
        }

        return seen.Count;
    }

    /// <summary>The share of pixels in the rectangle that are visibly unlike <paramref name="background"/>.</summary>
    private static double ShareUnlike(PngImage image, uint background, int left, int top, int right, int bottom)
    {
        var unlike = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (Difference(image[x, y], background) > 24)
                {
                    unlike++;
                }
            }
        }

        // Right and bottom are exclusive, so this area is exactly the number of pixels visited.
        // The rectangle must not be empty: 0 / 0 would give NaN.
        return (double)unlike / ((right - left) * (bottom - top));
    }

    /// <summary>
    /// Sums the distances of the three upper bytes and leaves out the lowest, giving 0 to 765. For
    /// example 0x102030FF against 0x182838FF is 8 + 8 + 8 = 24, which ShareUnlike still takes for
    /// background. The casts to int come before the subtraction, since unsigned values would wrap
    /// below zero.
    /// </summary>
    private static int Difference(uint a, uint b) =>
        Math.Abs((int)(a >> 24) - (int)(b >> 24)) + Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF));
}
