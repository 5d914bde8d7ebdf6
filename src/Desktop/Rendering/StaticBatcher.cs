namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Merges many static, light-baked models (a board of tiles) into a few big meshes, so the board costs a
/// handful of draw calls. The positions are moved into the world on the CPU, so the merged mesh is drawn
/// with the identity matrix and a white tint. The caller says when the set changed by passing a new key
/// (a version number of its own); the same key again costs nothing.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private readonly string _name;
    private long _key;
    private bool _built;

    public StaticBatcher(string name = "static batch")
    {
        _name = name;
    }

    /// <summary>The merged meshes; null before the first build and when the last build had nothing to draw.</summary>
    public GpuMesh? Batch { get; private set; }

    /// <summary>True when the batch was last built for <paramref name="key"/>: the caller need not gather its items.</summary>
    public bool IsCurrent(long key) => _built && key == _key;

    /// <summary>Rebuilds when <paramref name="key"/> differs from the last build's; returns true when it rebuilt.</summary>
    public bool Update(long key, ReadOnlySpan<BatchItem> items)
    {
        if (IsCurrent(key))
        {
            return false;
        }

        Rebuild(key, items);
        return true;
    }

    /// <summary>Merges <paramref name="items"/> and uploads the result, replacing the previous batch. Needs an open window.</summary>
    /// <exception cref="ArgumentException">An item's mesh does not have its light baked.</exception>
    public void Rebuild(long key, ReadOnlySpan<BatchItem> items)
    {
        var chunks = Merge(items);
        Batch?.Dispose();
        Batch = chunks.Count == 0 ? null : GpuMesh.Upload(_name, chunks, lightBaked: true);
        _key = key;
        _built = true;
    }

    /// <summary>The CPU half of <see cref="Rebuild"/>: the merged chunks, each at most <see cref="MeshChunkBuilder.MaxVertices"/> vertices.</summary>
    /// <exception cref="ArgumentException">An item's mesh does not have its light baked.</exception>
    public static List<MeshChunk> Merge(ReadOnlySpan<BatchItem> items)
    {
        var builder = new MeshChunkBuilder();
        foreach (ref readonly var item in items)
        {
            if (!item.Mesh.LightBaked)
            {
                throw new ArgumentException(
                    $"Mesh '{item.Mesh.Name}' is lit at run time (its light is not baked), so it cannot be merged into a static batch; draw it on its own.");
            }

            builder.Append(item.Mesh, item.World, item.Tint);
        }

        return builder.Finish();
    }

    public void Dispose()
    {
        Batch?.Dispose();
        Batch = null;
        _built = false;
    }
}
