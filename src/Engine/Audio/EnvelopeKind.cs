namespace Cryptstep.Engine.Audio;

/// <summary>How a voice's loudness moves over each note.</summary>
public enum EnvelopeKind
{
    /// <summary>Full level for the whole note (apart from the short anti-click fades).</summary>
    Flat,

    /// <summary>Attack, decay to a sustain level, hold, release at the end of the note.</summary>
    Adsr,

    /// <summary>Starts at full level and rings out exponentially.</summary>
    Exponential,
}
