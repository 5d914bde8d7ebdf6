namespace Cryptstep.Engine.Audio;

/// <summary>The shape of one synthesised voice.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}
