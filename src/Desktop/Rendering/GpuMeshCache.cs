using System.Runtime.InteropServices;
using EngineMesh = Cryptstep.Engine.Rendering.Mesh;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// One <see cref="GpuMesh"/> per engine mesh, keyed by reference: models sharing a mesh share its upload,
/// and an object with its own copy of a mesh (its own colours) gets its own. Call <see cref="SweepUnused"/>
/// now and then (after a scene load, say) to free the uploads of meshes nobody drew since the last sweep.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (GpuMesh Gpu, bool Used)> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>Uploads made since the cache was created.</summary>
    public int Uploads { get; private set; }

    /// <summary>The upload of <paramref name="mesh"/>, made on first use. Needs an open window.</summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh, out var exists);
        if (!exists)
        {
            try
            {
                entry.Gpu = GpuMesh.Upload(mesh);
                Uploads++;
            }
            catch
            {
                _entries.Remove(mesh);
                throw;
            }
        }

        entry.Used = true;
        return entry.Gpu;
    }

    /// <summary>Frees the upload of <paramref name="mesh"/> now; false when there was none.</summary>
    public bool Remove(EngineMesh mesh)
    {
        if (!_entries.Remove(mesh, out var entry))
        {
            return false;
        }

        entry.Gpu.Dispose();
        return true;
    }

    /// <summary>Frees every upload not asked for through <see cref="Get"/> since the previous sweep; returns how many.</summary>
    public int SweepUnused()
    {
        var freed = 0;
        foreach (var (mesh, entry) in _entries)
        {
            if (entry.Used)
            {
                // Writing through the ref leaves the dictionary's version alone, so the loop goes on.
                CollectionsMarshal.GetValueRefOrNullRef(_entries, mesh).Used = false;
            }
            else
            {
                entry.Gpu.Dispose();
                _entries.Remove(mesh);
                freed++;
            }
        }

        return freed;
    }

    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Gpu.Dispose();
        }

        _entries.Clear();
    }

    public void Dispose() => Clear();
}
