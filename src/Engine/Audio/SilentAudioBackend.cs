namespace Cryptstep.Engine.Audio;

/// <summary>
/// A backend that plays nothing and keeps the account of voices exactly as a real one does: the headless
/// host, tests, and machines without a sound device use it.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // Room for a board's worth of sounds at once, so a chorus of spikes does not grow it in play.
    private readonly Dictionary<int, Voice> _voices = new(64);
    private int _lastId;

    public bool IsAvailable => false;

    /// <summary>Real seconds passed through <see cref="Update"/> since the backend was made.</summary>
    public double Time { get; private set; }

    /// <summary>How many voices are playing now.</summary>
    public int PlayingCount => _voices.Count;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_lastId;
        _voices.Add(id, new Voice(Time + clip.Length, loop));
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        Time += deltaTime;
        foreach (var (id, voice) in _voices)
        {
            if (!voice.Loop && Time >= voice.EndTime)
            {
                _voices.Remove(id);
            }
        }
    }

    private readonly record struct Voice(double EndTime, bool Loop);
}
