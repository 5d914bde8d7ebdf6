namespace Cryptstep.Engine.Animation;

/// <summary>A clip playing on an animator, with its share of the pose (1 outside a cross-fade).</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight)
{
    /// <summary>The clip's length in seconds at speed 1.</summary>
    public float Length => Clip.Length;
}
