/*
 * Checks how a launch settles its choices when the command line, the settings file and the
 * defaults all have a say. The seed and bad-settings tests run the executable and read its log,
 * while the others call the parser, the window setup and the stick logic directly with made-up
 * values. The common rule is that an option given on the command line wins over the kept setting.
 */
using Cryptstep.Desktop.Cli;
using Cryptstep.Desktop.Input;
using Cryptstep.Desktop.Platform;
using Cryptstep.Desktop.Tests.TestSupport;
using Cryptstep.Preferences;

namespace Cryptstep.Desktop.Tests.Cli;

/// <summary>What a launch takes from the command line and the settings: the seed, the scene, the settings file and the window.</summary>
public class LaunchTests
{
    [Fact]
    public void Each_launch_logs_a_fresh_seed_unless_one_is_given_and_scene_names_are_taken_in_any_case()
    {
        using var folder = new TempFolder();
        var seeds = new List<string>();
        // The first two launches differ only in the case of the scene name and give no seed; the
        // third fixes the seed.
        foreach (var args in new[] { new[] { "--scene", "showroom" }, ["--scene", "SHOWROOM"], ["--seed", "42"] })
        {
            // The number of seeds collected so far numbers the log, giving run0, run1 and run2, so
            // no launch reads another's seed line.
            var log = folder.File($"run{seeds.Count}.log");
            GameProcess.Run(["--headless", "--no-settings", "--frames", "3", "--log", log, .. args], folder.Path, TimeSpan.FromSeconds(60)).AssertExitCode(0);
            seeds.Add(File.ReadLines(log).First(l => l.StartsWith("[INFO] Seed ", StringComparison.Ordinal)));
        }

        Assert.NotEqual(seeds[0], seeds[1]);
        Assert.Equal("[INFO] Seed 42 (run again with --seed 42 for the same boards)", seeds[2]);
    }

    [Fact]
    public void A_bad_settings_file_gives_one_warning_and_the_game_runs_on_the_defaults()
    {
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        File.WriteAllText(settings, "{\n  \"musicVolume\": \"loud\"\n}\n");
        var log = folder.File("run.log");

        GameProcess.Run(["--headless", "--settings", settings, "--frames", "3", "--log", log], folder.Path, TimeSpan.FromSeconds(60)).AssertExitCode(0);

        // Warnings that mention Audio are left out, so a machine's sound trouble does not count
        // against the settings file.
        var warnings = File.ReadLines(log).Where(l => l.StartsWith("[WARNING]", StringComparison.Ordinal) && !l.Contains("Audio", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[WARNING] settings.json:2: 'musicVolume' must be a number from 0 to 1; using the default settings"], warnings);
    }

    [Fact]
    public void Settings_and_no_settings_cannot_be_combined()
    {
        Assert.Null(CommandLineParser.Parse(["--settings", "a.json", "--no-settings"], out var error, out _));
        Assert.Contains("--no-settings", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Auto turns multisampling off for software renderers and also when the name could not be
    /// read. The AMD row guards the matching: its name contains "LLVM" although it is hardware, so
    /// looking for that word alone would be wrong. An explicit X2 or X4 is obeyed even on llvmpipe.
    /// </summary>
    [Theory]
    // Anti-aliasing setting, GL renderer name (null: not read), multisample?
    [InlineData(AntialiasMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(AntialiasMode.Auto, "softpipe", false)]
    [InlineData(AntialiasMode.Auto, "SwiftShader Device (Subzero)", false)]
    [InlineData(AntialiasMode.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(AntialiasMode.Auto, "AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", true)]
    [InlineData(AntialiasMode.Auto, null, false)]
    [InlineData(AntialiasMode.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(AntialiasMode.X2, "llvmpipe", true)]
    [InlineData(AntialiasMode.X4, "llvmpipe", true)]
    public void Anti_aliasing_left_to_the_machine_is_on_for_hardware_and_off_for_software_renderers(AntialiasMode mode, string? renderer, bool multisample)
    {
        Assert.Equal(multisample, WindowSetup.Multisample(mode, renderer));
    }

    [Fact]
    public void The_window_takes_its_size_from_the_settings_unless_the_command_line_gives_one()
    {
        var settings = new PlayerSettings { WindowWidth = 2560, WindowHeight = 1080, Fullscreen = true };
        Assert.Equal(new WindowSetup(2560, 1080, true, AntialiasMode.Auto), WindowSetup.From(CommandLineParser.Parse([], out _, out _)!, settings));
        // The --window option replaces only the size; fullscreen still comes from the settings.
        Assert.Equal(new WindowSetup(800, 600, true, AntialiasMode.Auto), WindowSetup.From(CommandLineParser.Parse(["--window", "800x600"], out _, out _)!, settings));
    }

    [Theory]
    // --background-fps (null: not given), the kept setting, the window's rate in the background.
    [InlineData(null, 5, 5)]
    [InlineData(null, 1, 1)]
    [InlineData(20, 1, 20)]
    public void The_background_rate_comes_from_the_settings_unless_the_command_line_gives_one(int? option, int setting, int expected)
    {
        // A null option stands for one that was not given, so the setting passes through; with 20
        // given and 1 kept, the result is 20.
        var options = new DesktopOptions { BackgroundFramesPerSecond = option };
        Assert.Equal(expected, WindowSetup.BackgroundFramesPerSecond(options, new PlayerSettings { BackgroundFramesPerSecond = setting }));
    }

    /// <summary>
    /// Between the two limits the earlier direction decides: 0.4 stays pushed if it was pushed,
    /// while 0.45 from rest stays at rest. This keeps a stick hovering near one limit from
    /// flickering. A swing to the far side, from 1 to -0.6, gives -1 at once without passing
    /// through 0.
    /// </summary>
    [Theory]
    // Stick axis, the direction it counted as before, the direction now: on past a half, off below a third.
    [InlineData(0.45f, 0, 0)]
    [InlineData(0.55f, 0, 1)]
    [InlineData(0.4f, 1, 1)]
    [InlineData(0.3f, 1, 0)]
    [InlineData(-0.6f, 1, -1)]
    [InlineData(-0.4f, -1, -1)]
    public void A_gamepad_stick_counts_as_pushed_past_a_half_and_lets_go_below_a_third(float axis, int before, int now)
    {
        Assert.Equal(now, RaylibInputBackend.StickDirection(axis, before));
    }
}
