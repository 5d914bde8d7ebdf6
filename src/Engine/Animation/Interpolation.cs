namespace Cryptstep.Engine.Animation;

/// <summary>How a curve runs between two keys.</summary>
public enum Interpolation
{
    /// <summary>A straight line from key to key.</summary>
    Linear,

    /// <summary>
    /// A cubic through the keys: a key between a rise and a fall (a peak, a dip, a hold) is flat, a key on a
    /// steady rise or fall is passed through without a kink, and the ends of a non-looping clip are flat.
    /// The curve never overshoots its keys.
    /// </summary>
    Smooth,
}
