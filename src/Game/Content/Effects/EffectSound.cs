using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;

namespace Cryptstep.Content.Effects;

/// <summary>Plays its clip once through the object's audio source on the effect's first frame.</summary>
public class EffectSound : Behaviour
{
    public AudioSource? source;

    public AudioClip? clip;

    private bool _played;

    protected override void Start() => Play();

    // A pooled effect shown again (see EffectPool): its start-up ran long ago, so the sound starts as it wakes.
    protected override void OnEnable()
    {
        if (_played)
        {
            Play();
        }
    }

    private void Play()
    {
        _played = true;
        source ??= GetComponent<AudioSource>();
        if (source.Exists() && clip is not null)
        {
            source.Loop = false;
            source.Clip = clip;
            source.Play();
        }
    }
}
