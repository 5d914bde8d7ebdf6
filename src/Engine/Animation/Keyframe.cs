namespace Cryptstep.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, float Value);
