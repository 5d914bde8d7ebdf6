using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// What a line cast or ray cast met first. <see cref="Distance"/> is measured from the cast's start along
/// the segment; a cast that starts inside a collider meets it at distance 0, at the start, with the normal
/// facing back along the cast. Only meaningful when the cast returned true (the default value holds no
/// collider).
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public Transform Transform => Collider.Transform;
}
