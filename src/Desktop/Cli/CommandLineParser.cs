using System.CommandLine;
using System.Globalization;

namespace Cryptstep.Desktop.Cli;

/// <summary>
/// The game's command line. Parsing is separate from running so it can be tested; a bad value gives a
/// message that says which option and why, and the program exits with code 2.
/// </summary>
public static class CommandLineParser
{
    public const int BadUsage = 2;

    private static readonly Option<string> SceneOption = new("--scene") { Description = "Scene to start in (default: the game's first scene)." };
    private static readonly Option<string> SeedOption = new("--seed") { Description = "Seed of the game's randomness (a whole number 0 or more)." };
    private static readonly Option<string> FramesOption = new("--frames") { Description = "Quit after this many frames." };
    private static readonly Option<string> ScreenshotOption = new("--screenshot") { Description = "Write a PNG of the last frame to FILE." };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "No window: run the game at a fixed frame time." };
    private static readonly Option<string> InputOption = new("--input") { Description = "Play scripted input from FILE (format in the README)." };
    private static readonly Option<string> WindowOption = new("--window") { Description = "Window size as WIDTHxHEIGHT, e.g. 1280x720." };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)." };
    private static readonly Option<string> LogOption = new("--log") { Description = "Write every log line, with its level, to FILE." };
    private static readonly Option<string> LevelOption = new("--level") { Description = "Skip the menu and build this level (1 or more)." };
    private static readonly Option<bool> StartOption = new("--start") { Description = "Skip the menu: start level play at once." };
    private static readonly Option<string> SettingsOption = new("--settings") { Description = "Read and keep the player's preferences in FILE instead of the user's config folder." };
    private static readonly Option<bool> NoSettingsOption = new("--no-settings") { Description = "Start with the default preferences and store nothing." };
    private static readonly Option<string> AssetsOption = new("--assets") { Description = "Read the game's data (Models, Patterns, Sounds, Settings) from DIR instead of the Assets folder beside the program." };

    /// <summary>Not for players: plays the level jingle at start, so a recording of the sound device can tell sound gets out.</summary>

    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Cryptstep: a voxel dungeon hopper.");
        foreach (var o in new Option[] { SceneOption, SeedOption, FramesOption, ScreenshotOption, HeadlessOption, InputOption, WindowOption, FullscreenOption, LogOption, LevelOption, StartOption, AssetsOption, SettingsOption, NoSettingsOption })
        {
            root.Options.Add(o);
        }

        return root;
    }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when something is wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error, out bool helpShown)
    {
        helpShown = false;
        var command = CreateCommand();
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message));
            return null;
        }

        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            helpShown = true;
            result.Invoke();
            error = null;
            return null;
        }

        var errors = new List<string>();
        var options = new DesktopOptions
        {
            Scene = NonEmpty(result.GetValue(SceneOption), "--scene", errors),
            Seed = ParseSeed(result.GetValue(SeedOption), errors),
            Frames = PositiveInt(result.GetValue(FramesOption), "--frames", errors),
            ScreenshotPath = Path(result.GetValue(ScreenshotOption), "--screenshot", errors, mustExist: false, pngOnly: true),
            Headless = result.GetValue(HeadlessOption),
            InputPath = Path(result.GetValue(InputOption), "--input", errors, mustExist: true, pngOnly: false),
            Fullscreen = result.GetValue(FullscreenOption),
            LogPath = Path(result.GetValue(LogOption), "--log", errors, mustExist: false, pngOnly: false),
            Level = PositiveInt(result.GetValue(LevelOption), "--level", errors),
            AutoStart = result.GetValue(StartOption),
            AssetsPath = result.GetValue(AssetsOption),
            SettingsPath = Path(result.GetValue(SettingsOption), "--settings", errors, mustExist: false, pngOnly: false),
            NoSettings = result.GetValue(NoSettingsOption),
        };

        if (options.NoSettings && options.SettingsPath is not null)
        {
            errors.Add("--no-settings: it cannot be combined with --settings.");
        }

        if (options.AssetsPath is { } assets && !Directory.Exists(assets))
        {
            errors.Add($"--assets: there is no folder '{assets}'.");
        }

        if (result.GetValue(WindowOption) is { } window)
        {
            if (TryParseSize(window, out var w, out var h))
            {
                options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
            }
            else
            {
                errors.Add($"--window: '{window}' is not a size like 1280x720 (each side 160 to 16384 pixels).");
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            errors.Add("--screenshot needs a window: it cannot be combined with --headless.");
        }

        if (options.Headless && options.Fullscreen)
        {
            errors.Add("--fullscreen needs a window: it cannot be combined with --headless.");
        }

        if (errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, errors);
            return null;
        }

        error = null;
        return options;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 16384 && height is >= 160 and <= 16384;
    }

    private static string? NonEmpty(string? value, string name, List<string> errors)
    {
        if (value is not null && value.Trim().Length == 0)
        {
            errors.Add($"{name}: a name is needed.");
        }

        return value;
    }

    private static ulong? ParseSeed(string? value, List<string> errors)
    {
        if (value is null)
        {
            return null;
        }

        if (ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
        {
            return seed;
        }

        errors.Add($"--seed: '{value}' is not a whole number 0 or more.");
        return null;
    }

    private static int? PositiveInt(string? value, string name, List<string> errors)
    {
        if (value is null)
        {
            return null;
        }

        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        errors.Add($"{name}: '{value}' is not a whole number above 0.");
        return null;
    }

    private static string? Path(string? value, string name, List<string> errors, bool mustExist, bool pngOnly)
    {
        if (value is null)
        {
            return null;
        }

        if (value.Trim().Length == 0 || value.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0)
        {
            errors.Add($"{name}: '{value}' is not a usable file path.");
            return null;
        }

        if (mustExist && !File.Exists(value))
        {
            errors.Add($"{name}: the file '{value}' does not exist.");
            return null;
        }

        if (pngOnly && !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            errors.Add($"{name}: '{value}' must end in .png.");
            return null;
        }

        if (!mustExist)
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(value));
            if (dir is not null && !Directory.Exists(dir))
            {
                errors.Add($"{name}: the folder '{dir}' does not exist.");
                return null;
            }
        }

        return value;
    }
}
