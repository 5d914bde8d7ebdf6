using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// Line casts, overlap tests and trigger contacts of one runtime.
///
/// <para>Colliders live in a spatial hash of cells over their world bounds, a tile across (<see cref="CellSize"/>)
/// and two tall (<see cref="LayerHeight"/>, from y = 0, so that a board's ground, walls and what walks on them
/// share one layer of cells rather than straddling two), so a cast or a contact test looks only at the colliders
/// near it, however long the board.
/// The world follows transforms by their version: at every physics step and at the start of every frame
/// it recomputes the world boxes of the colliders whose transform changed. Colliders that moved in the last
/// half second or so (bullets, axes, characters, platforms, doors on their way) are also brought up to date before
/// every query, so a cast sees them where they are now; a collider at rest for longer that is moved in
/// the middle of a frame is seen where it is from the next frame (or after <see cref="SyncTransforms"/>).
/// Enabled flags, active flags and layers are read at the moment of the query. A collider whose object goes
/// inactive sleeps: it leaves the grid and is not followed, so pooled and shelved pieces cost no frame
/// anything; when its object is active again it is placed where it then is before the next query, and that
/// placement is not a move.</para>
///
/// <para>Trigger contacts: after each physics step's hooks, every pair of live colliders that overlap
/// (touching counts) with at least one trigger among them, on two different objects, is compared with the
/// pairs of the previous step; each new pair sends <see cref="Behaviour.OnTriggerEnter"/> with the other
/// collider to the behaviours that override it, first on the earlier registered collider's object, then
/// on the other's. The notice goes to a behaviour while its object is active in the hierarchy, whether or
/// not the behaviour itself is enabled. A pair that stays in contact is not reported again; once it has
/// been apart for a step (separated, switched off, deactivated) it is reported anew.</para>
/// </summary>
public sealed class PhysicsWorld : IRuntimeService
{
    /// <summary>Edge of a broad-phase cell in world units: one tile.</summary>
    public const float CellSize = 4f;

    /// <summary>Height of a broad-phase cell in world units, its layers starting at y = 0.</summary>
    public const float LayerHeight = 2f * CellSize;

    // A collider at rest for this many world updates is no longer refreshed before each query.
    private const int MoverSyncs = 64;

    // A collider whose bounds cover more cells than this (or are not finite) is kept in a short list that
    // every query tests, rather than in hundreds of cells.
    private const long MaxCellsPerCollider = 512;

    // A query that would walk more cells than this tests every collider instead.
    private const long MaxCellsPerQuery = 4096;

    /// <summary>More newly filled cells than this in a frame is a build, after which the grid's spare cells are refilled (as after a frame that made colliders).</summary>
    private const int BulkCells = 64;

    private static readonly Vector3 Widening = new(OrientedBox.Tolerance);

    private readonly SpatialGrid _grid = new(CellSize, LayerHeight);
    private readonly ComponentRegistry<Collider> _colliders = new(static c => ref c.ListIndex);
    private readonly ComponentRegistry<Collider> _triggers = new(static c => ref c.TriggerIndex);
    private readonly ComponentRegistry<Collider> _movers = new(static c => ref c.MoverIndex, 64);
    private readonly ComponentRegistry<Collider> _oversized = new(static c => ref c.OversizedIndex);

    // The colliders not asleep: what the world keeps up with. A long run's pools and shelves hold thousands
    // of sleeping ones that no frame should look at.
    private readonly AwakeColliders _awake = new();
    private readonly List<Collider> _unplaced = [];
    private bool _registeredThisFrame;
    private readonly List<ContactPair> _newContacts = new(16);

    // Sized up front: the first overlaps of a run must not grow them in the middle of play.
    private HashSet<long> _overlaps = new(64);
    private HashSet<long> _previousOverlaps = new(64);
    private int _nextId = 1;
    private int _stamp;
    private int _syncCount;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Colliders of the running scene (enabled or not, active or not).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs in contact at the last physics step.</summary>
    public int ContactCount => _overlaps.Count;

    // ---- queries ----

    public bool Linecast(Vector3 start, Vector3 end, LayerMask mask) => Linecast(start, end, mask, out _);

