using System.Globalization;
using System.Text.Json;
using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Platform;

/// <summary>
/// The advertising account and the stand-in service's behaviour, read from <c>Assets/Settings/ads.json</c>.
/// The account values (<see cref="AppId"/>, <see cref="ZoneIds"/>) are what the level scene hands to
/// <c>Main</c>. A missing or unreadable file, or a bad entry in it, logs a warning that names it and leaves
/// the fallback value in place, so the game always runs.
/// </summary>
public sealed class AdvertisingSettings
{
    /// <summary>The settings file beside the game's other assets.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Settings", "ads.json");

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
            log.Warning($"Advertising settings: '{path}' was not found; using the built-in fallback account ({fallback.AppId}, {fallback.ZoneIds}).");
            return fallback;
        }

        try
        {
            return Parse(File.ReadAllText(path), path, log);
        }
        catch (IOException e)
        {
            log.Warning($"Advertising settings: '{path}' could not be read ({e.Message}); using the built-in fallback account.");
            return fallback;
        }
        catch (UnauthorizedAccessException e)
        {
            log.Warning($"Advertising settings: '{path}' could not be read ({e.Message}); using the built-in fallback account.");
            return fallback;
        }
    }

    /// <summary>Parses settings text; <paramref name="source"/> names it in warnings.</summary>
    public static AdvertisingSettings Parse(string json, string source, Log log)
    {
        var fallback = new AdvertisingSettings();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            log.Warning($"Advertising settings: '{source}' is not valid JSON (line {e.LineNumber + 1}: {e.Message}); using the built-in fallback account.");
            return fallback;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Advertising settings: '{source}' must hold one JSON object; using the built-in fallback account.");
                return fallback;
            }

            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("appId" or "zoneIds" or "fillDelaySeconds" or "showSeconds" or "expireSeconds" or "tips"))
                {
                    log.Warning($"Advertising settings: '{source}' has an unknown entry '{property.Name}'; it is ignored.");
                }
            }

            return new AdvertisingSettings
            {
                AppId = ReadText(root, "appId", fallback.AppId, source, log),
                ZoneIds = ReadText(root, "zoneIds", fallback.ZoneIds, source, log),
                FillDelaySeconds = ReadSeconds(root, "fillDelaySeconds", fallback.FillDelaySeconds, source, log),
                ShowSeconds = ReadSeconds(root, "showSeconds", fallback.ShowSeconds, source, log),
                ExpireSeconds = ReadSeconds(root, "expireSeconds", fallback.ExpireSeconds, source, log),
                Tips = ReadTips(root, fallback.Tips, source, log),
            };
        }
    }

    private static string ReadText(JsonElement root, string name, string fallback, string source, Log log)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            log.Warning($"Advertising settings: '{source}' has no '{name}'; using '{fallback}'.");
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            log.Warning($"Advertising settings: '{name}' in '{source}' must be a non-empty text; using '{fallback}'.");
            return fallback;
        }

        return value.GetString()!.Trim();
    }

    private static float ReadSeconds(JsonElement root, string name, float fallback, string source, Log log)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var seconds) || !float.IsFinite(seconds))
        {
            log.Warning($"Advertising settings: '{name}' in '{source}' must be a number of seconds; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        return seconds;
    }

    private static IReadOnlyList<string> ReadTips(JsonElement root, IReadOnlyList<string> fallback, string source, Log log)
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
                if (tip.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(tip.GetString()))
                {
                    tips.Add(tip.GetString()!.Trim());
                }
            }
        }

        if (tips.Count == 0)
        {
            log.Warning($"Advertising settings: 'tips' in '{source}' must be a list of texts; using the built-in tip.");
            return fallback;
        }

        return tips;
    }
}
