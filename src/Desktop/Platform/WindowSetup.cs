using Cryptstep.Desktop.Cli;
using Cryptstep.Preferences;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// How the window opens, from the command line and the player's settings: its size (--window wins over the
/// kept size), fullscreen (either asks for it) and multisampling. Anti-aliasing "auto" is on for a hardware
/// GL renderer and off for a software one, where 4× costs about a third more frame time; raylib asks the
/// driver for 4 samples whenever it multisamples, so 2× and 4× both ask for that.
/// </summary>
public readonly record struct WindowSetup(int Width, int Height, bool Fullscreen, AntialiasMode Antialias)
{
    public static WindowSetup From(DesktopOptions options, PlayerSettings settings) => new(
        options.WindowSizeGiven ? options.WindowWidth : settings.WindowWidth,
        options.WindowSizeGiven ? options.WindowHeight : settings.WindowHeight,
        options.Fullscreen || settings.Fullscreen,
        settings.Antialias);

    /// <summary>The window's rate in the background: --background-fps wins over the kept setting.</summary>
    public static int BackgroundFramesPerSecond(DesktopOptions options, PlayerSettings settings) =>
        options.BackgroundFramesPerSecond ?? settings.BackgroundFramesPerSecond;

    /// <summary>Whether to multisample on a renderer whose name is <paramref name="renderer"/> (null: not known yet).</summary>
    public static bool Multisample(AntialiasMode mode, string? renderer) => mode switch
    {
        AntialiasMode.Off => false,
        AntialiasMode.X2 or AntialiasMode.X4 => true,
        _ => renderer is not null && !GlRenderer.IsSoftware(renderer),
    };
}