    /// <summary>
    /// The first collider along the segment from <paramref name="start"/> to <paramref name="end"/> (the
    /// smallest distance from the start) whose object's layer is in <paramref name="mask"/>; triggers count.
    /// Disabled colliders and those of inactive objects are passed through. A start inside a box hits it
    /// at distance 0. Equal distances go to the earlier registered collider.
    /// </summary>
    public bool Linecast(Vector3 start, Vector3 end, LayerMask mask, out RaycastHit hit)
    {
        var delta = end - start;
        var length = delta.Length();
        var direction = length > 0f ? delta / length : Vector3.Zero;
        return Cast(start, direction, length, mask, out hit);
    }

    /// <summary>As <see cref="Linecast(Vector3, Vector3, LayerMask, out RaycastHit)"/> along <paramref name="direction"/>
    /// for at most <paramref name="maxDistance"/> (which may be infinite).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        var lengthSquared = direction.LengthSquared();
        if (lengthSquared <= 0f || !(maxDistance >= 0f))
        {
            hit = default;
            return false;
        }

        return Cast(origin, direction / MathF.Sqrt(lengthSquared), maxDistance, mask, out hit);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live colliders on the mask's layers that
    /// overlap the box, triggers included, and returns how many.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        SyncMovers();
        if (mask.IsEmpty)
        {
            return 0;
        }

        var box = OrientedBox.FromCenter(center, Vector3.Abs(halfExtents), orientation);
        var reach = box.AabbHalf;
        var min = center - reach;
        var max = center + reach;
        var stamp = ++_stamp;
        var range = _grid.LookupRange(min, max);
        if (!IsFinite(min) || !IsFinite(max) || range.Count > MaxCellsPerQuery)
        {
            foreach (var c in _colliders)
            {
                ConsiderOverlap(c, in box, min, max, mask, results);
            }

            return results.Count;
        }

        foreach (var cell in _grid.CellsIn(range))
        {
            foreach (var c in cell)
            {
                if (c.FirstVisit(stamp))
                {
                    ConsiderOverlap(c, in box, min, max, mask, results);
                }
            }
        }

        foreach (var c in _oversized)
        {
            ConsiderOverlap(c, in box, min, max, mask, results);
        }

        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live colliders on the mask's layers that hold the point.</summary>
    public int OverlapPoint(Vector3 point, LayerMask mask, List<Collider> results)
    {
        results.Clear();
        SyncMovers();
        if (mask.IsEmpty)
        {
            return 0;
        }

        // A point on a cell boundary may belong to a box filed in either cell.
        var stamp = ++_stamp;
        var range = _grid.LookupRange(point - new Vector3(OrientedBox.Tolerance), point + new Vector3(OrientedBox.Tolerance));
        foreach (var cell in _grid.CellsIn(range))
        {
            foreach (var c in cell)
            {
                if (c.FirstVisit(stamp))
                {
                    ConsiderPoint(c, point, mask, results);
                }
            }
        }

        foreach (var c in _oversized)
        {
            ConsiderPoint(c, point, mask, results);
        }

        return results.Count;
    }

    /// <summary>Brings every collider up to date with its transform now, for a query that must see a move made this very frame.</summary>
    public void SyncTransforms() => SyncAll();

    // ---- the frame ----

    void IRuntimeService.BeginFrame() => SyncAll();

    void IRuntimeService.EndFrame()
    {
        // Many cells filled at once, or colliders made, is a board or scene being built: a frame that may
        // allocate. (The knight is made again with every board, so a board laid whole from the shelf counts too.)
        if (_grid.CellsOpened > BulkCells || _registeredThisFrame)
        {
            _grid.TopUpSpares();
        }

        _grid.CellsOpened = 0;
        _registeredThisFrame = false;
    }

    void IRuntimeService.PhysicsStep()
    {
        SyncAll();
        FindContacts();
        SendContacts();
    }

    // ---- membership, called by colliders ----

    internal void Register(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        c.World = this;
        c.Id = _nextId++;
        _registeredThisFrame = true;
        c.CachedTransform = c.Transform;
        c.ShapeDirty = true;
        _colliders.Add(c);
        _awake.Add(c);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }

