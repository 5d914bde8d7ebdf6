using System.Numerics;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// A box given in the object's own space (<see cref="Center"/>, <see cref="Size"/>), placed in the world by
/// the object's full world matrix: parents' rotation and scale turn and stretch it, a negative scale
/// mirrors it.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private OrientedBox _box;

    // The turn and stretch the box was last placed with (the matrix's first three rows): a box only moved since
    // (a pattern laid again somewhere else, a platform sliding) is moved, not worked out again.
    private Vector4 _placedX;
    private Vector4 _placedY;
    private Vector4 _placedZ;
    private bool _placed;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            _placed = false;
            ShapeChanged();
        }
    }

    /// <summary>Full edge lengths in the object's space; 1 x 1 x 1 unless set.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            _placed = false;
            ShapeChanged();
        }
    }

    /// <summary>The box's world centre as of the world's last look at it.</summary>
    public Vector3 WorldCenter => _box.Center;

    internal ref readonly OrientedBox WorldBox => ref _box;

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        if (_placed && m.X == _placedX && m.Y == _placedY && m.Z == _placedZ)
        {
            _box.Center = Vector3.Transform(_center, m);
        }
        else
        {
            Place(in m);
        }

        var reach = _box.AabbHalf;
        AabbMin = _box.Center - reach;
        AabbMax = _box.Center + reach;
    }

    private void Place(in Matrix4x4 m)
    {
        var half = _size * 0.5f;
        _placedX = m.X;
        _placedY = m.Y;
        _placedZ = m.Z;
        _placed = true;
        _box = OrientedBox.FromHalfEdges(
            Vector3.Transform(_center, m),
            new Vector3(m.M11, m.M12, m.M13) * half.X,
            new Vector3(m.M21, m.M22, m.M23) * half.Y,
            new Vector3(m.M31, m.M32, m.M33) * half.Z);
    }

    internal override bool IntersectSegment(Vector3 start, Vector3 direction, float length, out float distance, out Vector3 normal) =>
        _box.IntersectSegment(start, direction, length, out distance, out normal);

    internal override bool ContainsPoint(Vector3 point) => _box.Contains(point);

    internal override bool OverlapsBox(in OrientedBox box) => _box.Overlaps(box);

    internal override bool Overlaps(Collider other) => other.OverlapsBox(in _box);
}
