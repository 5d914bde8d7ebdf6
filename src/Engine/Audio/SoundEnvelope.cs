namespace Cryptstep.Engine.Audio;

/// <summary>
/// The loudness shape of each note of a voice. Times are in seconds. For <see cref="EnvelopeKind.Adsr"/>
/// the release is the last part of the note, not added after it, so a note never outlasts its duration; a
/// note shorter than attack + decay + release gets the three squeezed in proportion to fit.
/// For <see cref="EnvelopeKind.Exponential"/>, <see cref="RingTime"/> is the time the level takes to fall
/// by 60 dB (to a thousandth), roughly how long the sound is heard ringing.
/// </summary>
public readonly record struct SoundEnvelope(
    EnvelopeKind Kind,
    float Attack = 0f,
    float Decay = 0f,
    float Sustain = 1f,
    float Release = 0f,
    float RingTime = 0f)
{
    public static SoundEnvelope Flat => new(EnvelopeKind.Flat);

    public static SoundEnvelope Adsr(float attack, float decay, float sustain, float release) =>
        new(EnvelopeKind.Adsr, attack, decay, sustain, release);

    public static SoundEnvelope Exponential(float ringTime) => new(EnvelopeKind.Exponential, RingTime: ringTime);

    /// <summary>The level at <paramref name="t"/> seconds into a note lasting <paramref name="duration"/>.</summary>
    public double LevelAt(double t, double duration)
    {
        switch (Kind)
        {
            case EnvelopeKind.Adsr:
                var stages = (double)Attack + Decay + Release;
                var squeeze = stages > duration && stages > 0.0 ? duration / stages : 1.0;
                var attack = Attack * squeeze;
                var decay = Decay * squeeze;
                var release = Release * squeeze;
                if (t < attack)
                {
                    return t / attack;
                }

                if (t < attack + decay)
                {
                    return 1.0 - ((1.0 - Sustain) * (t - attack) / decay);
                }

                return t < duration - release ? Sustain : Sustain * Math.Max(0.0, duration - t) / release;
            case EnvelopeKind.Exponential:
                return Math.Exp(-6.907755278982137 * t / RingTime);
            default:
                return 1.0;
        }
    }
}
