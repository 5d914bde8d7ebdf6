using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Draws the static, light-baked models of a scene in groups, one merged mesh a group. A group is
/// everything static under one object just below a scene root (on a board: one pattern), merged in that
/// object's own space and drawn with its matrix. Merged meshes are kept by what they hold (which meshes,
/// where in the group, in which tint), not by which objects hold them: a pattern built again from pooled
/// tiles, on the next board or further along this one, finds its merge ready. So a new board costs no merge
/// for a pattern seen before, a change inside one pattern re-merges only that one, and no frame merges more
/// than one group: a group without its merge yet, or whose content is still changing, is drawn model by
/// model meanwhile (which costs about as much with the vertex-colour shader). Merges go to the GPU straight
/// from one reused builder. Merges unused for a while are freed.
///
/// <para>Each frame: <see cref="Begin"/>, <see cref="Add"/> for every static item, then <see cref="Draw"/>; or, for a
/// frame whose picture is held back while a new board settles in, <see cref="Settle"/> instead of <see cref="Draw"/>,
/// which merges as many groups as its time allows and draws nothing. <see cref="Reserve"/>, at a moment when
/// allocating is harmless (the level card up), stocks what later merges take, so that a merge in play (a pot
/// smashed in a pattern) makes no object.</para>
/// </summary>
public sealed class StaticGroupBatcher : IDisposable
{
    /// <summary>Frames a group's content must stay the same before it is merged.</summary>
    public const int SettleFrames = 5;

    /// <summary>Frames a merge may go unused before it is freed.</summary>
    public const int EvictAfterFrames = 3600;

    /// <summary>Merges, groups and room for them kept in stock by <see cref="Reserve"/>.</summary>
    public const int Stock = 32;

    // Local matrices are compared at this resolution (world units), so that two instances of one pattern
    // share a merge although their positions are computed in different places.
    private const float Quantum = 1f / 1024f;

    private readonly Dictionary<Transform, Group> _groups = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Merged> _merged = new(512);
    private readonly List<Transform> _gone = new(256);
    private readonly List<long> _stale = new(512);
    private readonly Stack<Group> _spareGroups = new();
    private readonly Stack<Merged> _spareMerged = new();
    private readonly MeshChunkBuilder _builder = MeshChunkBuilder.WithRoomForOneChunk();
    private long _frame;

    /// <summary>Groups drawn by the last <see cref="Draw"/>.</summary>
    public int GroupCount => _groups.Count;

    /// <summary>Merged meshes held now.</summary>
    public int MergedCount => _merged.Count;

    /// <summary>Groups the last <see cref="Draw"/> drew model by model or merged: while it is above 0 the groups are settling in (a new board).</summary>
    public int UnmergedGroups { get; private set; }

    /// <summary>Merges made since the batcher was created.</summary>
    public int Merges { get; private set; }

    /// <summary>The object whose group <paramref name="t"/> belongs to: its ancestor just below a scene root (a root's own group is itself).</summary>
    public static Transform GroupRootOf(Transform t)
    {
        var root = t;
        while (root.Parent is { Parent: not null } parent)
        {
            root = parent;
        }

        return root;
    }

    public void Begin() => _frame++;

    /// <summary>Adds one static model at its world placement this frame.</summary>
    public void Add(Transform item, in BatchItem batchItem)
    {
        var root = GroupRootOf(item);
        if (!_groups.TryGetValue(root, out var group))
        {
            group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
            group.Root = root;
            _groups.Add(root, group);
        }

        if (group.Frame != _frame)
        {
            group.Frame = _frame;
            group.Items.Clear();
            group.Building = 17;
        }

        group.Items.Add(batchItem);
        group.Building = unchecked((group.Building * 31) + RuntimeHelpers.GetHashCode(item));
        group.Building = unchecked((group.Building * 31) + item.Version);
        group.Building = unchecked((group.Building * 31) + RuntimeHelpers.GetHashCode(batchItem.Mesh) + (batchItem.Mesh.Version * 7L));
        group.Building = unchecked((group.Building * 31) + batchItem.Tint.GetHashCode());
    }

    /// <summary>Draws every group added this frame, merging at most one; forgets the groups that were not added.</summary>
    public void Draw(Renderer3D renderer, GpuMeshCache meshes) => Pass(renderer, meshes, 0);

    /// <summary>
    /// Does what <see cref="Draw"/> does but draws nothing, and merges settled groups one after another until
    /// <paramref name="budgetMilliseconds"/> have gone (at least one): for frames whose picture waits for a new
    /// board's merges. Returns the groups still without their merge.
    /// </summary>
    public int Settle(GpuMeshCache meshes, double budgetMilliseconds)
    {
        Pass(null, meshes, budgetMilliseconds);
        return UnmergedGroups;
    }

    /// <summary>
    /// Tops up the stock of merges and groups, and the room in the batcher's tables, to <see cref="Stock"/>
    /// more than in use: call it where allocating is harmless, so that merges in play allocate nothing.
    /// </summary>
    public void Reserve()
    {
        while (_spareMerged.Count < Stock)
        {
            _spareMerged.Push(new Merged(GpuMesh.Shell(lightBaked: true)));
        }

        while (_spareGroups.Count < Stock)
        {
            _spareGroups.Push(new Group());
        }

        _merged.EnsureCapacity(_merged.Count + Stock);
        _groups.EnsureCapacity(_groups.Count + Stock);
        _gone.EnsureCapacity(_groups.Count + Stock);
        _stale.EnsureCapacity(_merged.Count + Stock);
    }

