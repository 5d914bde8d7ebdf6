/*
 * Checks the command-line parser inside the test process, without starting the game. A refused
 * line comes back as null options with a message in the error argument, and an accepted one as an
 * options object whose properties are compared with what was typed. Tests whose options name files
 * make them first in a temporary folder, since the parser looks at the disk as well as at the
 * text.
 */
using Cryptstep.Desktop.Cli;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>Bad command lines are refused with a message that names the option at fault; good ones come through whole.</summary>
public class CommandLineParserTests
{
    /// <summary>
    /// In each row the first string is what the message must contain and the rest is the command
    /// line. For the levels of a soak run that text is "soak --levels", so the message has to name
    /// the command too. Some rows hold a value that is fine by itself and is refused for its
    /// company, such as a screenshot together with --headless.
    /// </summary>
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
    [InlineData("--log", "--log", "/tmp")]
    [InlineData("--log", "--log", "/proc/no-such.log")]
    [InlineData("--screenshot", "--screenshot", "/proc/no-such.png")]
    [InlineData("--record", "--record", "/tmp")]
    [InlineData("--hash-every", "--headless", "--hash-every", "0")]
    [InlineData("--hash-every", "--headless", "--hash-every", "10")]
    [InlineData("soak --levels", "soak", "--levels", "-5")]
    [InlineData("soak --levels", "soak", "--levels", "99999999999")]
    [InlineData("--seed", "soak", "--seed", "1,x")]
    [InlineData("monkey --frames", "monkey", "--frames", "0")]
    [InlineData("--assets", "monkey", "--assets", "/no/such/folder")]
    [InlineData("--background-fps", "--background-fps", "0")]
    [InlineData("--background-fps", "--background-fps", "61")]
    [InlineData("--background-fps", "--background-fps", "2.5")]
    [InlineData("--background-fps", "--background-fps", "fast")]
    public void A_bad_value_is_refused_naming_its_option(string named, params string[] args)
    {
        var options = CommandLineParser.Parse(args, out var error, out var helpShown);

        Assert.Null(options);
        // A refusal must not be reported as a request for help, so this flag is checked apart from
        // the null options.
        Assert.False(helpShown);
        Assert.NotNull(error);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--log")]
    [InlineData("--record")]
    [InlineData("--screenshot")]
    public void A_file_the_run_writes_may_not_be_the_script_it_reads(string option)
    {
        using var folder = new TestSupport.TempFolder();
        // The script is named .png so that one name serves all three options; a screenshot target
        // ending in .txt is refused for itself, and that would hide the clash under test.
        var script = folder.File("taps.png");
        File.WriteAllText(script, "frame 1 tap 1 1\n");

        // The extra "." gives the same file a second spelling, so comparing the two arguments as
        // plain text would miss that they are one file.
        var options = CommandLineParser.Parse(["--input", script, option, Path.Combine(folder.Path, ".", "taps.png")], out var error, out _);

        Assert.Null(options);
        Assert.Contains($"{option}: '", error, StringComparison.Ordinal);
        Assert.Contains("is the --input file", error, StringComparison.Ordinal);
        // The script must survive the refusal: a check that opened the output for writing could
        // have emptied it.
        Assert.Equal("frame 1 tap 1 1\n", File.ReadAllText(script));
    }

    [Fact]
    public void Two_outputs_may_not_share_a_file_and_checking_a_target_leaves_no_file_behind()
    {
        using var folder = new TestSupport.TempFolder();
        var log = folder.File("run.log");

        // The clash is reported against --record, and the message names --log as the other holder
        // of the file.
        Assert.Null(CommandLineParser.Parse(["--log", log, "--record", log], out var error, out _));
        Assert.Contains("--record: '", error, StringComparison.Ordinal);
        Assert.Contains("is also the --log file", error, StringComparison.Ordinal);
        Assert.False(File.Exists(log));
    }

    [Fact]
    public void The_background_rate_is_a_whole_number_of_frames_a_second_and_help_lists_it()
    {
        Assert.Equal(12, CommandLineParser.Parse(["--background-fps", "12"], out _, out _)?.BackgroundFramesPerSecond);
        // Without the option the value stays null rather than a default number, which lets the
        // launch fall back to the player's settings.
        Assert.Null(CommandLineParser.Parse([], out _, out _)?.BackgroundFramesPerSecond);

        Assert.Null(CommandLineParser.Parse(["--background-fps", "0"], out var error, out _));
        Assert.Equal("--background-fps: '0' is not a whole number of frames a second from 1 to 60.", error);

        var help = new StringWriter();
        // Help is written to a StringWriter instead of the console so that its text can be
        // searched.
        CommandLineParser.CreateCommand().Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = help });
        Assert.Contains("--background-fps", help.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_long_runs_take_their_count_and_seeds()
    {
        var soak = CommandLineParser.Parse(["soak", "--levels", "12", "--seed", "1,2,3"], out var error, out _);
        // Passing the parser's error as the failure message shows why a good line was refused; the
        // same pattern recurs below.
        Assert.True(soak is not null, error);
        Assert.Equal((RunMode.Soak, 12), (soak.Mode, soak.Levels));
        Assert.Equal([1UL, 2UL, 3UL], soak.Seeds);

        var monkey = CommandLineParser.Parse(["monkey", "--frames", "500"], out error, out _);
        Assert.True(monkey is not null, error);
        // No seed is given here, yet the run must still have one: the list holds a single entry,
        // not none.
        Assert.Equal((RunMode.Monkey, 500, 1), (monkey.Mode, monkey.Frames, monkey.Seeds.Count));
    }

    [Fact]
    public void Good_values_all_arrive()
    {
        using var folder = new TestSupport.TempFolder();
        var script = folder.File("taps.txt");
        File.WriteAllText(script, "");
        var shot = folder.File("shot.png");
        var pattern = folder.File("try.pattern");
        // Both input files are empty, since the parser has to accept them here whatever they
        // contain.
        File.WriteAllText(pattern, "");

        // The numbers all differ (7, 30, 800, 600, 3), so two values stored in each other's place
        // would show. The capital X in 800X600 must be read like a small one.
        var options = CommandLineParser.Parse(
            ["--scene", "Showroom", "--seed", "7", "--frames", "30", "--window", "800X600", "--screenshot", shot, "--input", script, "--level", "3", "--start", "--pattern", pattern, "--colour-blind", "--fixed-step"],
            out var error,
            out _);

        Assert.True(options is not null, error);
        Assert.Equal((pattern, true), (options.PatternPath, options.ColourBlind));
        Assert.Equal(
            ("Showroom", 7ul, 30, 800, 600, shot, script, 3, true, false, true),
            (options.Scene, options.Seed, options.Frames, options.WindowWidth, options.WindowHeight, options.ScreenshotPath, options.InputPath, options.Level, options.AutoStart, options.Headless, options.FixedStep));
    }
}
