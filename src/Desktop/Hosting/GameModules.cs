using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Preferences;

namespace Cryptstep.Desktop.Hosting;

/// <summary>The game module the desktop runs, and how the launch options reach the game.</summary>
public static class GameModules
{
    public static IGameModule Create(DesktopOptions? options = null)
    {
        var settings = SettingsPathOf(options);
        return options?.AssetsPath is { } assets
            ? new CryptstepGame { AssetsDirectory = System.IO.Path.GetFullPath(assets), SettingsPath = settings }
            : new CryptstepGame { SettingsPath = settings };
    }

    /// <summary>The settings file a run uses: --settings, none under --no-settings (or without options), else the user's config folder.</summary>
    public static string? SettingsPathOf(DesktopOptions? options) =>
        options is null || options.NoSettings ? null : options.SettingsPath ?? SettingsLocation.DefaultPath();

    /// <summary>Applies --start and --level once the first scene is built.</summary>
    public static void ApplyLaunchOptions(Runtime runtime, DesktopOptions options)
    {
        if (options.AutoStart || options.Level is not null)
        {
            QuickStart.Add(runtime, options.Level ?? 0);
        }
    }
}
