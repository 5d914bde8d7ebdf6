namespace Cryptstep.Engine.Animation;

/// <summary>
/// One curve of a clip and what it drives: a property of the part at <see cref="Path"/>, a path of child
/// names from the animator's object ("" for the object itself, "Body", "Body/Head"), or, for
/// <see cref="AnimatedProperty.Float"/>, the named number <see cref="Channel"/> (the path is then unused).
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, AnimatedProperty property, AnimationCurve curve, string? channel = null)
    {
        if (property == AnimatedProperty.Float && string.IsNullOrEmpty(channel))
        {
            throw new ArgumentException("A float curve needs a channel name.", nameof(channel));
        }

        Path = path;
        Property = property;
        Curve = curve;
        Channel = property == AnimatedProperty.Float ? channel : null;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public AnimationCurve Curve { get; }

    public string? Channel { get; }
}
