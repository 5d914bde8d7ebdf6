using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;

namespace Cryptstep.Content.Effects;

/// <summary>Plays its clip once through the object's audio source on the effect's first frame.</summary>
public class EffectSound : Behaviour
{
    public AudioSource? source;

    public AudioClip? clip;

    protected override void Start()
    {
        source ??= GetComponent<AudioSource>();
        if (source.Exists() && clip is not null)
        {
            source.Loop = false;
            source.Clip = clip;
            source.Play();
        }
    }
}
