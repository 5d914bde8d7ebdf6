using System.Globalization;
using System.Text.RegularExpressions;
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Window;

/// <summary>
/// The real window in play: every mesh on the board (enemies a lift keeps in stock, marks switched off until
/// needed) is on the GPU before the board's first picture, and no frame of play, the game's work and its
/// picture together, makes garbage on the scale of an upload or a merge. (On a quiet machine no frame
/// allocates at all; with other windows drawing beside it, two frames of this run have been seen to allocate
/// 40 B each, not yet traced, so the per-frame figure is held to zero by the window benchmark instead.)
/// </summary>
[Collection(GameWindowCollection.Name)]
public partial class WindowAllocationTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_board_is_uploaded_before_it_is_drawn_and_play_in_the_window_allocates_nothing()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();

        // A boss room with a spawn lift, the knight hopping and stepping about from frame 120 on.
        var script = folder.File("hops.txt");
        string[] keys = ["Space", "Space", "Left", "Space", "Right", "Space"];
        File.WriteAllLines(script, Enumerable.Range(0, 12).Select(i => $"frame {120 + (i * 24)} key {keys[i % keys.Length]}"));
        var log = folder.File("play.log");
        var run = GameProcess.RunWindowed(
            ["--level", "20", "--seed", "20", "--no-settings", "--fixed-step", "--frames", "420", "--input", script, "--log", log],
            folder.Path);
        run.AssertExitCode(0);
        var text = File.ReadAllText(log);

        var uploads = UploadsLine().Match(text);
        Assert.True(uploads.Success, $"The log has no line about the meshes uploaded.{Environment.NewLine}{run.Describe()}");
        output.WriteLine(uploads.Value);
        Assert.True(Number(uploads, 1) > 0, uploads.Value);
        Assert.Equal(0, Number(uploads, 2));

        var play = PlayLine().Match(text);
        Assert.True(play.Success, $"The log has no line about allocation in play.{Environment.NewLine}{run.Describe()}");
        output.WriteLine(play.Value);
        Assert.True(Number(play, 2) >= 200, $"Too few frames counted as play: {play.Value}");
        Assert.True(Number(play, 3) < 1024, $"A frame of play allocated like an upload: {play.Value}");
    }

    private static int Number(Match match, int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window: (\d+) meshes uploaded, (\d+) of them only as they were first drawn")]
    private static partial Regex UploadsLine();

    [GeneratedRegex(@"Window: (\d+) of (\d+) frames in play allocated managed memory \(the most (\d+) B\)")]
    private static partial Regex PlayLine();
}
