using Cryptstep.Engine.Audio;

namespace Cryptstep.Content.Characters;

/// <summary>The knight's clips, each null when the game's sounds lack it (a silent knight still plays).</summary>
public sealed record PlayerSounds(AudioClip? Walk, AudioClip? Jump, AudioClip? Blocked, AudioClip? Fall, AudioClip? Land)
{
    /// <summary>From the game's sounds: the footstep made into a loop, the hop, the bump, the fall and the landing thud.</summary>
    public static PlayerSounds From(SoundLibrary? library) => new(
        Get(library, "step") is { } step ? CharacterTemplates.FootstepLoop(step, CharacterTemplates.FootstepPeriod) : null,
        Get(library, "hop"),
        Get(library, "blocked"),
        Get(library, "fall"),
        Get(library, "land"));

    private static AudioClip? Get(SoundLibrary? library, string name) => library is not null && library.TryGet(name, out var clip) ? clip : null;
}
