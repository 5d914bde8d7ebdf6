namespace Cryptstep.Engine.Animation;

/// <summary>
/// A number over time, given by keys in increasing time order. Before the first key the curve holds the
/// first value, after the last key the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _slopes;

    public AnimationCurve(Interpolation interpolation, params Keyframe[] keys)
        : this(interpolation, keys, 0f)
    {
    }

    /// <summary>
    /// With <paramref name="loopLength"/> above 0 the curve belongs to a looping clip of that length: when its
    /// first key is at 0 and its last at the loop's end with the same value, a smooth curve runs through the
    /// seam without stopping there.
    /// </summary>
    internal AnimationCurve(Interpolation interpolation, Keyframe[] keys, float loopLength)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException($"Curve keys must be in increasing time order: key {i} at {keys[i].Time} s follows one at {keys[i - 1].Time} s.", nameof(keys));
            }
        }

        Interpolation = interpolation;
        _keys = (Keyframe[])keys.Clone();
        _slopes = interpolation == Interpolation.Smooth ? ComputeSlopes(_keys, loopLength) : [];
    }

    public Interpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // Clips carry a handful of keys: a linear search is the quickest.
        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var s = (time - a.Time) / span;
        if (Interpolation == Interpolation.Linear)
        {
            return a.Value + ((b.Value - a.Value) * s);
        }

        // Cubic Hermite with the slopes worked out when the curve was made.
        var s2 = s * s;
        var s3 = s2 * s;
        return (((2f * s3) - (3f * s2) + 1f) * a.Value)
            + ((s3 - (2f * s2) + s) * span * _slopes[i - 1])
            + (((-2f * s3) + (3f * s2)) * b.Value)
            + ((s3 - s2) * span * _slopes[i]);
    }

    private static float[] ComputeSlopes(Keyframe[] keys, float loopLength)
    {
        var n = keys.Length;
        var slopes = new float[n];
        for (var i = 1; i < n - 1; i++)
        {
            slopes[i] = Slope(keys[i - 1], keys[i], keys[i + 1]);
        }

        var seamless = n >= 3 && loopLength > 0f && keys[0].Time == 0f && MathF.Abs(keys[^1].Time - loopLength) < 1E-5f
            && keys[0].Value == keys[^1].Value;
        if (seamless)
        {
            var before = keys[^2] with { Time = keys[^2].Time - loopLength };
            var after = keys[1] with { Time = keys[1].Time + loopLength };
            slopes[0] = Slope(before, keys[0], keys[1]);
            slopes[^1] = Slope(keys[^2], keys[^1], after);
        }

        return slopes;
    }

    // Flat at a peak, a dip or a hold; otherwise the slope across the neighbours, limited so that the
    // cubic stays between its keys (the Fritsch-Carlson bound of three times each side's secant).
    private static float Slope(Keyframe previous, Keyframe key, Keyframe next)
    {
        var left = (key.Value - previous.Value) / (key.Time - previous.Time);
        var right = (next.Value - key.Value) / (next.Time - key.Time);
        if (left * right <= 0f)
        {
            return 0f;
        }

        var slope = (next.Value - previous.Value) / (next.Time - previous.Time);
        var limit = 3f * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return MathF.Sign(slope) * MathF.Min(MathF.Abs(slope), limit);
    }
}
