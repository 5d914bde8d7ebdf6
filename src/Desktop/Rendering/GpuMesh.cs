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
    // One buffer for every mesh's colour uploads (drawing is single-threaded), sized as meshes are uploaded,
    // so recolouring a mesh in play never makes an array; and one for the 16-bit indices of an upload.
    private static byte[] _sharedColors = [];
    private static ushort[] _sharedIndices = [];

    private RlMesh[] _parts;
    private int _partCount;

    // Per part, the source vertex of each of its vertices; null for a part that is the source mesh whole, in order.
    private readonly int[]?[] _sources;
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
        _partCount = chunks.Count;
        _sources = new int[]?[chunks.Count];
        for (var i = 0; i < chunks.Count; i++)
        {
            _parts[i] = UploadChunk(chunks[i], dynamic: source is not null);
            _sources[i] = chunks[i].SourceVertices;
            VertexCount += chunks[i].VertexCount;
            TriangleCount += chunks[i].TriangleCount;
            if (source is not null && _sharedColors.Length < chunks[i].VertexCount * 4)
            {
                _sharedColors = new byte[chunks[i].VertexCount * 4];
            }
        }
    }

    private GpuMesh(string name, bool lightBaked, int capacity)
    {
        Name = name;
        LightBaked = lightBaked;
        _parts = new RlMesh[capacity];
        _sources = new int[]?[capacity];
        _disposed = true;
    }

    public string Name { get; private set; }

    /// <summary>The engine mesh this was uploaded from; null for merged batches.</summary>
    public EngineMesh? Source { get; private set; }

    /// <summary>False when the renderer must light the colours from the normals (models that turn).</summary>
    public bool LightBaked { get; }

    /// <summary>How many raylib meshes, so how many draw calls one draw of this costs.</summary>
    public int PartCount => _partCount;

    public int VertexCount { get; private set; }

    public int TriangleCount { get; private set; }

    internal ReadOnlySpan<RlMesh> Parts => _parts.AsSpan(0, _partCount);

    /// <summary>
    /// Uploads an engine mesh as it is; later colour writes to it are picked up by <see cref="SyncColors"/>. A mesh
    /// that fits in one raylib mesh (every model of the game) goes up straight from its own arrays, through
    /// buffers shared by all uploads, so that uploading a scene's meshes leaves next to no garbage; a bigger
    /// one is cut into chunks first.
    /// </summary>
    /// <exception cref="ArgumentException">An index of the mesh is outside its vertices.</exception>
    public static GpuMesh Upload(EngineMesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0 || mesh.VertexCount > MeshChunkBuilder.MaxVertices)
        {
            return new(mesh.Name, mesh, mesh.LightBaked, MeshChunkBuilder.Split(mesh));
        }

        var gpu = Shell(mesh.LightBaked);
        gpu.Source = mesh;
        gpu.Name = mesh.Name;
        gpu._uploadedVersion = mesh.Version;
        var count = mesh.VertexCount;
        if (_sharedColors.Length < count * 4)
        {
            _sharedColors = new byte[count * 4];
        }

        var colors = mesh.Colors;
        for (var v = 0; v < count; v++)
        {
            ColorBytes.Write(colors[v], _sharedColors, v * 4);
        }

        var indices = mesh.Indices;
        if (_sharedIndices.Length < indices.Length)
        {
            _sharedIndices = new ushort[indices.Length];
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)count)
            {
                throw new ArgumentException($"Mesh '{mesh.Name}': index {indices[i]} is outside its {count} vertices.");
            }

            _sharedIndices[i] = (ushort)indices[i];
        }

        gpu._parts[0] = UploadPart(mesh.Positions, mesh.Normals, _sharedColors.AsSpan(0, count * 4), _sharedIndices.AsSpan(0, indices.Length), dynamic: true);
        gpu._partCount = 1;
        gpu.VertexCount = count;
        gpu.TriangleCount = indices.Length / 3;
        gpu._disposed = false;
        return gpu;
    }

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
        for (var p = 0; p < _partCount; p++)
        {
            var sources = _sources[p];
            var count = sources?.Length ?? colors.Length;
            if (_sharedColors.Length < count * 4)
            {
                _sharedColors = new byte[count * 4];
            }

            for (var v = 0; v < count; v++)
            {
                ColorBytes.Write(colors[sources is null ? v : sources[v]], _sharedColors, v * 4);
            }

            fixed (byte* data = _sharedColors)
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
        for (var i = 0; i < _partCount; i++)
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

    /// <summary>
    /// An empty mesh to be filled later with <see cref="Refill"/>: merges take these from a stock made ahead,
    /// so a merge in the middle of play makes no object. It counts as disposed until filled.
    /// </summary>
    internal static GpuMesh Shell(bool lightBaked, int capacity = 1) => new("(empty)", lightBaked, Math.Max(1, capacity));

    /// <summary>A merged mesh made of parts already uploaded (<see cref="UploadPart"/>); it owns them from now on.</summary>
    internal static GpuMesh FromParts(string name, List<RlMesh> parts, bool lightBaked)
    {
        var mesh = Shell(lightBaked, parts.Count);
        mesh.Refill(name, parts);
        return mesh;
    }

    /// <summary>
    /// Makes a disposed mesh (a <see cref="Shell"/>, or a merge given up) hold <paramref name="parts"/>, already
    /// uploaded; it owns them from now on. Makes no array unless there are more parts than it held before.
    /// </summary>
    internal void Refill(string name, List<RlMesh> parts)
    {
        if (!_disposed || Source is not null)
        {
            throw new InvalidOperationException($"GPU mesh '{Name}' still holds its parts, or mirrors an engine mesh: only an emptied merge can be filled again.");
        }

        if (_parts.Length < parts.Count)
        {
            _parts = new RlMesh[parts.Count];
        }

        Name = name;
        _partCount = parts.Count;
        VertexCount = 0;
        TriangleCount = 0;
        for (var i = 0; i < parts.Count; i++)
        {
            _parts[i] = parts[i];
            VertexCount += parts[i].VertexCount;
            TriangleCount += parts[i].TriangleCount;
        }

        _disposed = false;
    }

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
