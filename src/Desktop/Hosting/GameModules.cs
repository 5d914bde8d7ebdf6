using Cryptstep.Desktop.Cli;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;

namespace Cryptstep.Desktop.Hosting;

/// <summary>The game module the desktop runs, and how the launch options reach the game.</summary>
public static class GameModules
{
    public static IGameModule Create(DesktopOptions? options = null) =>
        options?.AssetsPath is { } assets ? new CryptstepGame { AssetsDirectory = System.IO.Path.GetFullPath(assets) } : new CryptstepGame();

    /// <summary>Applies --start, --level and --bot once the first scene is built.</summary>
    public static void ApplyLaunchOptions(Runtime runtime, DesktopOptions options, IGameModule module)
    {
        if (options.Bot && module is CryptstepGame game)
        {
            Cryptstep.Bot.SolverBot.Attach(runtime, game);
        }

        if (options.AutoStart || options.Level is not null)
        {
            QuickStart.Add(runtime, options.Level ?? 0);
        }
    }
}
