using System.Numerics;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// A box in world space: a centre, three orthonormal axes and the half extent along each. Touching counts
/// as meeting, within <see cref="Tolerance"/>, so boxes laid edge to edge on the grid do meet and a cast
/// that grazes a face hits it.
/// </summary>
internal struct OrientedBox
{
    public const float Tolerance = 1e-5f;

    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>
    /// The box spanned by three half-edge vectors around <paramref name="center"/>. Edges of any length and
    /// sign are taken (a mirrored edge points the other way, a zero edge gives a flat box); edges that are
    /// not at right angles, as under a rotated parent with uneven scale, give the smallest box on the first
    /// edge's axis that holds them all.
    /// </summary>
    public static OrientedBox FromHalfEdges(Vector3 center, Vector3 ex, Vector3 ey, Vector3 ez)
    {
        // Build the frame from the longest edge first so that a flat or zero edge never defines an axis.
        var lx = ex.LengthSquared();
        var ly = ey.LengthSquared();
        var lz = ez.LengthSquared();
        Vector3 first, second;
        if (lx >= ly && lx >= lz)
        {
            first = ex;
            second = ly >= lz ? ey : ez;
        }
        else if (ly >= lz)
        {
            first = ey;
            second = lx >= lz ? ex : ez;
        }
        else
        {
            first = ez;
            second = lx >= ly ? ex : ey;
        }

        var a = first.LengthSquared() > 1e-24f ? Vector3.Normalize(first) : Vector3.UnitX;
        var rest = second - (Vector3.Dot(second, a) * a);
        var b = rest.LengthSquared() > 1e-24f ? Vector3.Normalize(rest) : AnyPerpendicular(a);
        var c = Vector3.Cross(a, b);

        return new OrientedBox
        {
            Center = center,
            AxisX = a,
            AxisY = b,
            AxisZ = c,
            Half = new Vector3(Reach(a, ex, ey, ez), Reach(b, ex, ey, ez), Reach(c, ex, ey, ez)),
        };
    }

    public static OrientedBox FromCenter(Vector3 center, Vector3 halfExtents, Quaternion rotation) => FromHalfEdges(
        center,
        Vector3.Transform(new Vector3(halfExtents.X, 0f, 0f), rotation),
        Vector3.Transform(new Vector3(0f, halfExtents.Y, 0f), rotation),
        Vector3.Transform(new Vector3(0f, 0f, halfExtents.Z), rotation));

    /// <summary>Half the size of the world-aligned box around this one.</summary>
    public readonly Vector3 AabbHalf =>
        (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z) + new Vector3(Tolerance);

