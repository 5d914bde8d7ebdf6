/*
 * Checks that player settings survive being saved and loaded, and that unusable files fall back to
 * the defaults. Save and Load are tried against real paths in the temp folder, while Parse is
 * given bytes directly, so line numbers in warnings can be checked without a file. A Log passed to
 * each call collects the warnings, and SameAs compares whole settings objects. Key swapping and
 * the choice of the settings folder are tested on their own.
 */
using System.Text;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Input;
using Cryptstep.Preferences;

namespace Cryptstep.Game.Tests.Preferences;

public class SettingsFileTests
{
    [Fact]
    public void Every_setting_comes_back_from_the_file_it_was_written_to()
    {
        // A setting added to PlayerSettings should be given a value here too, one other than its
        // default, or a failure to write or read it will go unnoticed.
        var settings = new PlayerSettings
        {
            MasterVolume = 0.3f,
            EffectsVolume = 0.7f,
            MusicVolume = 0f,
            Muted = true,
            Fullscreen = true,
            WindowWidth = 2560,
            WindowHeight = 1080,
            Antialias = AntialiasMode.X2,
            ColourBlind = ColourBlindMode.Tritanopia,
            ReducedMotion = true,
            PauseOnFocusLoss = false,
            BackgroundFramesPerSecond = 12,
        };
        settings.Keys.Set(ControlAction.Hop, Key.J);
        settings.Keys.Set(ControlAction.StepLeft, Key.Q);

        // Neither of the two nested folders exists yet, so Save has to create them. The random
        // name keeps runs from meeting each other's files.
        var path = Path.Combine(Path.GetTempPath(), "cryptstep-tests-" + Guid.NewGuid().ToString("N"), "cryptstep", "settings.json");
        var log = new Log();
        try
        {
            Assert.True(SettingsFile.Save(path, settings, log));
            var back = SettingsFile.Load(path, log);
            Assert.True(back.SameAs(settings), SettingsFile.Write(back));
            // Reads one binding directly, so the key check does not rest on SameAs alone.
            Assert.Equal(Key.J, back.Keys[ControlAction.Hop]);
            Assert.Empty(log.Entries);
        }
        finally
        {
            // Going up twice from settings.json reaches the randomly named folder, which takes
            // everything below it along.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
        }
    }

    [Theory]
    [InlineData("{ \"masterVolume\": 0.5,", "settings.json:1: not valid JSON")]
    [InlineData("[1, 2]", "settings.json:1: the settings must be one JSON object")]
    [InlineData("{\n  \"muted\": true,\n  \"masterVolume\": 2\n}", "settings.json:3: 'masterVolume' must be a number from 0 to 1")]
    [InlineData("{\n  \"fullscreen\": \"yes\"\n}", "settings.json:2: 'fullscreen' must be true or false")]
    [InlineData("{ \"windowWidth\": 90 }", "settings.json:1: 'windowWidth' must be a whole number of pixels from 160 to 16384")]
    [InlineData("{ \"antialias\": \"8x\" }", "settings.json:1: 'antialias' must be one of auto, off, x2, x4")]
    [InlineData("{ \"antialias\": \"2\" }", "settings.json:1: 'antialias' must be one of auto, off, x2, x4")]
    [InlineData("{ \"backgroundFramesPerSecond\": 0 }", "settings.json:1: 'backgroundFramesPerSecond' must be a whole number of frames a second from 1 to 60")]
    [InlineData("{ \"backgroundFramesPerSecond\": 7.5 }", "settings.json:1: 'backgroundFramesPerSecond' must be a whole number of frames a second from 1 to 60")]
    [InlineData("{ \"backgroundFramesPerSecond\": \"5\" }", "settings.json:1: 'backgroundFramesPerSecond' must be a whole number of frames a second from 1 to 60")]
    [InlineData("{\n \"keys\": {\n  \"hop\": \"NoSuchKey\" } }", "settings.json:3: 'hop' must name a key, such as \"Left\" or \"Space\"")]
    public void A_bad_file_gives_one_warning_with_its_line_and_every_default(string json, string warning)
    {
        var log = new Log();
        // The name passed in is the one that opens the warning.
        var settings = SettingsFile.Parse(Encoding.UTF8.GetBytes(json), "settings.json", log);

        Assert.Equal([warning + "; using the default settings"], log.Entries.Select(e => e.Text));
        Assert.True(settings.SameAs(new PlayerSettings()));
    }

    [Fact]
    public void Names_the_game_does_not_know_are_passed_over_and_a_missing_file_is_a_quiet_first_launch()
    {
        var log = new Log();
        // The unknown entry holds a nested array and object and comes before "muted", so the
        // reader must step over all of it to still find the setting. An unknown action among the
        // keys is ignored in the same way.
        var settings = SettingsFile.Parse("{ \"fromANewerGame\": [1, {\"a\": 2}], \"muted\": true, \"keys\": { \"dance\": \"Z\" } }"u8, "settings.json", log);
        Assert.True(settings.Muted);
        Assert.Empty(log.Entries);

        var fresh = SettingsFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "settings.json"), log);
        Assert.True(fresh.SameAs(new PlayerSettings()));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Hop starts on Space and StepLeft on Left. Giving Left to Hop hands Space to StepLeft, so
    /// both actions stay reachable.
    /// </summary>
    [Fact]
    public void Binding_a_key_that_another_action_had_swaps_the_two_so_no_action_is_left_without_one()
    {
        var keys = new KeyBindings();
        keys.Set(ControlAction.Hop, Key.Left);

        Assert.Equal(Key.Left, keys[ControlAction.Hop]);
        Assert.Equal(Key.Space, keys[ControlAction.StepLeft]);
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins. When it is unset or relative, .config under HOME is used,
    /// and with neither variable there is no path at all, so the result is null.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.cfg", "/home/ann", "/home/ann/.cfg/cryptstep/settings.json")]
    [InlineData(null, "/home/ann", "/home/ann/.config/cryptstep/settings.json")]
    [InlineData("relative/cfg", "/home/ann", "/home/ann/.config/cryptstep/settings.json")]
    [InlineData(null, null, null)]
    public void The_file_lives_in_the_xdg_config_folder_on_linux(string? xdgConfigHome, string? home, string? expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the XDG rule is the Linux one
        }

        // The variables are read through a function passed in, so the test never touches the
        // environment of its own process.
        var path = SettingsLocation.PathFor(name => name switch
        {
            "XDG_CONFIG_HOME" => xdgConfigHome,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, path);
    }
}
