namespace Cryptstep.Engine.Audio;

/// <summary>
/// The noise source of the synthesiser: Marsaglia's xorshift32. Tiny, fast and the same on every machine,
/// so a sound renders to the same samples everywhere.
/// </summary>
internal struct XorShiftRandom
{
    private uint _state;

    public XorShiftRandom(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>A value in [-1, 1).</summary>
    public double NextSigned()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1.0 / 2147483648.0);
    }
}
