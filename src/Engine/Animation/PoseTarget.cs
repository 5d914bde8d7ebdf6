using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Animation;

/// <summary>A part an animator drives, with the range of its channels and its rest rotation.</summary>
internal struct PoseTarget
{
    public Transform Transform;

    /// <summary>The rest rotation as Euler angles in (-180, 180], so blends towards it take the short way.</summary>
    public Vector3 RestEuler;

    public int FirstChannel;

    public int ChannelCount;

    public bool Position;

    public bool Rotation;

    public bool Scale;
}
