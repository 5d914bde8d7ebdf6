namespace Cryptstep.Preferences;

/// <summary>
/// The player's preferences: sound, window, controls and accessibility. Preferences only; the game keeps no
/// progress between runs. Kept in a JSON file by <see cref="SettingsFile"/>; the defaults are what a first
/// launch, <c>--no-settings</c> and a broken file give.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The window sizes the settings screen offers, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1280, 720), (1600, 900), (1920, 1080), (2560, 1080)];

    /// <summary>The window's rate in the background when nothing sets another: enough to keep sounds and fades going, at a few percent of a core.</summary>
    public const int DefaultBackgroundFramesPerSecond = 5;

    /// <summary>The slowest background rate: input and the focus still wake the window at once, so lower would save nothing.</summary>
    public const int MinBackgroundFramesPerSecond = 1;

    /// <summary>The fastest background rate, the window's rate in front.</summary>
    public const int MaxBackgroundFramesPerSecond = 60;

    /// <summary>The background rates the settings screen steps through (a file or the command line may give any other in range).</summary>
    public static readonly int[] BackgroundRates = [1, 2, 5, 10, 15, 30, 60];

    public float MasterVolume { get; set; } = 0.8f;

    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 0.5f;

    public bool Muted { get; set; }

    public bool Fullscreen { get; set; }

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    public AntialiasMode Antialias { get; set; } = AntialiasMode.Auto;

    public KeyBindings Keys { get; set; } = new();

    public ColourBlindMode ColourBlind { get; set; } = ColourBlindMode.Off;

    /// <summary>No squash, shake or flashes beyond the hit flash the rules need.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The game pauses when its window loses the focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Frames a second while the window is minimised or another window has the focus.</summary>
    public int BackgroundFramesPerSecond { get; set; } = DefaultBackgroundFramesPerSecond;

    public PlayerSettings Clone()
    {
        var copy = (PlayerSettings)MemberwiseClone();
        copy.Keys = Keys.Clone();
        return copy;
    }

    /// <summary>Same values throughout (the settings screen saves only when something changed).</summary>
    public bool SameAs(PlayerSettings other) =>
        MasterVolume == other.MasterVolume && EffectsVolume == other.EffectsVolume && MusicVolume == other.MusicVolume
        && Muted == other.Muted && Fullscreen == other.Fullscreen && WindowWidth == other.WindowWidth && WindowHeight == other.WindowHeight
        && Antialias == other.Antialias && ColourBlind == other.ColourBlind && ReducedMotion == other.ReducedMotion
        && PauseOnFocusLoss == other.PauseOnFocusLoss && BackgroundFramesPerSecond == other.BackgroundFramesPerSecond && Keys.SameAs(other.Keys);
}
