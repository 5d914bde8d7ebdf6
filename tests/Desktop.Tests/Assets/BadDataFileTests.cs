/*
 * Starts the built game on a private copy of its shipped assets in which one data file, or one of
 * each kind, is broken, and judges it by its exit code, its log and its standard error. One table
 * of broken files feeds both tests: the theory takes it a row at a time in headless runs, while
 * the window test writes all its rows into a single copy. The assets must be copied before
 * anything is broken, because the copying makes the folders and throws on a file that is already
 * there.
 */
using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Assets;

/// <summary>
/// A designer's mistake in any data file: the game skips that file with one warning naming the file and the
/// line, on the console and in the --log file, and still starts. Each case runs the real executable on a copy
/// of the shipped data with one file broken.
/// </summary>
[Collection(GameWindowCollection.Name)]
public class BadDataFileTests(ITestOutputHelper output)
{
    /// <summary>The broken file of each kind of data, and the start of the one warning it must give.</summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "Patterns/Broken.pattern", "type = Easy\ngrid\n#....##\nend\n", "Patterns/Broken.pattern:3: " },
        { "Models/broken.voxel", "color a #808080\npart P\nlayer\nq\n", "Models/broken.voxel:4: " },
        { "Models/broken.vox", "VOX \u00c8\u0000\u0000\u0000MAIN", "Models/broken.vox:1: " },
        { "Sounds/broken.sound", "# a voice without its frequency\nsound broken\nvoice saw dur=0.1\n", "Sounds/broken.sound:3: " },
        { "Settings/ads.json", "{\n  \"appId\": 5,\n  \"zoneIds\": \"zone\"\n}\n", "Settings/ads.json:2: " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_one_warning_with_its_file_and_line_and_the_game_runs_on(string file, string text, string warning)
    {
        using var folder = new TempFolder();
        var assets = CopyShippedAssets(folder);
        // WriteAllText replaces a file of that name or adds a new one, but makes no folders, so
        // the copy must already hold the folder named in the row.
        File.WriteAllText(Path.Combine(assets, file), text);
        var log = folder.File("game.log");

        var run = GameProcess.Run(["--headless", "--frames", "60", "--assets", assets, "--log", log], folder.Path);

        run.AssertExitCode(0);
        var problems = GameLog.Problems(log, soundDeviceExpected: true);
        output.WriteLine(string.Join(Environment.NewLine, problems));
        var line = Assert.Single(problems);
        Assert.StartsWith("[WARNING] " + warning, line, StringComparison.Ordinal);
        Assert.Contains(line["[WARNING] ".Length..], run.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void With_every_kind_broken_at_once_the_window_still_opens_on_the_menu()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        using var folder = new TempFolder();
        var assets = CopyShippedAssets(folder);
        foreach (var row in BrokenFiles)
        {
            File.WriteAllText(Path.Combine(assets, (string)row[0]), (string)row[1]);
        }

        var log = folder.File("game.log");
        var shot = folder.File("menu.png");

        var run = GameProcess.RunWindowed(["--scene", GameScenes.Level, "--frames", "60", "--assets", assets, "--log", log, "--screenshot", shot], folder.Path);

        run.AssertExitCode(0);
        var problems = GameLog.Problems(log, soundDeviceExpected: SoundServer.IsReachable);
        foreach (var row in BrokenFiles)
        {
            // This asks for one match per row, and the count below then rules out problems that
            // belong to no row.
            Assert.Single(problems, p => p.StartsWith("[WARNING] " + (string)row[2], StringComparison.Ordinal));
        }

        Assert.Equal(BrokenFiles.Count, problems.Count);
        var image = PngImage.Load(shot);
        var colours = new HashSet<uint>();
        // Looks at every second pixel both ways, a quarter of the picture; a window left blank
        // would give a single colour.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                colours.Add(image[x, y]);
            }
        }

        Assert.True(colours.Count >= 20, $"The menu did not draw: {colours.Count} colours.");
    }

    private static string CopyShippedAssets(TempFolder folder)
    {
        var shipped = Path.Combine(Path.GetDirectoryName(GameProcess.GamePath)!, "Assets");
        var copy = folder.File("Assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The path relative to the shipped folder keeps each file in its subfolder, which the
            // warnings quote.
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
