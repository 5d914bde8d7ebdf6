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

    void IRuntimeService.Update(float deltaTime) => Backend.Update(Runtime.Time.UnscaledDeltaTime);
}
