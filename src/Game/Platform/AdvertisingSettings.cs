using System.Globalization;
using System.Text.Json;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Platform;

/// <summary>
/// The advertising account and the stand-in service's behaviour, read from <c>Assets/Settings/ads.json</c>.
/// The account values (<see cref="AppId"/>, <see cref="ZoneIds"/>) are what the level scene hands to
/// <c>Main</c>. A missing or unreadable file, or a bad entry in it, logs a warning that names it and leaves
/// the fallback value in place, so the game always runs. Every number has a range a working service needs
/// (a card shown for 1e30 s pauses the game for ever; a fill delay of a millisecond refills every frame):
/// a value outside it warns and takes the fallback, as does a text or tip list beyond its size limit.
/// </summary>
public sealed class AdvertisingSettings
{
    /// <summary>The data folder of settings files, as warnings name it.</summary>
    public const string SettingsFolder = "Settings";

    /// <summary>The settings file beside the game's other assets.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Settings", "ads.json");

    /// <summary>The largest settings file read; anything bigger is not a settings file.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>The longest id or tip text.</summary>
    public const int MaxTextLength = 200;

    /// <summary>The most tips a file may list.</summary>
    public const int MaxTips = 100;

    /// <summary>Fill delays from a tenth of a second to ten minutes.</summary>
    public static readonly (float Min, float Max) FillDelayRange = (0.1f, 600f);

    /// <summary>A card stays up from half a second to a minute.</summary>
    public static readonly (float Min, float Max) ShowRange = (0.5f, 60f);

    /// <summary>An advert expires after 5 s to a day (or never, with 0 or less).</summary>
    public static readonly (float Min, float Max) ExpireRange = (5f, 86_400f);

    /// <summary>Application id the service is configured with.</summary>
    public string AppId { get; init; } = "app-cryptstep-local";

    /// <summary>The one zone every interstitial is requested for.</summary>
    public string ZoneIds { get; init; } = "zone-interstitial-local";

    /// <summary>Real seconds between a request and its fill notification.</summary>
    public float FillDelaySeconds { get; init; } = 1f;

    /// <summary>Real seconds a shown card stays up unless tapped away.</summary>
    public float ShowSeconds { get; init; } = 3f;

    /// <summary>Real seconds a filled advert lives before its expiring notification; 0 or less: never.</summary>
    public float ExpireSeconds { get; init; } = 600f;

    /// <summary>What the cards say, one picked per filled advert.</summary>
    public IReadOnlyList<string> Tips { get; init; } = ["Tip: swipe to change direction"];

    /// <summary>Reads <paramref name="path"/>; problems are logged on <paramref name="log"/> and fall back.</summary>
    public static AdvertisingSettings Load(string path, Log log)
    {
        var fallback = new AdvertisingSettings();
        if (!File.Exists(path))
        {
            log.Warning($"{SourceName(path)}:1: the advertising settings file was not found; using the built-in fallback account ({fallback.AppId}, {fallback.ZoneIds})");
            return fallback;
        }

        try
        {
            return Parse(BoundedFile.ReadText(path, MaxFileBytes, SourceName(path)), SourceName(path), log);
        }
        catch (AssetFormatException e)
        {
            log.Warning($"{e.Message}; using the built-in fallback account");
            return fallback;
        }
        catch (IOException e)
        {
            log.Warning($"{SourceName(path)}:1: the file cannot be read ({e.Message}); using the built-in fallback account");
            return fallback;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Warning($"{SourceName(path)}:1: the file cannot be read ({e.Message}); using the built-in fallback account");
            return fallback;
        }
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in warnings ("Settings/ads.json"), each with the line it is about.</summary>
    public static AdvertisingSettings Parse(string json, string source, Log log)
    {
        var lines = new JsonLines(json, source, log);
        var fallback = new AdvertisingSettings();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            log.Warning($"{source}:{(e.LineNumber ?? 0) + 1}: the file is not valid JSON ({e.Message}); using the built-in fallback account");
            return fallback;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                lines.Warn(null, "the file must hold one JSON object; using the built-in fallback account");
                return fallback;
            }

            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("appId" or "zoneIds" or "fillDelaySeconds" or "showSeconds" or "expireSeconds" or "tips"))
                {
                    lines.Warn(property.Name, $"unknown entry '{property.Name}'; it is ignored");
                }
            }

            return new AdvertisingSettings
            {
                AppId = ReadText(root, "appId", fallback.AppId, lines),
                ZoneIds = ReadText(root, "zoneIds", fallback.ZoneIds, lines),
                FillDelaySeconds = ReadSeconds(root, "fillDelaySeconds", fallback.FillDelaySeconds, FillDelayRange, false, lines),
                ShowSeconds = ReadSeconds(root, "showSeconds", fallback.ShowSeconds, ShowRange, false, lines),
                ExpireSeconds = ReadSeconds(root, "expireSeconds", fallback.ExpireSeconds, ExpireRange, true, lines),
                Tips = ReadTips(root, fallback.Tips, lines),
            };
        }
    }

    private static string ReadText(JsonElement root, string name, string fallback, JsonLines lines)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            lines.Warn(null, $"there is no '{name}'; using '{fallback}'");
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()) || value.GetString()!.Trim().Length > MaxTextLength)
        {
            lines.Warn(name, $"'{name}' must be a non-empty text of at most {MaxTextLength} characters; using '{fallback}'");
            return fallback;
        }

        return value.GetString()!.Trim();
    }

    /// <param name="zeroOrLessAllowed">0 or less is a value of its own ("never") rather than out of range.</param>
    private static float ReadSeconds(JsonElement root, string name, float fallback, (float Min, float Max) range, bool zeroOrLessAllowed, JsonLines lines)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var seconds) || !float.IsFinite(seconds))
        {
            lines.Warn(name, $"'{name}' must be a number of seconds; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        if ((seconds < range.Min || seconds > range.Max) && !(zeroOrLessAllowed && seconds <= 0f))
        {
            var never = zeroOrLessAllowed ? " (or 0 for never)" : "";
            lines.Warn(name, $"'{name}' is {seconds.ToString(CultureInfo.InvariantCulture)}, outside {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)} seconds{never}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        return seconds;
    }

    private static IReadOnlyList<string> ReadTips(JsonElement root, IReadOnlyList<string> fallback, JsonLines lines)
    {
        if (!root.TryGetProperty("tips", out var value))
        {
            return fallback;
        }

        var tips = new List<string>();
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var tip in value.EnumerateArray())
            {
                if (tip.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(tip.GetString()) && tip.GetString()!.Trim().Length <= MaxTextLength && tips.Count < MaxTips)
                {
                    tips.Add(tip.GetString()!.Trim());
                }
            }
        }

        if (tips.Count == 0)
        {
            lines.Warn("tips", "'tips' must be a list of texts; using the built-in tip");
            return fallback;
        }

        return tips;
    }

    /// <summary>"Settings/ads.json": how warnings name a settings file, as the asset pipeline names every data file.</summary>
    private static string SourceName(string path) => $"{SettingsFolder}/{Path.GetFileName(path)}";
}
