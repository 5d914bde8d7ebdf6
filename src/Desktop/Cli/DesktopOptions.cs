namespace Cryptstep.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }

    public ulong? Seed { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Headless { get; init; }

    public string? InputPath { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The size came from --window (it then wins over the size kept in the settings).</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Start play at this level instead of the menu (for looking at long boards).</summary>
    public int? Level { get; init; }

    /// <summary>Start at the menu but press its start control at once.</summary>
    public bool AutoStart { get; init; }

    /// <summary>The data folder to read instead of the Assets folder beside the program.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>The preferences file to use instead of the one in the user's config folder.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Default preferences, nothing read or written.</summary>
    public bool NoSettings { get; init; }
}
