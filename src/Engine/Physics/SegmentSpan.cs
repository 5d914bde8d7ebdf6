using System.Numerics;

namespace Cryptstep.Engine.Physics;

/// <summary>The part of a segment inside a box, narrowed slab by slab.</summary>
internal struct SegmentSpan
{
    /// <summary>Entry and exit along the segment through the slabs widened by <see cref="OrientedBox.Tolerance"/>.</summary>
    public float Enter;
    public float Exit;

    /// <summary>Entry through the box's true faces, and the outward normal of the face entered last.</summary>
    public float FaceEnter;
    public Vector3 Face;

    public SegmentSpan()
    {
        FaceEnter = float.NegativeInfinity;
    }

    /// <summary>Narrows the span by the slab |offset + speed * t| &lt;= half along <paramref name="axis"/>; false once it is empty.</summary>
    public bool Slab(float offset, float speed, float half, Vector3 axis)
    {
        var wide = half + OrientedBox.Tolerance;
        if (MathF.Abs(speed) < 1e-12f)
        {
            return MathF.Abs(offset) <= wide;
        }

        var inverse = 1f / speed;
        var sign = speed > 0f ? 1f : -1f;
        var near = ((-sign * wide) - offset) * inverse;
        var far = ((sign * wide) - offset) * inverse;
        var faceNear = ((-sign * half) - offset) * inverse;
        if (near > Enter)
        {
            Enter = near;
        }

        if (faceNear > FaceEnter)
        {
            FaceEnter = faceNear;
            Face = -sign * axis;
        }

        if (far < Exit)
        {
            Exit = far;
        }

        return Enter <= Exit;
    }
}
