/*
 * Turns the program's arguments into a DesktopOptions record, or into a message that says what is
 * wrong with them. Parse builds the command tree with CreateCommand, lets System.CommandLine split
 * the arguments, then reads the values itself for play or passes them to ParseLongRun for the soak
 * and monkey subcommands. On both paths small converters return null and add to a shared error
 * list when a value is bad, so one run can report several mistakes. The options are returned only
 * when that list is empty. For play, checks across options and trial writes to the output files
 * follow the conversion.
 */
using System.CommandLine;
using System.Globalization;
using Cryptstep.Preferences;

namespace Cryptstep.Desktop.Cli;

/// <summary>
/// The game's command line. Parsing is separate from running so it can be tested; a bad value gives a
/// message that says which option and why, and the program exits with code 2. Files the run will write
/// (--log, --screenshot, --record) are tried before the run: a folder, a missing or read-only place, or
/// the very file --input reads is refused here rather than found out after the last frame.
/// Two commands run the long checks instead of the game: <c>soak --levels N</c> and <c>monkey --frames N</c>.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// Exit code for a command line that cannot be used; ValidateCommand.Run returns it too, so
    /// both agree.
    /// </summary>
    public const int BadUsage = 2;

    /// <summary>
    /// Options that take a value are declared as text, even the numeric ones, so that the
    /// converters below can word the message and name the option; only the plain switches are bool.
    /// The objects are static because Parse reads each value back through the same object that
    /// CreateCommand registered.
    /// </summary>
    private static readonly Option<string> SceneOption = new("--scene") { Description = "Scene to start in (default: the game's first scene)." };
    private static readonly Option<string> SeedOption = new("--seed") { Description = "Seed of the game's randomness (a whole number 0 or more)." };
    private static readonly Option<string> FramesOption = new("--frames") { Description = "Quit after this many frames." };
    private static readonly Option<string> ScreenshotOption = new("--screenshot") { Description = "Write a PNG of the last frame to FILE." };
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "No window: run the game at a fixed frame time." };
    private static readonly Option<string> InputOption = new("--input") { Description = "Play scripted input from FILE (format in the README)." };
    private static readonly Option<string> WindowOption = new("--window") { Description = "Window size as WIDTHxHEIGHT, e.g. 1280x720." };
    private static readonly Option<bool> FullscreenOption = new("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)." };
    /// <summary>
    /// The range in this text is only help: the limits enforced are the PlayerSettings constants
    /// used in BackgroundRate, so a change there needs a change here.
    /// </summary>
    private static readonly Option<string> BackgroundFpsOption = new("--background-fps") { Description = "Frames a second while the window is minimised or unfocused, 1 to 60 (default 5, or the settings' value)." };
    private static readonly Option<string> LogOption = new("--log") { Description = "Write every log line, with its level, to FILE." };
    private static readonly Option<string> LevelOption = new("--level") { Description = "Skip the splash and the menu and build this level (1 or more)." };
    private static readonly Option<bool> StartOption = new("--start") { Description = "Skip the splash and the menu: start level play at once." };
    private static readonly Option<string> PatternOption = new("--pattern") { Description = "Pattern FILE to try in the preview scene (with --scene Preview)." };
    private static readonly Option<bool> ColourBlindOption = new("--colour-blind") { Description = "Colour-blind-safe colours for the hazards and the goal." };
    private static readonly Option<bool> BotOption = new("--bot") { Description = "Let the bot play: it plans each board with the solver and plays it through the keys, from the menu on." };
    private static readonly Option<string> AssetsOption = new("--assets") { Description = "Read the game's data (Models, Patterns, Sounds, Settings) from DIR instead of the Assets folder beside the program." };
    private static readonly Option<bool> FixedStepOption = new("--fixed-step") { Description = "Advance the game exactly 1/60 s a frame (repeatable scripted runs and screenshots)." };
    private static readonly Option<string> RecordOption = new("--record") { Description = "Write the run's seed, options, frame times and every input event to FILE in the --input format; --input FILE replays it." };
    private static readonly Option<bool> StateHashOption = new("--state-hash") { Description = "Print a hash of the world's state (objects, transforms, gold, level, lives, random state) when the run ends." };
    private static readonly Option<string> HashEveryOption = new("--hash-every") { Description = "Write the state hash to the --log file every N frames." };

    /// <summary>
    /// Excludes --no-settings: Parse refuses the two together, since one names a file to keep
    /// preferences in and the other stores nothing.
    /// </summary>
    private static readonly Option<string> SettingsOption = new("--settings") { Description = "Read and keep the player's preferences in FILE instead of the user's config folder." };
    private static readonly Option<bool> NoSettingsOption = new("--no-settings") { Description = "Start with the default preferences and store nothing." };

    /// <summary>The most levels a soak may be asked for, and the most frames a monkey: about a week of play.</summary>
    public const int MaxLongRun = 50_000_000;

    /// <summary>Not for players: plays the level jingle at start, so a recording of the sound device can tell sound gets out.</summary>

    public static RootCommand CreateCommand()
    {
        var root = new RootCommand("Cryptstep: a voxel dungeon hopper.");
        // The parser recognises only what is registered, so a new option field needs an entry in
        // this array as well as a line in Parse.
        foreach (var o in new Option[] { SceneOption, SeedOption, FramesOption, ScreenshotOption, HeadlessOption, InputOption, WindowOption, FullscreenOption, BackgroundFpsOption, LogOption, LevelOption, StartOption, PatternOption, ColourBlindOption, AssetsOption, BotOption, FixedStepOption, RecordOption, StateHashOption, HashEveryOption, SettingsOption, NoSettingsOption })
        {
            root.Options.Add(o);
        }

        // Playing is the root's own action; without one, a root with subcommands insists on one of them.
        root.SetAction(_ => 0);
        // ParseLongRun knows this command by the name "soak" and fetches its count by the name
        // "--levels", so the strings must match there. The default in the description is help
        // text; the 1000 that takes effect is set in ParseLongRun.
        root.Subcommands.Add(LongRunCommand("soak", "Play level after level with the goal-walking bot and check the world's invariants; exits 1 on a breach.", "--levels", "Levels to finish (default 1000)."));
        // ParseLongRun reads whatever subcommand is not named soak as monkey, so a third one would
        // need its own branch there. The default of 100000 is repeated in that method too.
        root.Subcommands.Add(LongRunCommand("monkey", "Play random input and check the world's invariants; exits 1 on a breach.", "--frames", "Frames to play (default 100000)."));
        return root;
    }

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set when something is wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error, out bool helpShown)
    {
        // A caller has three outcomes to tell apart: options with a null error, null with an
        // error, and null without one. In the last case helpShown is true and there is nothing
        // left to run.
        helpShown = false;
        var command = CreateCommand();
        var result = command.Parse(args);
        // Syntax mistakes, such as an unknown option, end the parse here before any value is
        // converted, so they are not mixed with the messages collected further down.
        if (result.Errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message));
            return null;
        }

        // Help is looked for in the raw arguments, so it is found after a subcommand as well;
        // Invoke then lets the library print the text for the command that was parsed.
        if (args.Contains("--help") || args.Contains("-h") || args.Contains("-?"))
        {
            helpShown = true;
            result.Invoke();
            error = null;
            return null;
        }

        // A comparison by reference: the tree is built once per parse, so a different command
        // object here is one of the two subcommands.
        if (result.CommandResult.Command != command)
        {
            return ParseLongRun(result, out error);
        }

        var errors = new List<string>();
        // The initialisers run from top to bottom, which sets the order of the messages: --frames
        // 0 --seed x reports the seed first, then the frames. A null member can mean that the
        // option was absent or that its value was refused. Only the error list tells these apart,
        // so the record must not leave this method while the list has entries.
        var options = new DesktopOptions
        {
            Scene = NonEmpty(result.GetValue(SceneOption), "--scene", errors),
            Seed = ParseSeed(result.GetValue(SeedOption), errors),
            Frames = PositiveInt(result.GetValue(FramesOption), "--frames", errors),
            ScreenshotPath = Path(result.GetValue(ScreenshotOption), "--screenshot", errors, mustExist: false, pngOnly: true),
            Headless = result.GetValue(HeadlessOption),
            InputPath = Path(result.GetValue(InputOption), "--input", errors, mustExist: true, pngOnly: false),
            Fullscreen = result.GetValue(FullscreenOption),
            BackgroundFramesPerSecond = BackgroundRate(result.GetValue(BackgroundFpsOption), errors),
            LogPath = Path(result.GetValue(LogOption), "--log", errors, mustExist: false, pngOnly: false),
            Level = PositiveInt(result.GetValue(LevelOption), "--level", errors),
            AutoStart = result.GetValue(StartOption),
            AssetsPath = result.GetValue(AssetsOption),
            Bot = result.GetValue(BotOption),
            PatternPath = Path(result.GetValue(PatternOption), "--pattern", errors, mustExist: true, pngOnly: false),
            ColourBlind = result.GetValue(ColourBlindOption),
            FixedStep = result.GetValue(FixedStepOption),
            RecordPath = Path(result.GetValue(RecordOption), "--record", errors, mustExist: false, pngOnly: false),
            PrintStateHash = result.GetValue(StateHashOption),
            HashEvery = PositiveInt(result.GetValue(HashEveryOption), "--hash-every", errors),
            SettingsPath = Path(result.GetValue(SettingsOption), "--settings", errors, mustExist: false, pngOnly: false),
            NoSettings = result.GetValue(NoSettingsOption),
        };

        if (options.NoSettings && options.SettingsPath is not null)
        {
            errors.Add("--no-settings: it cannot be combined with --settings.");
        }

        if (options.HashEvery is not null && options.LogPath is null)
        {
            errors.Add("--hash-every writes the hash to the --log file: give --log FILE too.");
        }

        CheckWriteTargets(options, errors);

        // Checked here and not through Path, because Path tests for files and this must be a
        // folder.
        if (options.AssetsPath is { } assets && !Directory.Exists(assets))
        {
            errors.Add($"--assets: there is no folder '{assets}'.");
        }

        // The size fills three members at once, so it is set on a copy of the record. Without
        // --window the record's own 1280 by 720 stays and WindowSizeGiven remains false, which
        // lets the size kept in the settings count.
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

    /// <summary>
    /// Each file the run will write is a file (not a folder), in a place that takes a new file, and none of
    /// them is a file the run reads or another one it writes: <c>--log F --input F</c> would empty the script
    /// before it is read.
    /// </summary>
    private static void CheckWriteTargets(DesktopOptions options, List<string> errors)
    {
        // The outputs accepted so far. A refused path is not added, and each option gets at most
        // one message, because a failed test moves on to the next option.
        var targets = new List<(string Option, string Path)>();
        // The order decides which option is blamed when two share a file: with --log a.txt
        // --record a.txt the log is accepted and the message names --record.
        foreach (var (option, path) in new[] { ("--log", options.LogPath), ("--screenshot", options.ScreenshotPath), ("--record", options.RecordPath) })
        {
            if (path is null)
            {
                continue;
            }

            // The paths are compared in resolved form, so run.txt and ./run.txt count as the same
            // script.
            if (options.InputPath is { } input && SameFile(path, input))
            {
                errors.Add($"{option}: '{path}' is the --input file; writing it would destroy the script before it is read.");
                continue;
            }

            // Find gives a default tuple when nothing matches, and its Option is null; that is why
            // the next test looks at Option and not at the tuple.
            var clash = targets.Find(t => SameFile(t.Path, path));
            if (clash.Option is not null)
            {
                errors.Add($"{option}: '{path}' is also the {clash.Option} file; give each its own.");
                continue;
            }

            // Comes last, so that a trial file is created only for a path that clashes with
            // nothing.
            if (WriteProblem(path) is { } problem)
            {
                errors.Add($"{option}: {problem}");
                continue;
            }

            targets.Add((option, path));
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be written, or null when it can (tried without changing an existing file).</summary>
    public static string? WriteProblem(string path)
    {
        // A folder is caught first so that the message can say so plainly; opening it as a file
        // would give only a general failure.
        if (Directory.Exists(path))
        {
            return $"'{path}' is a folder; give a file name.";
        }

        try
        {
            if (File.Exists(path))
            {
                // Append opens the file for writing without cutting it short, and nothing is
                // written, so the contents stay. The wide sharing mode lets the trial succeed
                // beside another handle that permits it.
                using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            else
            {
                // CreateNew fails if the file has appeared since the test above, so the delete
                // that follows removes only what this trial made.
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                }

                File.Delete(path);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing folder, a read-only place or a locked file ends here as a message with the
            // system's reason; other kinds of exception pass through to the caller.
            return $"'{path}' cannot be written ({e.Message}).";
        }
    }

    private static bool SameFile(string a, string b) => string.Equals(Canonical(a), Canonical(b), StringComparison.Ordinal);

    /// <summary>
    /// Brings a path into a form that can be compared: absolute, with a symbolic link replaced by
    /// its final target. A file that does not exist yet, or whose link fails to resolve with an I/O
    /// error, keeps its absolute path.
    /// </summary>
    private static string Canonical(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            // ResolveLinkTarget returns null for a file that is not a link, which selects the full
            // path. If latest.txt links to run1.txt, both names give the path of run1.txt.
            return File.Exists(full) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target ? target.FullName : full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    /// <summary>
    /// Builds the options afresh for each command, since the count differs in name and --seed here
    /// takes a list, unlike the root's option of the same name.
    /// </summary>
    private static Command LongRunCommand(string name, string description, string countOption, string countDescription)
    {
        var command = new Command(name, description);
        command.Options.Add(new Option<string>(countOption) { Description = countDescription });
        command.Options.Add(new Option<string>("--seed") { Description = "Seed of the run, or several separated by commas (one run each): --seed 1,2,3." });
        command.Options.Add(new Option<string>("--assets") { Description = "Read the game's data from DIR instead of the Assets folder beside the program." });
        return command;
    }

    /// <summary>
    /// Follows the same contract as Parse: options with a null error, or null with the messages
    /// joined, one per line.
    /// </summary>
    private static DesktopOptions? ParseLongRun(ParseResult result, out string? error)
    {
        var command = result.CommandResult.Command;
        var soak = command.Name == "soak";
        var errors = new List<string>();
        // The subcommands' options are kept in no field, so they are fetched by name and not by
        // object.
        string? Value(string option) => result.GetValue<string>(option);
        var countName = soak ? "--levels" : "--frames";
        var count = PositiveInt(Value(countName), $"{command.Name} {countName}", errors);
        // A null count compares as false, so an absent or refused count skips this test. Numbers
        // too large for an int have already been refused by PositiveInt.
        if (count > MaxLongRun)
        {
            errors.Add($"{command.Name} {countName}: {count} is more than {MaxLongRun}.");
        }

        var seeds = new List<ulong>();
        if (Value("--seed") is { } seedText)
        {
            // Each piece is trimmed and parsed alone: "1, 2" gives two seeds, while "1,,2" is
            // refused because its middle piece is empty. Order and duplicates are kept, and each
            // entry means one run.
            foreach (var part in seedText.Split(','))
            {
                if (ParseSeed(part.Trim(), errors) is { } seed)
                {
                    seeds.Add(seed);
                }
            }
        }

        var assets = Value("--assets");
        if (assets is not null && !Directory.Exists(assets))
        {
            errors.Add($"--assets: there is no folder '{assets}'.");
        }

        if (errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, errors);
            return null;
        }

        error = null;
        // With no errors left, a null count can only mean that the option was absent, so the
        // defaults apply here. The count goes to Levels for a soak and to Frames for a monkey, and
        // the other member is set to 0 or null. Seeds always has an entry: soak --levels 5 gives
        // Levels 5, Frames null and the default seed alone.
        return new DesktopOptions
        {
            Mode = soak ? RunMode.Soak : RunMode.Monkey,
            Headless = true,
            Levels = soak ? count ?? 1000 : 0,
            Frames = soak ? null : count ?? 100_000,
            Seeds = seeds.Count > 0 ? seeds : [Engine.Core.Runtime.DefaultSeed],
            AssetsPath = assets,
        };
    }

    /// <summary>
    /// Accepts two plain digit groups around one x of either case, so 1280X720 passes, while 1280x,
    /// 1x2x3 and -640x480 do not. Both sides must lie within 160 to 16384.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value before the first test can end the expression early. After a
        // false result they may still hold parsed numbers, such as 100 and 720 from 100x720, so
        // the result must be looked at first.
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 16384 && height is >= 160 and <= 16384;
    }

    /// <summary>
    /// A blank name is recorded as an error but still returned; the error list is what stops it
    /// from being used. Whether such a scene exists is not checked here.
    /// </summary>
    private static string? NonEmpty(string? value, string name, List<string> errors)
    {
        if (value is not null && value.Trim().Length == 0)
        {
            errors.Add($"{name}: a name is needed.");
        }

        return value;
    }

    /// <summary>
    /// Null without a new message means that the option was absent. NumberStyles.None admits digits
    /// only, so signs, spaces and separators are refused, as is a number beyond the ulong range.
    /// </summary>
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

    private static int? BackgroundRate(string? value, List<string> errors)
    {
        if (value is null)
        {
            return null;
        }

        // The pattern below needs compile-time constants, so the two PlayerSettings members must
        // stay const.
        const int min = PlayerSettings.MinBackgroundFramesPerSecond;
        const int max = PlayerSettings.MaxBackgroundFramesPerSecond;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= min and <= max)
        {
            return n;
        }

        errors.Add($"--background-fps: '{value}' is not a whole number of frames a second from {min} to {max}.");
        return null;
    }

    /// <summary>
    /// Zero, signs, fractions and values above the int range all get the same message; null passes
    /// through quietly, so that the caller can apply its own default.
    /// </summary>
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

    /// <summary>
    /// Checks a file path and returns it as typed, not made absolute. The name hides System.IO.Path
    /// inside this class, which is why that type is written out in full here.
    /// </summary>
    private static string? Path(string? value, string name, List<string> errors, bool mustExist, bool pngOnly)
    {
        if (value is null)
        {
            return null;
        }

        // Must come before the calls below, since GetFullPath throws on an empty path or one with
        // a null character.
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
            // An output need not exist yet, but its folder must. Taking the full path first means
            // that a bare out.png is checked against the current folder; a root path has no
            // parent, hence the null test.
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
