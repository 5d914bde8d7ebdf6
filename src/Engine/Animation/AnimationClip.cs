namespace Cryptstep.Engine.Animation;

/// <summary>
/// A named piece of animation: curves over <see cref="Length"/> seconds that drive parts of an animated
/// object. A looping clip starts over at its end; a clip that does not loop holds its last pose. Clips are
/// built once in content code and shared by every animator that plays them:
/// <code>
/// var hop = AnimationClip.Create("Hop", 0.4f)
///     .Curve("Body", AnimatedProperty.PositionY, Interpolation.Smooth, (0f, 0f), (0.2f, 0.6f), (0.4f, 0f))
///     .Build();
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipCurve[] _curves;

    public AnimationClip(string name, float length, bool looping, IEnumerable<ClipCurve> curves)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': the length must be 0 or more seconds.");
        }

        Name = name;
        Length = length;
        Looping = looping;
        _curves = [.. curves];
    }

    public string Name { get; }

    /// <summary>Seconds from start to end at playback speed 1.</summary>
    public float Length { get; }

    public bool Looping { get; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    internal ClipCurve[] CurveArray => _curves;

    /// <summary>Starts a clip of <paramref name="length"/> seconds; add curves, then <see cref="AnimationClipBuilder.Build"/>.</summary>
    public static AnimationClipBuilder Create(string name, float length) => new(name, length);

    /// <summary>The time within the clip that a state <paramref name="time"/> seconds in shows: wrapped when looping, held at the end otherwise.</summary>
    public float SampleTime(float time)
    {
        if (Length <= 0f)
        {
            return 0f;
        }

        if (!Looping)
        {
            return Math.Clamp(time, 0f, Length);
        }

        var t = time - (MathF.Floor(time / Length) * Length);
        return t >= Length ? 0f : t;
    }

    public override string ToString() => $"{Name} ({Length} s{(Looping ? ", looping" : "")})";
}
