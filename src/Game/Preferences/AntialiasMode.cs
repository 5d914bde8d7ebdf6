namespace Cryptstep.Preferences;

/// <summary>Multisampling of the window's edges. <see cref="Auto"/> lets the window choose from the GL renderer.</summary>
public enum AntialiasMode
{
    /// <summary>On for a hardware GL renderer, off for a software one (it costs a third more frame time there).</summary>
    Auto,
    Off,
    X2,
    X4,
}
