using Cryptstep.Engine.Audio;
using Raylib_cs;

namespace Cryptstep.Desktop.Audio;

/// <summary>
/// Plays the game's clips through Raylib's audio device. The account of voices (ids, which are playing,
/// when a one-shot ends) is kept by a <see cref="SilentAudioBackend"/> driven by the same updates, so game
/// code sees exactly what it sees without a device; this class only makes the sound.
/// <para>
/// Each clip is uploaded once, as a Raylib sound made from its float samples, and kept until
/// <see cref="Dispose"/>. One-shots play on that sound or on one of its aliases, so the same clip can overlap
/// itself up to <see cref="ChannelsPerClip"/> times (then the oldest is cut). Looping voices are fed through
/// an audio stream of their own, refilled in <see cref="Update"/>, so the loop has no gap.
/// </para>
/// <para>
/// Without a ready device, or as soon as the native side fails or the device goes away, the backend warns
/// once through the callback given and becomes unavailable: from then on every call is harmless and the
/// game runs silent. Raylib does not notice a device that dies while open (a sound server that quits,
/// say): its sounds simply stop moving. So the backend watches for that itself: a finished one-shot that
/// Raylib still calls playing after <see cref="StallTimeout"/>, or a loop stream that has not asked for
/// data for that long, means the device has stalled. The watch starts once the device has been seen
/// playing (a one-shot finishing or a loop asking for more), since a fresh sound server can take more
/// than a second before it first pulls any sound. A stalled device is left alone from then on, even by
/// <see cref="Dispose"/>, because closing it can block for ever.
/// </para>
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int ChannelsPerClip = 8;

    /// <summary>
    /// Real seconds after which a device that plays nothing counts as stalled. A sound server starved of the
    /// processor on a loaded machine can stop pulling sound for over a second and then go on; one that has gone
    /// never comes back, and playing on it harms nothing meanwhile (closing it is bounded by
    /// <see cref="CloseTimeout"/>), so the watch waits long enough not to silence a game that was only starved.
    /// </summary>
    public const double StallTimeout = 4.0;

    /// <summary>
    /// Frames per half of a loop stream's double buffer (~186 ms): updates as slow as ~5 a second keep a
    /// loop fed, and it stays above the device's period (3,304 frames on PulseAudio here), below which
    /// Raylib would pad each half with silence.
    /// </summary>
    private const int StreamFrames = 8192;

    /// <summary>
    /// How long <see cref="Dispose"/> waits for the device to close. Closing is the last thing the game does
    /// (the window has gone already), and the whole exit should take no more than a few tenths of a second,
    /// so a device slower than this (a sound server playing out its buffers) is left to the process's end.
    /// </summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromMilliseconds(150);

    private readonly Action<string> _warn;
    private readonly SilentAudioBackend _voices = new();
    private readonly Dictionary<AudioClip, ClipSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>Voices the backend keeps room for up front; more still play, the tables just grow.</summary>
    private const int ExpectedVoices = 64;

    private readonly Dictionary<int, Playing> _playing = new(ExpectedVoices);
    private readonly Stack<Playing> _sparePlaying = new(ExpectedVoices);
    /// <summary>Loops that can play at once (the music, fires, enemies walking) without a stream made in play.</summary>
    public const int ExpectedLoops = 12;

    private readonly Stack<AudioStream> _freeStreams = new(ExpectedLoops);
    private readonly List<AudioStream> _allStreams = new(ExpectedLoops);
    private readonly List<Channel> _draining = new(ExpectedVoices);
    private readonly float[] _streamChunk = new float[StreamFrames];
    private bool _openedDevice;
    private bool _available;
    private bool _nativeBroken;
    private bool _seenPlaying;
    private bool _warned;

    /// <param name="warn">Receives one line when sound cannot play (at most once in the backend's life).</param>
    public RaylibAudioBackend(Action<string> warn)
    {
        _warn = warn;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                _openedDevice = true;
            }

            if (!Raylib.IsAudioDeviceReady())
            {
                Fail("no audio device is ready; the game runs without sound");
                return;
            }

            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            _available = true;

            // A voice's record is reused after it ends, so a sound played in the middle of play makes no object.
            for (var i = 0; i < ExpectedVoices; i++)
            {
                _sparePlaying.Push(new Playing());
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Fail($"the audio device could not be opened ({error.Message}); the game runs without sound");
        }
    }

    public bool IsAvailable => _available;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        var id = _voices.Play(clip, loop, volume);
        if (!Ready() || clip.SampleCount == 0)
        {
            return id;
        }

        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        try
        {
            _playing.Add(id, loop ? StartStream(clip, volume) : StartSound(id, clip, volume));
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _nativeBroken = true;
            Fail($"playing '{clip.Name}' failed ({error.Message}); the game goes on without sound");
        }

        return id;
    }

    /// <summary>
    /// Uploads <paramref name="clip"/> with all its channels now, while the game loads, so that its first play
    /// in the middle of a level makes nothing (an upload and a new channel list are garbage in a play frame).
    /// </summary>
    public void Prepare(AudioClip clip)
    {
        if (!Ready() || clip.SampleCount == 0 || _sounds.ContainsKey(clip))
        {
            return;
        }

        try
        {
            var sounds = new ClipSounds(Upload(clip));
            while (sounds.Channels.Count < ChannelsPerClip)
            {
                sounds.Channels.Add(new Channel(Raylib.LoadSoundAlias(sounds.Channels[0].Sound)));
            }

            _sounds.Add(clip, sounds);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _nativeBroken = true;
            Fail($"loading '{clip.Name}' failed ({error.Message}); the game goes on without sound");
        }
    }

    public void Stop(int voice)
    {
        _voices.Stop(voice);
        if (!_playing.Remove(voice, out var playing) || !Ready())
        {
            return;
        }

        try
        {
            Release(playing, stop: true);
            Recycle(playing);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _nativeBroken = true;
            Fail($"stopping a sound failed ({error.Message}); the game goes on without sound");
        }
    }

    public bool IsPlaying(int voice) => _voices.IsPlaying(voice);

    public void Update(float deltaTime)
    {
        _voices.Update(deltaTime);
        if ((_playing.Count == 0 && _draining.Count == 0) || !Ready())
        {
            return;
        }

        try
        {
            foreach (var (id, playing) in _playing)
            {
                if (!_voices.IsPlaying(id))
                {
                    _playing.Remove(id);
                    Release(playing, stop: false);
                    Recycle(playing);
                }
                else if (playing.Channel is null)
                {
                    Feed(playing);
                }
            }

            if (HasStalled())
            {
                _nativeBroken = true;
                Fail("the audio device stopped playing; the game goes on without sound");
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _nativeBroken = true;
            Fail($"updating sounds failed ({error.Message}); the game goes on without sound");
        }
    }

    /// <summary>True when a one-shot rings on long after its end, or a loop has not been read from for as long.</summary>
    private bool HasStalled()
    {
        var now = _voices.Time;
        for (var i = _draining.Count - 1; i >= 0; i--)
        {
            var channel = _draining[i];
            if (channel.Voice != 0)
            {
                _draining.RemoveAt(i);
            }
            else if (!Raylib.IsSoundPlaying(channel.Sound))
            {
                _draining.RemoveAt(i);
                _seenPlaying = true;
            }
            else if (_seenPlaying && now > channel.DrainDeadline)
            {
                return true;
            }
        }

        if (!_seenPlaying)
        {
            return false;
        }

        foreach (var playing in _playing.Values)
        {
            if (playing.Channel is null && now - playing.LastRefill > StallTimeout)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stops everything, unloads every sound and stream, and closes the device if this backend opened it.</summary>
    public void Dispose()
    {
        var wasAvailable = _available;
        _available = false;
        _playing.Clear();
        _draining.Clear();
        if (!wasAvailable || _nativeBroken)
        {
            return;
        }

        try
        {
            foreach (var stream in _allStreams)
            {
                Raylib.StopAudioStream(stream);
                Raylib.UnloadAudioStream(stream);
            }

            foreach (var sounds in _sounds.Values)
            {
                for (var i = sounds.Channels.Count - 1; i >= 0; i--)
                {
                    var channel = sounds.Channels[i];
                    Raylib.StopSound(channel.Sound);
                    if (i > 0)
                    {
                        Raylib.UnloadSoundAlias(channel.Sound);
                    }
                    else
                    {
                        Raylib.UnloadSound(channel.Sound);
                    }
                }
            }

            if (_openedDevice)
            {
                // Closing waits for the device's thread, which a device lost in the last moments never
                // answers, and on a sound server it first plays out what is buffered (a few tenths of a
                // second): give it a little while, then let the process go on without it. That is no fault:
                // the device is given up with the process.
                var closing = new Thread(Raylib.CloseAudioDevice) { IsBackground = true, Name = "Close audio device" };
                closing.Start();
                closing.Join(CloseTimeout);
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Fail($"closing the audio device failed ({error.Message})");
        }
        finally
        {
            _allStreams.Clear();
            _freeStreams.Clear();
            _sounds.Clear();
        }
    }

    private bool Ready()
    {
        if (!_available)
        {
            return false;
        }

        try
        {
            if (Raylib.IsAudioDeviceReady())
            {
                return true;
            }

            Fail("the audio device went away; the game goes on without sound");
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Fail($"the audio device failed ({error.Message}); the game goes on without sound");
        }

        return false;
    }

    private void Fail(string reason)
    {
        _available = false;
        _playing.Clear();
        if (!_warned)
        {
            _warned = true;
            _warn("Audio: " + reason);
        }
    }

    private Playing StartSound(int id, AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds(Upload(clip));
            _sounds.Add(clip, sounds);
        }

        var channel = FreeChannel(sounds);
        if (channel.Voice != 0 && _playing.Remove(channel.Voice, out var cut))
        {
            Recycle(cut);
        }

        channel.Voice = id;
        Raylib.SetSoundVolume(channel.Sound, volume);
        Raylib.PlaySound(channel.Sound);
        var playing = Take(clip);
        playing.Channel = channel;
        return playing;
    }

    /// <summary>A voice's record, from the ones that ended if there is one.</summary>
    private Playing Take(AudioClip clip)
    {
        var playing = _sparePlaying.Count > 0 ? _sparePlaying.Pop() : new Playing();
        playing.Clip = clip;
        playing.Channel = null;
        playing.Stream = default;
        playing.Position = 0;
        playing.LastRefill = 0.0;
        return playing;
    }

    private void Recycle(Playing playing)
    {
        playing.Clip = null!;
        playing.Channel = null;
        _sparePlaying.Push(playing);
    }

    /// <summary>
    /// A channel that is silent, else a new alias, else one cut short: one still ringing out after its
    /// voice ended if there is one, else the one playing the oldest voice.
    /// </summary>
    private static Channel FreeChannel(ClipSounds sounds)
    {
        var victim = sounds.Channels[0];
        foreach (var channel in sounds.Channels)
        {
            if (channel.Voice == 0 && !Raylib.IsSoundPlaying(channel.Sound))
            {
                return channel;
            }

            if (channel.Voice < victim.Voice)
            {
                victim = channel;
            }
        }

        if (sounds.Channels.Count < ChannelsPerClip)
        {
            var alias = new Channel(Raylib.LoadSoundAlias(sounds.Channels[0].Sound));
            sounds.Channels.Add(alias);
            return alias;
        }

        Raylib.StopSound(victim.Sound);
        return victim;
    }

    private static Sound Upload(AudioClip clip)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                throw new InvalidOperationException($"Raylib could not load the clip '{clip.Name}'");
            }

            return sound;
        }
    }

    /// <summary>
    /// Opens <paramref name="count"/> loop streams now, while the game loads, so that the first loops of a level
    /// (an enemy's walk, a fire's roar) take a stream that is there rather than open one in a play frame. Call it
    /// after the one-shot sounds are prepared.
    /// </summary>
    public void PrepareStreams(int count)
    {
        if (!Ready())
        {
            return;
        }

        try
        {
            while (_allStreams.Count < count)
            {
                _freeStreams.Push(OpenStream());
            }

            // A native call's first use makes its marshalling stub, which allocates: the calls a loop's start,
            // feed and stop make in play are made once here, on a stream that is not playing.
            if (_freeStreams.TryPeek(out var idle))
            {
                Raylib.SetAudioStreamVolume(idle, 0f);
                _ = Raylib.IsAudioStreamProcessed(idle);
                Raylib.StopAudioStream(idle);
            }

            foreach (var sounds in _sounds.Values)
            {
                var sound = sounds.Channels[0].Sound;
                _ = Raylib.IsSoundPlaying(sound);
                Raylib.StopSound(sound);
                break;
            }
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            _nativeBroken = true;
            Fail($"opening a loop stream failed ({error.Message}); the game goes on without sound");
        }
    }

    private AudioStream OpenStream()
    {
        var stream = Raylib.LoadAudioStream((uint)AudioClip.StandardSampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            throw new InvalidOperationException("Raylib could not open an audio stream");
        }

        _allStreams.Add(stream);
        return stream;
    }

    private Playing StartStream(AudioClip clip, float volume)
    {
        if (!_freeStreams.TryPop(out var stream))
        {
            stream = OpenStream();
        }

        var playing = Take(clip);
        playing.Stream = stream;
        playing.LastRefill = -1.0;
        Raylib.SetAudioStreamVolume(stream, volume);
        Feed(playing);
        Raylib.PlayAudioStream(stream);
        return playing;
    }

    /// <summary>
    /// Refills whichever halves of the stream's buffer have been played (at most both: Raylib refuses a
    /// write that does not fit, and would go on asking), wrapping round the clip.
    /// </summary>
    private void Feed(Playing playing)
    {
        var samples = playing.Clip.Samples;
        var started = playing.LastRefill >= 0.0;
        for (var half = 0; half < 2 && Raylib.IsAudioStreamProcessed(playing.Stream); half++)
        {
            _seenPlaying |= started;
            for (var i = 0; i < StreamFrames; i++)
            {
                _streamChunk[i] = samples[playing.Position];
                playing.Position = playing.Position + 1 == samples.Length ? 0 : playing.Position + 1;
            }

            fixed (float* chunk = _streamChunk)
            {
                Raylib.UpdateAudioStream(playing.Stream, chunk, StreamFrames);
            }

            playing.LastRefill = _voices.Time;
        }
    }

    private void Release(Playing playing, bool stop)
    {
        if (playing.Channel is { } channel)
        {
            channel.Voice = 0;
            if (stop)
            {
                Raylib.StopSound(channel.Sound);
            }
            else
            {
                channel.DrainDeadline = _voices.Time + StallTimeout;
                _draining.Add(channel);
            }

            return;
        }

        Raylib.StopAudioStream(playing.Stream);
        _freeStreams.Push(playing.Stream);
    }

    /// <summary>A clip's uploaded sound (channel 0) and its aliases.</summary>
    private sealed class ClipSounds(Sound source)
    {
        public List<Channel> Channels { get; } = new List<Channel>(ChannelsPerClip) { new(source) };
    }

    /// <summary>One Raylib sound that can play one voice at a time; <see cref="Voice"/> 0 when free.</summary>
    private sealed class Channel(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Voice { get; set; }

        /// <summary>When a finished one-shot must have stopped sounding, by the backend's clock.</summary>
        public double DrainDeadline { get; set; }
    }

    /// <summary>What one voice plays on: a channel for a one-shot, a stream (and its place in the clip) for a loop. Reused once the voice ends.</summary>
    private sealed class Playing
    {
        public AudioClip Clip { get; set; } = null!;

        public Channel? Channel { get; set; }

        public AudioStream Stream { get; set; }

        public int Position { get; set; }

        public double LastRefill { get; set; }
    }
}
