namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// Starts the built game (<c>dotnet Cryptstep.dll ...</c>) as a process of its own. A window run goes straight
/// to the display when there is one, else under <c>xvfb-run</c>; without either, window tests skip and say why.
/// </summary>
public static class GameProcess
{
    /// <summary>What xvfb-run gives the game: a screen big enough for the largest window the tests ask for.</summary>
    public const string VirtualScreen = "-screen 0 1280x720x24";

    /// <summary>Software GL is slow: 120 frames take 5-20 s. A run that takes this long is stuck.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(180);

    private const string GameAssembly = "Cryptstep.dll";

    private static readonly Lazy<string> LazyGamePath = new(Locate);

    /// <summary>The game's assembly: beside this test assembly (the test project references the game), else in the game's own build output.</summary>
    public static string GamePath => LazyGamePath.Value;

    public static DisplayKind Display
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return DisplayKind.Present;
            }

            return Tools.Find("xvfb-run") is null ? DisplayKind.None : DisplayKind.Virtual;
        }
    }

    /// <summary>Skips the calling test, saying why, when no window can be shown here.</summary>
    public static void SkipUnlessWindowsCanOpen() =>
        Skip.If(Display == DisplayKind.None,
            "No display to open the game's window on: DISPLAY and WAYLAND_DISPLAY are unset and xvfb-run is not on PATH "
            + "(install xvfb and xauth, or run under a desktop session).");

    /// <summary>Runs the game without a window (the caller passes --headless, or expects the game to refuse its arguments).</summary>
    public static ProcessResult Run(IReadOnlyList<string> arguments, string workingDirectory, TimeSpan? timeout = null) =>
        ProcessRunner.Run(DotnetHost(), [GamePath, .. arguments], timeout ?? DefaultTimeout, workingDirectory);

    /// <summary>
    /// Runs the game in a window: on the display when there is one, else on a virtual screen. Call
    /// <see cref="SkipUnlessWindowsCanOpen"/> first. Xvfb can fail to start when another one grabbed the same
    /// display number at the same moment; that start is tried once more.
    /// </summary>
    public static ProcessResult RunWindowed(IReadOnlyList<string> arguments, string workingDirectory, TimeSpan? timeout = null)
    {
        if (Display != DisplayKind.Virtual)
        {
            return Run(arguments, workingDirectory, timeout);
        }

        string[] command = ["-a", "-s", VirtualScreen, DotnetHost(), GamePath, .. arguments];
        var result = ProcessRunner.Run("xvfb-run", command, timeout ?? DefaultTimeout, workingDirectory);
        if (!result.TimedOut && result.ExitCode != 0 && result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal))
        {
            Thread.Sleep(TimeSpan.FromSeconds(1));
            result = ProcessRunner.Run("xvfb-run", command, timeout ?? DefaultTimeout, workingDirectory);
        }

        return result;
    }

    /// <summary>The dotnet host running these tests (the test SDK names it), so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string Locate()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, GameAssembly);
        if (File.Exists(beside))
        {
            return beside;
        }

        // bin/<configuration>/<framework>/ of the test project: look in the same place of the game project.
        var framework = Path.GetFileName(Path.TrimEndingDirectorySeparator(here));
        var configuration = Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(here)));
        for (var folder = new DirectoryInfo(here); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Cryptstep.slnx")))
            {
                var built = Path.Combine(folder.FullName, "src", "Desktop", "bin", configuration ?? "Debug", framework, GameAssembly);
                if (File.Exists(built))
                {
                    return built;
                }

                break;
            }
        }

        throw new FileNotFoundException($"The game is not built: no {GameAssembly} beside the tests ({here}) nor in src/Desktop/bin/{configuration}/{framework}. Build the solution first.");
    }
}
