namespace Cryptstep.Engine.Animation;

/// <summary>One driven component of a part: which part, which property, and its value at rest.</summary>
internal struct PoseChannel
{
    public int Target;

    public AnimatedProperty Property;

    public float Rest;
}
