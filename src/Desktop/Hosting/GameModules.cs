using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Preferences;

namespace Cryptstep.Desktop.Hosting;

/// <summary>The game module the desktop runs, and how the launch options reach the game.</summary>
public static class GameModules
{
    /// <summary>The game with what the command line chooses of its content: the data folder, the pattern to preview, the colour and player settings.</summary>
    public static IGameModule Create(DesktopOptions options) => new CryptstepGame
    {
        AssetsDirectory = options.AssetsPath is { } assets ? System.IO.Path.GetFullPath(assets) : CryptstepGame.DefaultAssetsDirectory,
        PreviewPatternPath = options.PatternPath,
        ColourBlindSafe = options.ColourBlind,
        SettingsPath = SettingsPathOf(options),
    };

    /// <summary>The settings file a run uses: --settings, none under --no-settings, else the user's config folder.</summary>
    public static string? SettingsPathOf(DesktopOptions options) =>
        options.NoSettings ? null : options.SettingsPath ?? SettingsLocation.DefaultPath();

    /// <summary>The scene to open: --scene, else the level scene when --start or --level skips the splash, else the splash.</summary>
    public static string FirstScene(IGameModule module, DesktopOptions options) =>
        options.Scene ?? (options.AutoStart || options.Level is not null ? Content.Scenes.LevelScene.Name : module.FirstScene);

    /// <summary>Applies --bot, and --start and --level once the first scene is built (in the level scene only).</summary>
    public static void ApplyLaunchOptions(Runtime runtime, DesktopOptions options, IGameModule module)
    {
        if (options.Bot && module is CryptstepGame game)
        {
            Cryptstep.Bots.SolverBot.Attach(runtime, game);
        }

        if ((options.AutoStart || options.Level is not null) && runtime.Scenes.ActiveScene?.Name == Content.Scenes.LevelScene.Name)
        {
            QuickStart.Add(runtime, options.Level ?? 0);
        }
    }
}
