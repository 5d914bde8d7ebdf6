namespace Cryptstep.Engine.Audio;

/// <summary>
/// A slow sine wobble: <see cref="Rate"/> in Hz. For vibrato the depth is in semitones either way; for
/// tremolo it is the share of the level taken away at the wobble's low point (0 to 1).
/// </summary>
public readonly record struct Modulation(float Rate, float Depth)
{
    public bool IsActive => Rate > 0f && Depth > 0f;
}
