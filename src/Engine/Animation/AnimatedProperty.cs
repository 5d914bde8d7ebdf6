namespace Cryptstep.Engine.Animation;

/// <summary>What a clip curve drives on its part.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, x component (world units in the parent's space).</summary>
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local rotation as Euler angles in degrees (the game's pitch x, yaw y, roll z).</summary>
    RotationX,
    RotationY,
    RotationZ,

    /// <summary>Local scale, x component.</summary>
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>A named number that behaviours read back through <see cref="Animator.GetFloat"/> (a UI fade's "alpha").</summary>
    Float,
}
