using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;

namespace Cryptstep.Content.Characters;

/// <summary>The knight's clips, each null when the game's sounds lack it (a silent knight still plays).</summary>
public sealed record PlayerSounds(AudioClip? Walk, AudioClip? Jump, AudioClip? Blocked, AudioClip? Fall, AudioClip? Land)
{
    /// <summary>From the world's sounds: the footstep made into a loop, the hop, the bump, the fall and the landing thud.</summary>
    public static PlayerSounds From(Runtime runtime) => new(
        Get(runtime, "step") is { } step ? CharacterTemplates.FootstepLoop(step, CharacterTemplates.FootstepPeriod) : null,
        Get(runtime, "hop"),
        Get(runtime, "blocked"),
        Get(runtime, "fall"),
        Get(runtime, "land"));

    private static AudioClip? Get(Runtime runtime, string name) => ContentRefs.Sound(runtime, name, "Player");
}
