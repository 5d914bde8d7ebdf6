namespace Cryptstep.Engine.Audio;

/// <summary>
/// Where the runtime's audio sources send their sound. Every backend keeps the same account of which
/// voices are playing, whether or not any sound is heard: a voice plays from <see cref="Play"/> until it is
/// stopped or, unless it loops, until <see cref="Update"/> has advanced it by the clip's length. So game
/// code that waits for a sound to end behaves the same with a speaker, without one, and in tests.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True while sound actually reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a voice and returns its id: positive, never handed out twice by the same backend.</summary>
    /// <param name="volume">0 (silent) to 1 (the clip as it is); values outside are clamped.</param>
    int Play(AudioClip clip, bool loop, float volume);

    /// <summary>Stops a voice at once; an id that is not playing is ignored.</summary>
    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Called once a frame with the real time passed (not game time: a paused game's sounds still end).</summary>
    void Update(float deltaTime);
}
