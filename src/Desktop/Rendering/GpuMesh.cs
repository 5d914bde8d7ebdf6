using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Cryptstep.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Geometry living on the GPU: one or more raylib meshes (several when the source passes 65,535 vertices).
/// Made from an engine mesh with <see cref="Upload(EngineMesh)"/>, whose colours are uploaded again when
/// the mesh's <see cref="EngineMesh.Version"/> moves (<see cref="SyncColors"/>, called by the renderer
/// before each draw), or from prepared chunks such as a <see cref="StaticBatcher"/>'s merged board.
/// Needs an open window; dispose it before the window closes.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private readonly RlMesh[] _parts;
    private readonly int[]?[] _sources;
    private byte[]? _colorScratch;
    private int _uploadedVersion;
    private bool _disposed;

    private GpuMesh(string name, EngineMesh? source, bool lightBaked, List<MeshChunk> chunks)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"GPU mesh '{name}': no window is open, so there is no GL context to upload to.");
        }

        Name = name;
        Source = source;
        LightBaked = lightBaked;
        _uploadedVersion = source?.Version ?? 0;
        _parts = new RlMesh[chunks.Count];
        _sources = new int[]?[chunks.Count];
        for (var i = 0; i < chunks.Count; i++)
        {
            _parts[i] = UploadChunk(chunks[i], dynamic: source is not null);
            _sources[i] = chunks[i].SourceVertices;
            VertexCount += chunks[i].VertexCount;
            TriangleCount += chunks[i].TriangleCount;
        }
    }

    private GpuMesh(string name, bool lightBaked, RlMesh[] parts)
    {
        Name = name;
        LightBaked = lightBaked;
        _parts = parts;
        _sources = new int[]?[parts.Length];
        foreach (var part in parts)
        {
            VertexCount += part.VertexCount;
            TriangleCount += part.TriangleCount;
        }
    }

    public string Name { get; }

    /// <summary>The engine mesh this was uploaded from; null for merged batches.</summary>
    public EngineMesh? Source { get; }

    /// <summary>False when the renderer must light the colours from the normals (models that turn).</summary>
    public bool LightBaked { get; }

    /// <summary>How many raylib meshes, so how many draw calls one draw of this costs.</summary>
    public int PartCount => _parts.Length;

    public int VertexCount { get; }

    public int TriangleCount { get; }

    internal ReadOnlySpan<RlMesh> Parts => _parts;

    /// <summary>Uploads an engine mesh as it is; later colour writes to it are picked up by <see cref="SyncColors"/>.</summary>
    public static GpuMesh Upload(EngineMesh mesh) => new(mesh.Name, mesh, mesh.LightBaked, MeshChunkBuilder.Split(mesh));

    /// <summary>Uploads prepared chunks (for example a merged batch). Their colours never change.</summary>
    public static GpuMesh Upload(string name, List<MeshChunk> chunks, bool lightBaked) => new(name, null, lightBaked, chunks);

    /// <summary>
    /// Uploads the source mesh's colours again if they were written since the last upload. Returns true when
    /// it did. Allocates only the first time.
    /// </summary>
    public bool SyncColors()
    {
        if (Source is null || _disposed || Source.Version == _uploadedVersion)
        {
            return false;
        }

        var colors = Source.Colors;
        for (var p = 0; p < _parts.Length; p++)
        {
            var sources = _sources[p]!;
            var count = sources.Length;
            if (_colorScratch is null || _colorScratch.Length < count * 4)
            {
                _colorScratch = new byte[count * 4];
            }

            for (var v = 0; v < count; v++)
            {
                ColorBytes.Write(colors[sources[v]], _colorScratch, v * 4);
            }

            fixed (byte* data = _colorScratch)
            {
                Raylib.UpdateMeshBuffer(_parts[p], RlMesh.VboIdIndexColors, data, count * 4, 0);
            }
        }

        _uploadedVersion = Source.Version;
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var contextAlive = Raylib.IsWindowReady();
        for (var i = 0; i < _parts.Length; i++)
        {
            if (contextAlive)
            {
                // Frees the GPU buffers and the index array kept on the raylib side.
                Raylib.UnloadMesh(_parts[i]);
            }
            else
            {
                // The context is gone and took its buffers with it; only the index array is left to free.
                Raylib.MemFree(_parts[i].Indices);
            }

            _parts[i] = default;
        }
    }

    /// <summary>A merged mesh made of parts already uploaded (<see cref="UploadPart"/>); it owns them from now on.</summary>
    internal static GpuMesh FromParts(string name, RlMesh[] parts, bool lightBaked) => new(name, lightBaked, parts);

    private static RlMesh UploadChunk(MeshChunk chunk, bool dynamic) =>
        UploadPart(chunk.Positions, chunk.Normals, chunk.Colors, chunk.Indices, dynamic);

    /// <summary>Uploads one raylib mesh from vertex and index spans (at most 65,535 vertices). Needs an open window.</summary>
    internal static RlMesh UploadPart(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("GPU mesh: no window is open, so there is no GL context to upload to.");
        }

        var mesh = new RlMesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(positions).CopyTo(new Span<float>(mesh.Vertices, positions.Length * 3));
        MemoryMarshal.Cast<Vector3, float>(normals).CopyTo(new Span<float>(mesh.Normals, positions.Length * 3));
        colors.CopyTo(new Span<byte>(mesh.Colors, positions.Length * 4));
        indices.CopyTo(new Span<ushort>(mesh.Indices, indices.Length));
        Raylib.UploadMesh(ref mesh, dynamic);

        // The GPU has its copy. Raylib decides between indexed and plain drawing by whether the index array
        // is set, so that one stays; the vertex arrays go.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        return mesh;
    }
}
