namespace Cryptstep.Engine.Audio;

/// <summary>Which volume an audio source answers to besides the master volume (see <see cref="AudioSystem"/>).</summary>
public enum AudioGroup
{
    /// <summary>Short sounds of the game's events.</summary>
    Effects,

    /// <summary>The music and ambience loops.</summary>
    Music,
}
