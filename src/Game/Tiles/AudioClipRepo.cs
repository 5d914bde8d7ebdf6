using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The level scene's sound store: the two spike clips every spike tile plays, so that they all sound the same.
/// One per scene: the first store becomes <see cref="instance"/>; a later one, while that one lives, removes its
/// own object when it is created. A store whose object has gone (another scene was loaded) counts as absent,
/// so spike tiles fall silent until the next store registers itself.
/// </summary>
public class AudioClipRepo : Behaviour
{
    public static AudioClipRepo? instance;

    /// <summary>Played when a spike block starts to rise.</summary>
    public AudioClip? spikeUp;

    /// <summary>Played when a spike block starts to sink.</summary>
    public AudioClip? spikeDown;

    /// <summary>The registered store, or null when there is none or its object has gone.</summary>
    public static AudioClipRepo? Live => instance.Exists() ? instance : null;

    protected override void Awake() => SingleInstance.Claim(ref instance, this);
}
