/*
 * Turns player preferences into JSON text and back, keeping no state between calls. Load fetches
 * the bytes and passes them to Parse, which walks them once with a forward-only reader and fills a
 * fresh settings object entry by entry. The value readers check type and range and throw with a
 * line number; Parse alone catches that, logs it and drops the partly filled object. Save goes the
 * other way through Write. The names Write puts out and the cases in ReadInto are separate
 * literals, so a new setting has to be added to both.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Input;

namespace Cryptstep.Preferences;

/// <summary>
/// Reads and writes <see cref="PlayerSettings"/> as a small JSON object. A missing file is a first launch: the
/// defaults, quietly. A file that cannot be read, or holds a value the game cannot use, gives one warning
/// (<c>settings.json:LINE: what</c>) and the defaults, so a hand-edited mistake never stops the game and
/// never leaves half of a file in force. Names the game does not know are passed over, so an older game
/// reads a newer file.
/// </summary>
public static class SettingsFile
{
    /// <summary>The file name warnings are given under when the file is read from bytes.</summary>
    private const string Source = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>The settings in <paramref name="path"/>, or the defaults (see the class comment).</summary>
    public static PlayerSettings Load(string path, Log log)
    {
        // File.Exists also answers false for a folder or a path it may not look at, so those count
        // as a first launch too and give no warning.
        if (!File.Exists(path))
        {
            return new PlayerSettings();
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Path.GetFileName(path)}:1: cannot be read ({e.Message}); using the default settings");
            return new PlayerSettings();
        }

        return Parse(bytes, Path.GetFileName(path), log);
    }

    /// <summary>Parses the file's bytes; <paramref name="source"/> names it in the warning.</summary>
    public static PlayerSettings Parse(ReadOnlySpan<byte> json, string source, Log log)
    {
        // Filled in place while reading, so after an exception it may hold some of the file's
        // values. That is why the failure path below returns a new object instead of this one.
        var settings = new PlayerSettings();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            ReadInto(ref reader, json, settings);
            return settings;
        }
        catch (AssetFormatException p)
        {
            // The exception was built with the constant Source, so only its line and problem are
            // used here; the name comes from the caller.
            log.Warning($"{source}:{p.Line}: {p.Problem}; using the default settings");
        }
        catch (JsonException e)
        {
            log.Warning($"{source}:{(e.LineNumber ?? 0) + 1}: not valid JSON; using the default settings");
        }

        return new PlayerSettings();
    }

    /// <summary>Writes <paramref name="settings"/> to <paramref name="path"/>, making its folder; false (with a warning) when it cannot.</summary>
    public static bool Save(string path, PlayerSettings settings, Log log)
    {
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part; made
            // absolute, it yields the current folder.
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            File.WriteAllText(path, Write(settings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{Path.GetFileName(path)}: the settings could not be saved ({e.Message})");
            return false;
        }
    }

    /// <summary>The JSON text of <paramref name="settings"/>.</summary>
    public static string Write(PlayerSettings settings)
    {
        using var stream = new MemoryStream();
        // This inner block must close before the stream is read: disposing the writer flushes its
        // buffer, and without that ToArray would miss text.
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            // A float widened to double shows its error: 0.8f becomes 0.800000011920929. Rounding
            // to two places writes 0.8, at the price of finer steps, so 0.333 comes back as 0.33.
            w.WriteNumber("masterVolume", Math.Round(settings.MasterVolume, 2));
            w.WriteNumber("effectsVolume", Math.Round(settings.EffectsVolume, 2));
            w.WriteNumber("musicVolume", Math.Round(settings.MusicVolume, 2));
            w.WriteBoolean("muted", settings.Muted);
            w.WriteBoolean("fullscreen", settings.Fullscreen);
            w.WriteNumber("windowWidth", settings.WindowWidth);
            w.WriteNumber("windowHeight", settings.WindowHeight);
            w.WriteString("antialias", settings.Antialias.ToString().ToLowerInvariant());
            w.WriteString("colourBlind", settings.ColourBlind.ToString().ToLowerInvariant());
            w.WriteBoolean("reducedMotion", settings.ReducedMotion);
            w.WriteBoolean("pauseOnFocusLoss", settings.PauseOnFocusLoss);
            w.WriteNumber("backgroundFramesPerSecond", settings.BackgroundFramesPerSecond);
            w.WriteStartObject("keys");
            // Only rebindable actions are stored; the others, such as Confirm and Back, get their
            // keys from the KeyBindings constructor on each load.
            foreach (var action in KeyBindings.RebindableActions)
            {
                w.WriteString(JsonName(action), settings.Keys[action].ToString());
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// The reader is a struct, so it goes by ref; a copy would advance without moving this one.
    /// </summary>
    private static void ReadInto(ref Utf8JsonReader r, ReadOnlySpan<byte> json, PlayerSettings s)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
        {
            throw new AssetFormatException(Source, LineOf(json, r), "the settings must be one JSON object");
        }

        // Each pass must end on the last token of its value, so that the next Read lands on a name
        // or the closing brace. A name that appears twice is applied twice, and the later value
        // wins.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = r.GetString() ?? "";
            // Taken before the reader moves to the value, so a warning points at the setting's
            // name even when its value stands on a later line.
            var line = LineOf(json, r);
            r.Read();
            switch (name)
            {
                case "masterVolume":
                    s.MasterVolume = Volume(ref r, name, line);
                    break;
                case "effectsVolume":
                    s.EffectsVolume = Volume(ref r, name, line);
                    break;
                case "musicVolume":
                    s.MusicVolume = Volume(ref r, name, line);
                    break;
                case "muted":
                    s.Muted = Bool(ref r, name, line);
                    break;
                case "fullscreen":
                    s.Fullscreen = Bool(ref r, name, line);
                    break;
                case "windowWidth":
                    s.WindowWidth = Side(ref r, name, line);
                    break;
                case "windowHeight":
                    s.WindowHeight = Side(ref r, name, line);
                    break;
                case "antialias":
                    s.Antialias = EnumValue<AntialiasMode>(ref r, name, line);
                    break;
                case "colourBlind":
                    s.ColourBlind = EnumValue<ColourBlindMode>(ref r, name, line);
                    break;
                case "reducedMotion":
                    s.ReducedMotion = Bool(ref r, name, line);
                    break;
                case "pauseOnFocusLoss":
                    s.PauseOnFocusLoss = Bool(ref r, name, line);
                    break;
                case "backgroundFramesPerSecond":
                    s.BackgroundFramesPerSecond = BackgroundRate(ref r, name, line);
                    break;
                case "keys":
                    ReadKeys(ref r, json, s.Keys, line);
                    break;
                default:
                    // Skip jumps to the matching end of an object or array and stays put on a
                    // plain value, which keeps the loop's rule either way.
                    r.Skip();
                    break;
            }
        }

        if (r.TokenType != JsonTokenType.EndObject)
        {
            throw new AssetFormatException(Source, LineOf(json, r), "expected a setting's name");
        }
    }

    private static void ReadKeys(ref Utf8JsonReader r, ReadOnlySpan<byte> json, KeyBindings keys, int line)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            throw new AssetFormatException(Source, line, "'keys' must be an object of action names and key names");
        }

        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = r.GetString() ?? "";
            var at = LineOf(json, r);
            r.Read();
            ControlAction? action = null;
            // Action names must match exactly, case included, whereas key names below are read in
            // any case.
            foreach (var a in KeyBindings.RebindableActions)
            {
                if (JsonName(a) == name)
                {
                    action = a;
                }
            }

            if (action is null)
            {
                r.Skip();
                continue;
            }

            var text = r.TokenType == JsonTokenType.String ? r.GetString() : null;
            // Enum.TryParse also accepts digits and would return a value no Key member has;
            // IsDefined refuses those.
            if (text is null || !Enum.TryParse<Key>(text, true, out var key) || key == Key.None || !Enum.IsDefined(key))
            {
                throw new AssetFormatException(Source, at, $"'{name}' must name a key, such as \"Left\" or \"Space\"");
            }

            // Set swaps keys on a clash, so entries affect one another. With only "stepLeft":
            // "Right" in the file, StepRight takes over Left. If stepLeft and then stepRight both
            // name A, StepRight keeps A and StepLeft ends with Right.
            keys.Set(action.Value, key);
        }
    }

    private static float Volume(ref Utf8JsonReader r, string name, int line)
    {
        // The token type is tested first because TryGetDouble throws on anything but a number.
        // Both 0 and 1 are accepted.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var v) || v < 0 || v > 1)
        {
            throw new AssetFormatException(Source, line, $"'{name}' must be a number from 0 to 1");
        }

        return (float)v;
    }

    private static bool Bool(ref Utf8JsonReader r, string name, int line) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new AssetFormatException(Source, line, $"'{name}' must be true or false"),
    };

    private static int Side(ref Utf8JsonReader r, string name, int line)
    {
        // TryGetInt32 returns false for a fraction such as 1280.5 or a number too large for an
        // int, so those get the same message. Any size in range passes, not just those in
        // WindowSizes.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v) || v < 160 || v > 16384)
        {
            throw new AssetFormatException(Source, line, $"'{name}' must be a whole number of pixels from 160 to 16384");
        }

        return v;
    }

    private static int BackgroundRate(ref Utf8JsonReader r, string name, int line)
    {
        // The limits come from PlayerSettings, as does the message, so changing the constants
        // changes both. A rate between the listed steps, such as 24, is accepted.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v) || v < PlayerSettings.MinBackgroundFramesPerSecond || v > PlayerSettings.MaxBackgroundFramesPerSecond)
        {
            throw new AssetFormatException(Source, line, $"'{name}' must be a whole number of frames a second from {PlayerSettings.MinBackgroundFramesPerSecond} to {PlayerSettings.MaxBackgroundFramesPerSecond}");
        }

        return v;
    }

    private static T EnumValue<T>(ref Utf8JsonReader r, string name, int line)
        where T : struct, Enum
    {
        var text = r.TokenType == JsonTokenType.String ? r.GetString() : null;
        // Whole numbers are turned away before TryParse, which would read "1" as AntialiasMode.Off
        // and let "7" through as no mode at all.
        if (text is not null && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) && Enum.TryParse<T>(text, true, out var value))
        {
            return value;
        }

        throw new AssetFormatException(Source, line, $"'{name}' must be one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");
    }

    /// <summary>
    /// Lowers the first letter only: StepLeft becomes stepLeft. Writing and reading both use it, so
    /// renaming a ControlAction member changes the file format, and the old name is then skipped as
    /// unknown.
    /// </summary>
    private static string JsonName(ControlAction action)
    {
        var n = action.ToString();
        return char.ToLowerInvariant(n[0]) + n[1..];
    }

    private static int LineOf(ReadOnlySpan<byte> json, Utf8JsonReader r)
    {
        var end = (int)Math.Min(r.TokenStartIndex, json.Length);
        return json[..end].Count((byte)'\n') + 1;
    }
}
