using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Line casts and trigger contacts see it while it is enabled, its
/// object is active in the hierarchy and its object's layer is in the caller's mask. It joins its
/// runtime's <see cref="PhysicsWorld"/> when added to an object of the running scene and leaves it when
/// it or its object is destroyed; the world follows the object's transform by itself.
/// </summary>
public abstract class Collider : Component
{
    // Its places in the world's registries: every collider, the triggers, the movers, the oversized.
    internal int ListIndex = -1;
    internal int TriggerIndex = -1;
    internal int MoverIndex = -1;
    internal int OversizedIndex = -1;
    internal int AwakeIndex = -1;

    private bool _isTrigger;

    /// <summary>Off: casts pass through it and it takes part in no contact (characters switch theirs off around their own casts).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports contacts; casts still hit it when its layer is in the mask.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Smallest corner of the world-aligned bounds, as of the world's last look at this collider.</summary>
    public Vector3 BoundsMin => AabbMin;

    /// <summary>Largest corner of the world-aligned bounds, as of the world's last look at this collider.</summary>
    public Vector3 BoundsMax => AabbMax;

    // ---- the world's bookkeeping ----

    internal PhysicsWorld? World { get; set; }

    /// <summary>Registration number: orders contact notices and breaks ties between equal cast distances.</summary>
    internal int Id { get; set; }

    internal Transform? CachedTransform { get; set; }

    internal int LastMovedSync { get; set; }

    internal int SyncedVersion { get; set; }

    /// <summary>The world has placed it in the grid at least once.</summary>
    internal bool Placed { get; set; }

    /// <summary>The shape itself changed (centre, size) or the world has not looked at it yet.</summary>
    internal bool ShapeDirty { get; set; } = true;

    /// <summary>In the grid's cells (false: too large or not finite, kept in the world's short list of such colliders).</summary>
    internal bool InGrid { get; set; }

    /// <summary>Its object is inactive: it is out of the grid and not kept up with its transform until it wakes.</summary>
    internal bool Sleeping { get; set; }

    internal CellRange Cells { get; set; }

    /// <summary>Stamp of the last query that looked at this collider, so a collider seen in several cells is tested once.</summary>
    internal int VisitStamp { get; set; }

    internal Vector3 AabbMin { get; set; }

    internal Vector3 AabbMax { get; set; }

    /// <summary>Enabled, not destroyed, on an object active in the hierarchy.</summary>
    internal bool IsLive => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached() => Runtime.Physics.Register(this);

    protected internal override void OnDetached() => World?.Unregister(this);

    protected internal override void OnActiveInHierarchyChanged(bool active) => World?.OnActiveChanged(this, active);

    /// <summary>Tells the world that the shape changed in the object's own space.</summary>
    protected void ShapeChanged() => World?.OnShapeChanged(this);

    /// <summary>True the first time a query with this stamp comes by (it is marked seen), false after.</summary>
    internal bool FirstVisit(int stamp)
    {
        if (VisitStamp == stamp)
        {
            return false;
        }

        VisitStamp = stamp;
        return true;
    }

    /// <summary>Recomputes the world shape and <see cref="AabbMin"/>/<see cref="AabbMax"/> from the object's world matrix.</summary>
    internal abstract void UpdateWorldShape(in Matrix4x4 localToWorld);

    internal abstract bool IntersectSegment(Vector3 start, Vector3 direction, float length, out float distance, out Vector3 normal);

    internal abstract bool ContainsPoint(Vector3 point);

    internal abstract bool OverlapsBox(in OrientedBox box);

    internal abstract bool Overlaps(Collider other);
}
