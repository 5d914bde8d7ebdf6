using Cryptstep.Desktop.Cli;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>Bad command lines are refused with a message that names the option at fault; good ones come through whole.</summary>
public class CommandLineParserTests
{
    [Theory]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "x")]
    [InlineData("--seed", "--seed", "-1")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--window", "--window", "12x")]
    [InlineData("--window", "--window", "1280x100000")]
    [InlineData("--screenshot", "--screenshot", "out.txt")]
    [InlineData("--screenshot", "--screenshot", "no-such-folder/shot.png")]
    [InlineData("--input", "--input", "no-such-input-script.txt")]
    [InlineData("--screenshot", "--headless", "--screenshot", "a.png")]
    [InlineData("--fullscreen", "--headless", "--fullscreen")]
    [InlineData("--level", "--level", "0")]
    [InlineData("--scene", "--scene", " ")]
    [InlineData("--colour", "--colour", "red")]
    [InlineData("--pattern", "--pattern", "no-such-file.pattern")]
    public void A_bad_value_is_refused_naming_its_option(string named, params string[] args)
    {
        var options = CommandLineParser.Parse(args, out var error, out var helpShown);

        Assert.Null(options);
        Assert.False(helpShown);
        Assert.NotNull(error);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_all_arrive()
    {
        using var folder = new TestSupport.TempFolder();
        var script = folder.File("taps.txt");
        File.WriteAllText(script, "");
        var shot = folder.File("shot.png");
        var pattern = folder.File("try.pattern");
        File.WriteAllText(pattern, "");

        var options = CommandLineParser.Parse(
            ["--scene", "Showroom", "--seed", "7", "--frames", "30", "--window", "800X600", "--screenshot", shot, "--input", script, "--level", "3", "--start", "--pattern", pattern, "--colour-blind"],
            out var error,
            out _);

        Assert.True(options is not null, error);
        Assert.Equal((pattern, true), (options.PatternPath, options.ColourBlind));
        Assert.Equal(
            ("Showroom", 7ul, 30, 800, 600, shot, script, 3, true, false),
            (options.Scene, options.Seed, options.Frames, options.WindowWidth, options.WindowHeight, options.ScreenshotPath, options.InputPath, options.Level, options.AutoStart, options.Headless));
    }
}
