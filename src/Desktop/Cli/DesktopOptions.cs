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

    /// <summary>Frames a second while the window is in the background, from --background-fps (it then wins over the settings); null leaves it to them.</summary>
    public int? BackgroundFramesPerSecond { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Start play at this level instead of the menu (for looking at long boards).</summary>
    public int? Level { get; init; }

    /// <summary>Start at the menu but press its start control at once.</summary>
    public bool AutoStart { get; init; }

    /// <summary>The bot plays instead of the person at the keys.</summary>
    public bool Bot { get; init; }

    /// <summary>The data folder to read instead of the Assets folder beside the program.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>The preferences file to use instead of the one in the user's config folder.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Default preferences, nothing read or written.</summary>
    public bool NoSettings { get; init; }

    /// <summary>The pattern file the preview scene shows.</summary>
    public string? PatternPath { get; init; }

    /// <summary>Start with the colour-blind-safe hazard and goal colours.</summary>
    public bool ColourBlind { get; init; }
    /// <summary>Every frame advances the game by exactly 1/60 s, however long it took: a scripted run and its screenshot come out the same every time.</summary>
    public bool FixedStep { get; init; }

    /// <summary>What the program does: play (the default), or one of the long checking runs.</summary>
    public RunMode Mode { get; init; } = RunMode.Play;

    /// <summary>Write the run's input, frame times and options to this file, in the --input format.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Print the world's state hash when the run ends.</summary>
    public bool PrintStateHash { get; init; }

    /// <summary>Write the state hash to the --log file every this many frames.</summary>
    public int? HashEvery { get; init; }

    /// <summary>Levels the soak plays.</summary>
    public int Levels { get; init; } = 1000;

    /// <summary>The seeds a soak or monkey runs with, one run each (from <c>--seed 1,2,3</c>).</summary>
    public IReadOnlyList<ulong> Seeds { get; init; } = [];
}
