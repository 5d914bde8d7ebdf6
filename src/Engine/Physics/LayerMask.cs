namespace Cryptstep.Engine.Physics;

/// <summary>
/// A set of physics layers (0 to 31), one bit a layer. Line casts and overlap tests look only at colliders
/// whose object's layer is in the mask. The default value is <see cref="None"/>.
/// </summary>
public readonly record struct LayerMask(uint Bits)
{
    public static LayerMask None => default;

    public static LayerMask Everything => new(uint.MaxValue);

    public bool IsEmpty => Bits == 0;

    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        var bits = 0u;
        foreach (var layer in layers)
        {
            bits |= Bit(layer);
        }

        return new LayerMask(bits);
    }

    public static LayerMask FromLayer(int layer) => new(Bit(layer));

    /// <summary>True when <paramref name="layer"/> is in the set; a layer outside 0 to 31 never is.</summary>
    public bool Contains(int layer) => (uint)layer <= 31 && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Bits | Bit(layer));

    public LayerMask Without(int layer) => new(Bits & ~Bit(layer));

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Bits | b.Bits);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Bits & b.Bits);

    public static LayerMask operator ~(LayerMask a) => new(~a.Bits);

    public override string ToString() => $"LayerMask(0x{Bits:X8})";

    private static uint Bit(int layer) =>
        (uint)layer <= 31 ? 1u << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0 to 31.");
}
