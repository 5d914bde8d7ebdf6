using System.Numerics;

namespace Cryptstep.Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimationClip"/> in code. Key times are seconds from the clip's start. Euler angles
/// are blended as plain numbers, so write -10 rather than 350 for a small turn the other way.
/// <code>
/// var walk = AnimationClip.Create("Walk", 0.4f).Looping()
///     .Rotation("Body", Interpolation.Smooth, (0f, new Vector3(0, 0, -8)), (0.2f, new Vector3(0, 0, 8)), (0.4f, new Vector3(0, 0, -8)))
///     .Build();
/// var rise = AnimationClip.Create("Rise", 1f)
///     .Position("", Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(0, 60, 0)))
///     .Float("alpha", Interpolation.Linear, (0.5f, 1f), (1f, 0f))
///     .Build();
/// </code>
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly List<(string Path, AnimatedProperty Property, string? Channel, Interpolation Interpolation, Keyframe[] Keys)> _curves = [];
    private bool _looping;

    internal AnimationClipBuilder(string name, float length)
    {
        _name = name;
        _length = length;
    }

    public AnimationClipBuilder Looping(bool looping = true)
    {
        _looping = looping;
        return this;
    }

    /// <summary>One property of the part at <paramref name="path"/> ("" = the animated object itself).</summary>
    public AnimationClipBuilder Curve(string path, AnimatedProperty property, Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        if (property == AnimatedProperty.Float)
        {
            throw new ArgumentException("Use Float(channel, ...) for a named number.", nameof(property));
        }

        _curves.Add((path, property, null, interpolation, ToKeys(keys)));
        return this;
    }

    /// <summary>The part's whole local position (all three components are driven).</summary>
    public AnimationClipBuilder Position(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Vector(path, AnimatedProperty.PositionX, interpolation, keys);

    /// <summary>The part's local rotation as Euler angles in degrees (all three are driven).</summary>
    public AnimationClipBuilder Rotation(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Vector(path, AnimatedProperty.RotationX, interpolation, keys);

    /// <summary>The part's whole local scale.</summary>
    public AnimationClipBuilder Scale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        Vector(path, AnimatedProperty.ScaleX, interpolation, keys);

    /// <summary>A named number behaviours read through <see cref="Animator.GetFloat"/>.</summary>
    public AnimationClipBuilder Float(string channel, Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        _curves.Add(("", AnimatedProperty.Float, channel, interpolation, ToKeys(keys)));
        return this;
    }

    public AnimationClip Build()
    {
        var loop = _looping ? _length : 0f;
        var curves = new List<ClipCurve>(_curves.Count);
        foreach (var (path, property, channel, interpolation, keys) in _curves)
        {
            curves.Add(new ClipCurve(path, property, new AnimationCurve(interpolation, keys, loop), channel));
        }

        return new AnimationClip(_name, _length, _looping, curves);
    }

    private AnimationClipBuilder Vector(string path, AnimatedProperty x, Interpolation interpolation, (float Time, Vector3 Value)[] keys)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var axisKeys = new Keyframe[keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                var v = keys[i].Value;
                axisKeys[i] = new Keyframe(keys[i].Time, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z);
            }

            _curves.Add((path, x + axis, null, interpolation, axisKeys));
        }

        return this;
    }

    private static Keyframe[] ToKeys((float Time, float Value)[] keys)
    {
        var result = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            result[i] = new Keyframe(keys[i].Time, keys[i].Value);
        }

        return result;
    }
}
