namespace Cryptstep.Engine.Audio;

/// <summary>
/// One layer of a sound, as read from a definition file. Frequencies are in Hz; times in seconds.
/// A voice either sweeps from <see cref="StartFrequency"/> to <see cref="EndFrequency"/> over
/// <see cref="Duration"/>, or plays <see cref="Notes"/> one after the other (then <see cref="Duration"/>
/// is their sum and the envelope shapes each note). A noise voice without a frequency draws a new value
/// every sample; with one, it draws that many values a second and glides between them (grainier and
/// lower). A <see cref="LowPassStart"/> of 0 means no low-pass.
/// </summary>
public sealed record VoiceDefinition
{
    public required Waveform Waveform { get; init; }

    public float StartFrequency { get; init; }

    public float EndFrequency { get; init; }

    public required float Duration { get; init; }

    /// <summary>When the voice starts, counted from the start of the sound.</summary>
    public float Offset { get; init; }

    public SoundEnvelope Envelope { get; init; } = SoundEnvelope.Flat;

    /// <summary>The voice's peak level relative to the other voices of the sound (0 to 1).</summary>
    public float Volume { get; init; } = 1f;

    public Modulation Vibrato { get; init; }

    public Modulation Tremolo { get; init; }

    public float LowPassStart { get; init; }

    public float LowPassEnd { get; init; }

    /// <summary>The share of each period a square wave spends high.</summary>
    public float Duty { get; init; } = 0.5f;

    public IReadOnlyList<SoundNote> Notes { get; init; } = [];

    /// <summary>Seed for the noise; 0 derives one from the sound's name and the voice's place.</summary>
    public uint Seed { get; init; }

    /// <summary>The line of the definition file the voice was read from (0 when built in code).</summary>
    public int Line { get; init; }

    public float End => Offset + Duration;
}
