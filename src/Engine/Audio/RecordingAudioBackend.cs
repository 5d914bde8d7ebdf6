namespace Cryptstep.Engine.Audio;

/// <summary>
/// A silent backend that writes down every play and stop, for tests that check which sounds the game
/// made and when. Voices behave as with <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend _voices = new();
    private readonly List<AudioEvent> _events = [];
    private readonly Dictionary<int, AudioEvent> _plays = [];

    public bool IsAvailable => false;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Real seconds passed through <see cref="Update"/> since the backend was made.</summary>
    public double Time => _voices.Time;

    /// <summary>The names of the clips played, in order.</summary>
    public IReadOnlyList<string> PlayedNames()
    {
        var names = new List<string>();
        foreach (var e in _events)
        {
            if (e.Kind == AudioEventKind.Play)
            {
                names.Add(e.ClipName);
            }
        }

        return names;
    }

    public void Clear() => _events.Clear();

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var id = _voices.Play(clip, loop, volume);
        var played = new AudioEvent(AudioEventKind.Play, id, clip.Name, loop, Math.Clamp(volume, 0f, 1f), Time);
        _plays.Add(id, played);
        _events.Add(played);
        return id;
    }

    public void Stop(int voice)
    {
        var wasPlaying = _voices.IsPlaying(voice);
        _plays.TryGetValue(voice, out var played);
        _events.Add(new AudioEvent(AudioEventKind.Stop, voice, played.ClipName ?? "", played.Loop, played.Volume, Time, wasPlaying));
        _voices.Stop(voice);
    }

    public bool IsPlaying(int voice) => _voices.IsPlaying(voice);

    public void Update(float deltaTime) => _voices.Update(deltaTime);
}
