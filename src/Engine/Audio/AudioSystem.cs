using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Audio;

/// <summary>
/// Plays the audio sources of one runtime through a backend: silent until a host hands it a real one,
/// a recording one in tests. Voices advance in real (unscaled) time, so a paused game's sounds finish.
/// </summary>
public sealed class AudioSystem : IRuntimeService
{
    internal AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>0 to 1: scales every sound.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>0 to 1: scales the sources of <see cref="AudioGroup.Effects"/>.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>0 to 1: scales the sources of <see cref="AudioGroup.Music"/>.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Silences everything without losing the volumes.</summary>
    public bool Muted { get; set; }

    /// <summary>The game's sounds by name, when the game has loaded them.</summary>
    public SoundLibrary? Library { get; set; }

    /// <summary>The named sound from <see cref="Library"/>, or null (with one warning) when it is unknown.</summary>
    public AudioClip? Clip(string name)
    {
        if (Library is not null && Library.TryGet(name, out var clip))
        {
            return clip;
        }

        Runtime.Log.Warning($"No sound named '{name}'.");
        return null;
    }

    /// <summary>What a source of <paramref name="group"/> at volume 1 is played at: master × group, 0 when muted.</summary>
    public float GainOf(AudioGroup group)
    {
        if (Muted)
        {
            return 0f;
        }

        var g = group == AudioGroup.Music ? MusicVolume : EffectsVolume;
        return Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(g, 0f, 1f);
    }

    void IRuntimeService.Update(float deltaTime) => Backend.Update(Runtime.Time.UnscaledDeltaTime);
}