        _unplaced.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        if (c.InGrid)
        {
            _grid.Remove(c, c.Cells);
            c.InGrid = false;
        }

        _oversized.Remove(c);
        _colliders.Remove(c);
        _awake.Remove(c);
        _triggers.Remove(c);
        _movers.Remove(c);
        c.World = null;
    }

    /// <summary>
    /// An inactive collider can be hit by nothing, so it leaves the grid and is not followed while it sleeps
    /// (a pooled visual, a board's pattern on the shelf). When it wakes it is placed anew before the next
    /// query, where it is then, and that placement is not a move: whatever carried it while it slept, it
    /// arrives at rest.
    /// </summary>
    internal void OnActiveChanged(Collider c, bool active)
    {
        if (c.World != this)
        {
            return;
        }

        if (!active)
        {
            c.Sleeping = true;
            _awake.Remove(c);
            if (c.InGrid)
            {
                _grid.Remove(c, c.Cells);
                c.InGrid = false;
            }

            // Most colliders are in neither list; their places say so without asking the lists.
            if (c.OversizedIndex >= 0)
            {
                _oversized.Remove(c);
            }

            if (c.MoverIndex >= 0)
            {
                _movers.Remove(c);
            }

            return;
        }

        if (!c.Sleeping)
        {
            return;
        }

        c.Sleeping = false;
        _awake.Add(c);
        c.Placed = false;
        c.ShapeDirty = true;
        _unplaced.Add(c);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger)
        {
            _triggers.Add(c);
        }
        else
        {
            _triggers.Remove(c);
        }
    }

    internal void OnShapeChanged(Collider c)
    {
        c.ShapeDirty = true;
        MarkMoved(c);
    }

    // ---- keeping up with transforms ----

    private void SyncAll()
    {
        _syncCount++;
        _unplaced.Clear();
        foreach (var entry in _awake.Walk())
        {
            var c = entry.Collider!;
            if (c.ShapeDirty || c.CachedTransform!.Version != c.SyncedVersion)
            {
                // Being placed for the first time is not moving: a board built at once is at rest.
                var placed = c.Placed;
                Refresh(c);
                if (placed)
                {
                    MarkMoved(c);
                }
            }
        }

        // From the end, so that dropping the one in hand skips none.
        for (var i = _movers.Count - 1; i >= 0; i--)
        {
            var c = _movers[i];
            if (_syncCount - c.LastMovedSync > MoverSyncs)
            {
                _movers.Remove(c);
            }
        }
    }

    private void SyncMovers()
    {
        if (_unplaced.Count > 0)
        {
            foreach (var c in _unplaced)
            {
                if (c.World == this && !c.Placed && !c.Sleeping)
                {
                    Refresh(c);
                }
            }

            _unplaced.Clear();
        }

        foreach (var c in _movers)
        {
            if (!c.Sleeping && (c.ShapeDirty || c.CachedTransform!.Version != c.SyncedVersion))
            {
                Refresh(c);
                c.LastMovedSync = _syncCount;
            }
        }
    }

    private void Refresh(Collider c)
    {
        var t = c.CachedTransform!;
        var world = t.LocalToWorldMatrix;

        // Read after the matrix: a transform bumps its version on the first change after being read clean.
        c.SyncedVersion = t.Version;
        c.ShapeDirty = false;
        c.Placed = true;
        c.UpdateWorldShape(in world);

        var min = c.AabbMin;
        var max = c.AabbMax;
        var finite = IsFinite(min) && IsFinite(max);
        var range = finite ? _grid.FilingRange(min, max) : default;
        var oversized = !finite || range.Count > MaxCellsPerCollider;
        if (c.InGrid)
        {
            if (!oversized && range == c.Cells)
            {
                return;
            }

            _grid.Remove(c, c.Cells);
            c.InGrid = false;
        }

        if (oversized)
        {
            _oversized.Add(c);
            return;
        }

        if (c.OversizedIndex >= 0)
        {
            _oversized.Remove(c);
        }

        _grid.Add(c, range);
        c.Cells = range;
        c.InGrid = true;
    }

    private void MarkMoved(Collider c)
    {
        c.LastMovedSync = _syncCount;
        _movers.Add(c);
    }

    // ---- casts ----

    private bool Cast(Vector3 start, Vector3 direction, float length, LayerMask mask, out RaycastHit hit)
    {
        SyncMovers();
        hit = default;
        if (mask.IsEmpty || _colliders.Count == 0 || !IsFinite(start))
        {
            return false;
        }

        var stamp = ++_stamp;
        Collider? best = null;
        var bestDistance = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;

        foreach (var c in _oversized)
        {
            ConsiderCast(c, start, direction, length, mask, ref best, ref bestDistance, ref bestNormal);
        }

        var from = 0f;
        var to = length;
        var walk = _grid.TryGetOccupied(out var occupied);
        if (walk && length > 4f * CellSize)
        {
            // A long cast is first cut down to the part that crosses occupied cells.
            var lo = new Vector3(_grid.CellStart(occupied.MinX), _grid.LayerStart(occupied.MinY), _grid.CellStart(occupied.MinZ));
            var hi = new Vector3(_grid.CellStart(occupied.MaxX + 1), _grid.LayerStart(occupied.MaxY + 1), _grid.CellStart(occupied.MaxZ + 1));
            walk = ClipToBox(start, direction, lo, hi, ref from, ref to);
        }

        if (walk)
        {
            // Walk the segment a cell's length at a time, looking at the cells around each piece, and stop
            // once the best hit lies before the next piece: nothing further on can be nearer.
            var span = to - from;
            var pieces = Math.Max(1L, (long)MathF.Ceiling(span / CellSize));
            if (pieces > MaxCellsPerQuery)
            {
                foreach (var c in _colliders)
                {
                    ConsiderCast(c, start, direction, length, mask, ref best, ref bestDistance, ref bestNormal);
                }
            }
            else
            {
                var step = span / pieces;
                for (var k = 0L; k < pieces; k++)
                {
                    var t0 = from + (k * step);
                    if (best is not null && bestDistance < t0)
                    {
                        break;
                    }

                    var t1 = k == pieces - 1 ? to : t0 + step;
                    var a = start + (direction * t0);
                    var b = start + (direction * t1);
                    var range = _grid.LookupRange(Vector3.Min(a, b) - Widening, Vector3.Max(a, b) + Widening);
                    foreach (var cell in _grid.CellsIn(range))
                    {
                        foreach (var c in cell)
                        {
                            if (c.FirstVisit(stamp))
                            {
                                ConsiderCast(c, start, direction, length, mask, ref best, ref bestDistance, ref bestNormal);
                            }
                        }
                    }
                }
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best, start + (direction * bestDistance), bestDistance, bestNormal);
        return true;
    }

    private static void ConsiderCast(
        Collider c, Vector3 start, Vector3 direction, float length, LayerMask mask, ref Collider? best, ref float bestDistance, ref Vector3 bestNormal)
    {
        if (!c.Enabled || !mask.Contains(c.CachedTransform!.SceneObject.Layer)
            || !c.IntersectSegment(start, direction, length, out var distance, out var normal))
        {
            return;
        }

        if (distance > bestDistance || (distance == bestDistance && best is not null && best.Id < c.Id) || !c.IsLive)
        {
            return;
        }

        best = c;
        bestDistance = distance;
        bestNormal = normal;
    }

    private static bool ClipToBox(Vector3 start, Vector3 direction, Vector3 lo, Vector3 hi, ref float from, ref float to) =>
        ClipAxis(start.X, direction.X, lo.X, hi.X, ref from, ref to)
        && ClipAxis(start.Y, direction.Y, lo.Y, hi.Y, ref from, ref to)
        && ClipAxis(start.Z, direction.Z, lo.Z, hi.Z, ref from, ref to);

    private static bool ClipAxis(float start, float direction, float lo, float hi, ref float from, ref float to)
    {
        if (direction == 0f)
        {
            return start >= lo && start <= hi;
        }

        var near = (lo - start) / direction;
        var far = (hi - start) / direction;
        if (near > far)
        {
            (near, far) = (far, near);
        }

        from = Math.Max(from, near);
        to = Math.Min(to, far);
        return from <= to;
    }

    // ---- overlap queries ----

    private static void ConsiderOverlap(Collider c, in OrientedBox box, Vector3 min, Vector3 max, LayerMask mask, List<Collider> results)
    {
        if (c.Enabled && mask.Contains(c.CachedTransform!.SceneObject.Layer) && BoundsMeet(c, min, max) && c.OverlapsBox(in box) && c.IsLive)
        {
            results.Add(c);
        }
    }

    private static void ConsiderPoint(Collider c, Vector3 point, LayerMask mask, List<Collider> results)
    {
        if (c.Enabled && mask.Contains(c.CachedTransform!.SceneObject.Layer) && c.ContainsPoint(point) && c.IsLive)
        {
            results.Add(c);
        }
    }

    // ---- trigger contacts ----

    private void FindContacts()
    {
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        _newContacts.Clear();
        foreach (var t in _triggers)
        {
            if (t.Sleeping || !t.IsLive)
            {
                continue;
            }

            var stamp = ++_stamp;
            t.VisitStamp = stamp;
            if (_oversized.Contains(t))
            {
                foreach (var o in _colliders)
                {
                    TestPair(t, o, stamp);
                }

                continue;
            }

            var range = _grid.LookupRange(t.AabbMin, t.AabbMax);
            foreach (var cell in _grid.CellsIn(range))
            {
                foreach (var o in cell)
                {
                    TestPair(t, o, stamp);
                }
            }

            foreach (var o in _oversized)
            {
                TestPair(t, o, stamp);
            }
        }
    }

    private void TestPair(Collider trigger, Collider other, int stamp)
    {
        if (!other.FirstVisit(stamp))
        {
            return;
        }

        // Two triggers are tested once, from the earlier registered one.
        if ((other.IsTrigger && other.Id < trigger.Id) || ReferenceEquals(other.CachedTransform, trigger.CachedTransform)
            || !other.Enabled || !BoundsMeet(other, trigger.AabbMin, trigger.AabbMax) || !trigger.Overlaps(other) || !other.IsLive)
        {
            return;
        }

        var (first, second) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
        var key = ((long)first.Id << 32) | (uint)second.Id;
        _overlaps.Add(key);
        if (!_previousOverlaps.Contains(key))
        {
            _newContacts.Add(new ContactPair(first, second));
        }
    }

    private void SendContacts()
    {
        SortByRegistration(_newContacts);

        foreach (var pair in _newContacts)
        {
            Notify(pair.First, pair.Second);
            Notify(pair.Second, pair.First);
        }
    }

    private void Notify(Collider self, Collider other)
    {
        var owner = self.SceneObject;
        var components = owner.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i].AsBehaviour is not { IsDestroyed: false } b || !b.Hooks.TriggerEnter)
            {
                continue;
            }

            // A notice earlier in the list may have switched the object off (a bullet going back to its pool).
            if (!owner.ActiveInHierarchy)
            {
                return;
            }

            try
            {
                Runtime.CallObserver?.Enter();
                b.OnTriggerEnter(other);
                Runtime.CallObserver?.Exit(b, nameof(Behaviour.OnTriggerEnter));
            }
            catch (Exception e)
            {
                if (!Runtime.Contain(e, b, nameof(Behaviour.OnTriggerEnter)))
                {
                    throw;
                }
            }
        }
    }

    /// <summary>Insertion sort: a step brings few new contacts, and List.Sort would allocate a delegate per call.</summary>
    private static void SortByRegistration(List<ContactPair> pairs)
    {
        for (var i = 1; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            var j = i - 1;
            while (j >= 0 && ComesAfter(pairs[j], pair))
            {
                pairs[j + 1] = pairs[j];
                j--;
            }

            pairs[j + 1] = pair;
        }
    }

    private static bool ComesAfter(ContactPair a, ContactPair b) =>
        a.First.Id > b.First.Id || (a.First.Id == b.First.Id && a.Second.Id > b.Second.Id);

    private static bool BoundsMeet(Collider c, Vector3 min, Vector3 max)
    {
        var cMin = c.AabbMin;
        var cMax = c.AabbMax;
        return cMin.X <= max.X && cMax.X >= min.X && cMin.Y <= max.Y && cMax.Y >= min.Y && cMin.Z <= max.Z && cMax.Z >= min.Z;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