    private void Pass(Renderer3D? renderer, GpuMeshCache meshes, double budgetMilliseconds)
    {
        var mergedThisFrame = false;
        var start = Stopwatch.GetTimestamp();
        UnmergedGroups = 0;
        _gone.Clear();
        foreach (var (root, group) in _groups)
        {
            if (group.Frame != _frame)
            {
                _gone.Add(root);
                continue;
            }

            var world = root.LocalToWorldMatrix;
            var state = unchecked((group.Building * 31) + group.Items.Count);
            if (state != group.State)
            {
                group.State = state;
                group.StableSince = _frame;
                group.Content = null;
                group.Looked = false;
            }

            // A merge ready for this content is taken at once (a pattern seen before, on a new board); a new
            // merge waits until the content has held still for a while, and for the frame's one merge.
            var settled = _frame - group.StableSince >= SettleFrames;
            if (group.Content is null && (settled || !group.Looked))
            {
                group.Looked = true;
                var key = ContentKey(group, world);
                if (_merged.TryGetValue(key, out var found))
                {
                    group.Content = found;
                }
                else if (settled && !mergedThisFrame && Matrix4x4.Invert(world, out var inverse))
                {
                    mergedThisFrame = renderer is not null || Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds;
                    UnmergedGroups++;
                    group.Content = Merge(group, inverse, key);
                }
            }

            if (group.Content is { } merged)
            {
                merged.LastUsed = _frame;
                renderer?.Draw(merged.Mesh, world, Color.White);
                continue;
            }

            UnmergedGroups++;
            foreach (var item in group.Items)
            {
                var gpu = meshes.Get(item.Mesh);
                renderer?.Draw(gpu, item.World, item.Tint);
            }
        }

        foreach (var root in _gone)
        {
            var group = _groups[root];
            _groups.Remove(root);
            group.Reset();
            _spareGroups.Push(group);
        }

        if (_frame % 600 == 0)
        {
            Evict();
        }
    }

    public void Dispose()
    {
        foreach (var merged in _merged.Values)
        {
            merged.Mesh.Dispose();
        }

        _merged.Clear();
        _groups.Clear();
    }

    private static long ContentKey(Group group, in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return 0;
        }

        var h = 0xCBF29CE484222325UL;
        foreach (var item in group.Items)
        {
            var local = item.World * inverse;
            h = Mix(h, RuntimeHelpers.GetHashCode(item.Mesh));
            h = Mix(h, item.Mesh.Version);
            h = Mix(h, item.Tint.GetHashCode());
            h = Mix(h, local.M11); h = Mix(h, local.M12); h = Mix(h, local.M13);
            h = Mix(h, local.M21); h = Mix(h, local.M22); h = Mix(h, local.M23);
            h = Mix(h, local.M31); h = Mix(h, local.M32); h = Mix(h, local.M33);
            h = Mix(h, local.M41); h = Mix(h, local.M42); h = Mix(h, local.M43);
        }

        return unchecked((long)Mix(h, group.Items.Count));
    }

    private static ulong Mix(ulong h, long value) => unchecked((h ^ (ulong)value) * 0x100000001B3UL);

    private static ulong Mix(ulong h, float value) => Mix(h, (long)MathF.Round(value / Quantum));

    private Merged Merge(Group group, in Matrix4x4 inverse, long key)
    {
        _builder.BeginGpuMerge();
        foreach (var item in group.Items)
        {
            _builder.Append(item.Mesh, item.World * inverse, item.Tint);
        }

        var merged = _spareMerged.Count > 0 ? _spareMerged.Pop() : new Merged(GpuMesh.Shell(lightBaked: true));
        _builder.FinishOnGpu(group.Root.SceneObject.Name, merged.Mesh);
        merged.LastUsed = _frame;
        _merged[key] = merged;
        Merges++;
        return merged;
    }

    private void Evict()
    {
        _stale.Clear();
        foreach (var (key, merged) in _merged)
        {
            if (_frame - merged.LastUsed > EvictAfterFrames)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            // The emptied merge goes back to the stock, to be filled by a later merge.
            var merged = _merged[key];
            merged.Mesh.Dispose();
            _merged.Remove(key);
            _spareMerged.Push(merged);
        }
    }

    /// <summary>One group's items of this frame and what is known of them.</summary>
    private sealed class Group
    {
        public Transform Root { get; set; } = null!;

        public List<BatchItem> Items { get; } = new(64);

        public long Frame { get; set; } = -1;

        public long Building { get; set; }

        public long State { get; set; }

        public long StableSince { get; set; }

        public Merged? Content { get; set; }

        /// <summary>The merges were searched for this content already.</summary>
        public bool Looked { get; set; }

        public void Reset()
        {
            Looked = false;
            Root = null!;
            Items.Clear();
            Frame = -1;
            State = 0;
            Content = null;
        }
    }

    /// <summary>A merged mesh and when it was last drawn.</summary>
    private sealed class Merged(GpuMesh mesh)
    {
        public GpuMesh Mesh { get; } = mesh;

        public long LastUsed { get; set; }
    }
}
