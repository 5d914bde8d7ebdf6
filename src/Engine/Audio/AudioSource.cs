using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Audio;

/// <summary>Plays one clip at a time on its object: set <see cref="Clip"/> and <see cref="Loop"/>, then <see cref="Play"/>.</summary>
public sealed class AudioSource : Component
{
    private int _voice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>The volume slider the source follows, besides the master volume.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>The gain the running voice was started with; a loop whose gain has changed since is restarted by <see cref="Refresh"/>.</summary>
    private float _startedGain = -1f;

    /// <summary>True while this source's last play is still sounding.</summary>
    public bool IsPlaying => _voice != 0 && IsAttached && Runtime.Audio.Backend.IsPlaying(_voice);

    /// <summary>Starts the clip from its beginning, cutting off whatever this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || !IsAttached || SceneObject.IsDestroyed)
        {
            return;
        }

        _startedGain = Runtime.Audio.GainOf(Group);
        _voice = Runtime.Audio.Backend.Play(Clip, Loop, Volume * _startedGain);
    }

    /// <summary>
    /// Restarts a looping voice whose group or master volume has changed since it started, so a volume slider is
    /// heard at once; a short sound keeps the volume it started with.
    /// </summary>
    public void Refresh()
    {
        if (Loop && IsPlaying && MathF.Abs(Runtime.Audio.GainOf(Group) - _startedGain) > 0.001f)
        {
            Play();
        }
    }

    public void Stop()
    {
        if (_voice != 0 && IsAttached)
        {
            Runtime.Audio.Backend.Stop(_voice);
        }

        _voice = 0;
    }

    protected internal override void OnDetached() => Stop();
}
