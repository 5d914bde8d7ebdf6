using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;

namespace Cryptstep.Preferences;

/// <summary>
/// The player's preferences in a running world, and the controls read through them. The settings screen
/// changes <see cref="Current"/> and calls <see cref="Commit"/>: the sound volumes take effect at once, the
/// window hears <see cref="Changed"/> (fullscreen, size, anti-aliasing), and the file is written when there is
/// one (none under <c>--no-settings</c> and in tests).
/// </summary>
public sealed class SettingsService : IRuntimeService
{
    private readonly Runtime _runtime;

    public SettingsService(Runtime runtime, PlayerSettings settings, string? filePath)
    {
        _runtime = runtime;
        Current = settings;
        FilePath = filePath;
        ApplySound();
    }

    public PlayerSettings Current { get; }

    /// <summary>Where the settings are kept; null keeps them for this run only.</summary>
    public string? FilePath { get; }

    /// <summary>Raised by <see cref="Commit"/>, after the sound volumes were applied.</summary>
    public GameEvent Changed { get; } = new();

    /// <summary>The service of <paramref name="runtime"/>, or null in a world built without it.</summary>
    public static SettingsService? Of(Runtime runtime) => runtime.GetService<SettingsService>();

    /// <summary>The preferences in force: the world's, or the defaults.</summary>
    public static PlayerSettings CurrentOf(Runtime runtime) => Of(runtime)?.Current ?? Defaults;

    /// <summary>Applies what changed in <see cref="Current"/> and keeps it.</summary>
    public void Commit()
    {
        ApplySound();
        Changed.Invoke();
        if (FilePath is not null)
        {
            SettingsFile.Save(FilePath, Current, _runtime.Log);
        }
    }

    private static PlayerSettings Defaults { get; } = new();

    private void ApplySound()
    {
        var audio = _runtime.Audio;
        audio.MasterVolume = Current.MasterVolume;
        audio.EffectsVolume = Current.EffectsVolume;
        audio.MusicVolume = Current.MusicVolume;
        audio.Muted = Current.Muted;
    }
}