    public readonly bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X + Tolerance
            && MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y + Tolerance
            && MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z + Tolerance;
    }

    /// <summary>
    /// Where the segment from <paramref name="start"/> along the unit <paramref name="direction"/> for
    /// <paramref name="length"/> first meets the box. A start inside gives distance 0 and the normal
    /// facing back along the segment.
    /// </summary>
    public readonly bool IntersectSegment(Vector3 start, Vector3 direction, float length, out float distance, out Vector3 normal)
    {
        // The slabs are widened by the tolerance to decide whether the segment meets the box; the distance
        // is then measured to the box itself.
        var d = start - Center;
        var span = new SegmentSpan { Exit = length, Enter = float.NegativeInfinity };
        if (!span.Slab(Vector3.Dot(d, AxisX), Vector3.Dot(direction, AxisX), Half.X, AxisX)
            || !span.Slab(Vector3.Dot(d, AxisY), Vector3.Dot(direction, AxisY), Half.Y, AxisY)
            || !span.Slab(Vector3.Dot(d, AxisZ), Vector3.Dot(direction, AxisZ), Half.Z, AxisZ)
            || span.Exit < 0f)
        {
            distance = 0f;
            normal = Vector3.Zero;
            return false;
        }

        if (span.FaceEnter >= 0f)
        {
            distance = MathF.Min(span.FaceEnter, length);
            normal = span.Face;
        }
        else
        {
            distance = 0f;
            normal = -direction;
        }

        return true;
    }

    /// <summary>Separating-axis test over the 3 + 3 face axes and the 9 edge-pair axes.</summary>
    public readonly bool Overlaps(in OrientedBox other)
    {
        var t = other.Center - Center;
        var ta = new Vector3(Vector3.Dot(t, AxisX), Vector3.Dot(t, AxisY), Vector3.Dot(t, AxisZ));
        var a = Half;
        var b = other.Half;

        // r[i, j] = A_i · B_j; the small addition keeps near-parallel edge axes from separating by rounding.
        const float eps = 1e-6f;
        float r00 = Vector3.Dot(AxisX, other.AxisX), r01 = Vector3.Dot(AxisX, other.AxisY), r02 = Vector3.Dot(AxisX, other.AxisZ);
        float r10 = Vector3.Dot(AxisY, other.AxisX), r11 = Vector3.Dot(AxisY, other.AxisY), r12 = Vector3.Dot(AxisY, other.AxisZ);
        float r20 = Vector3.Dot(AxisZ, other.AxisX), r21 = Vector3.Dot(AxisZ, other.AxisY), r22 = Vector3.Dot(AxisZ, other.AxisZ);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        const float slack = 2f * Tolerance;

        // This box's faces.
        if (MathF.Abs(ta.X) > a.X + (b.X * q00) + (b.Y * q01) + (b.Z * q02) + slack
            || MathF.Abs(ta.Y) > a.Y + (b.X * q10) + (b.Y * q11) + (b.Z * q12) + slack
            || MathF.Abs(ta.Z) > a.Z + (b.X * q20) + (b.Y * q21) + (b.Z * q22) + slack)
        {
            return false;
        }

        // The other box's faces.
        if (MathF.Abs((ta.X * r00) + (ta.Y * r10) + (ta.Z * r20)) > (a.X * q00) + (a.Y * q10) + (a.Z * q20) + b.X + slack
            || MathF.Abs((ta.X * r01) + (ta.Y * r11) + (ta.Z * r21)) > (a.X * q01) + (a.Y * q11) + (a.Z * q21) + b.Y + slack
            || MathF.Abs((ta.X * r02) + (ta.Y * r12) + (ta.Z * r22)) > (a.X * q02) + (a.Y * q12) + (a.Z * q22) + b.Z + slack)
        {
            return false;
        }

        // Edge pairs A_i x B_j.
        return !(MathF.Abs((ta.Z * r10) - (ta.Y * r20)) > (a.Y * q20) + (a.Z * q10) + (b.Y * q02) + (b.Z * q01) + slack
            || MathF.Abs((ta.Z * r11) - (ta.Y * r21)) > (a.Y * q21) + (a.Z * q11) + (b.X * q02) + (b.Z * q00) + slack
            || MathF.Abs((ta.Z * r12) - (ta.Y * r22)) > (a.Y * q22) + (a.Z * q12) + (b.X * q01) + (b.Y * q00) + slack
            || MathF.Abs((ta.X * r20) - (ta.Z * r00)) > (a.X * q20) + (a.Z * q00) + (b.Y * q12) + (b.Z * q11) + slack
            || MathF.Abs((ta.X * r21) - (ta.Z * r01)) > (a.X * q21) + (a.Z * q01) + (b.X * q12) + (b.Z * q10) + slack
            || MathF.Abs((ta.X * r22) - (ta.Z * r02)) > (a.X * q22) + (a.Z * q02) + (b.X * q11) + (b.Y * q10) + slack
            || MathF.Abs((ta.Y * r00) - (ta.X * r10)) > (a.X * q10) + (a.Y * q00) + (b.Y * q22) + (b.Z * q21) + slack
            || MathF.Abs((ta.Y * r01) - (ta.X * r11)) > (a.X * q11) + (a.Y * q01) + (b.X * q22) + (b.Z * q20) + slack
            || MathF.Abs((ta.Y * r02) - (ta.X * r12)) > (a.X * q12) + (a.Y * q02) + (b.X * q21) + (b.Y * q20) + slack);
    }

    private static float Reach(Vector3 axis, Vector3 ex, Vector3 ey, Vector3 ez) =>
        MathF.Abs(Vector3.Dot(ex, axis)) + MathF.Abs(Vector3.Dot(ey, axis)) + MathF.Abs(Vector3.Dot(ez, axis));

    private static Vector3 AnyPerpendicular(Vector3 a)
    {
        var helper = MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(a, helper));
    }
}
