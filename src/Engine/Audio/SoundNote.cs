namespace Cryptstep.Engine.Audio;

/// <summary>One step of a voice's note sequence; a <see cref="Frequency"/> of 0 is a rest.</summary>
public readonly record struct SoundNote(float Frequency, float Duration)
{
    public bool IsRest => Frequency <= 0f;
}
