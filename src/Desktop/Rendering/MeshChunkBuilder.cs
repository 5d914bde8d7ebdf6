using System.Numerics;
using System.Runtime.InteropServices;
using Cryptstep.Engine;
using Cryptstep.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Packs engine meshes into <see cref="MeshChunk"/>s that raylib can draw with 16-bit indices, on the CPU
/// and without a window. Meshes are appended whole while they fit in the open chunk; a mesh that does not
/// fit starts a new chunk, and a mesh too big for any chunk is cut between triangles (vertices shared
/// across the cut are repeated). Positions go through the world matrix, normals through its inverse
/// transpose, colours are multiplied by the tint, and a mirroring matrix (negative determinant) has its
/// triangles' winding reversed so the faces still face outwards.
/// </summary>
public sealed class MeshChunkBuilder
{
    /// <summary>The most vertices a raylib mesh can address with its 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private readonly bool _trackSources;
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<byte> _colors = [];
    private readonly List<ushort> _indices = [];
    private readonly List<int> _sources = [];
    private List<MeshChunk> _chunks = [];
    private readonly List<RlMesh> _uploaded = [];
    private List<RlMesh>? _uploadTo;

    /// <param name="trackSources">
    /// Record each vertex's index in its mesh (<see cref="MeshChunk.SourceVertices"/>), for a builder fed a
    /// single mesh whose colours may change later.
    /// </param>
    public MeshChunkBuilder(bool trackSources = false)
    {
        _trackSources = trackSources;
    }

    /// <summary>A builder whose lists already hold a whole chunk: one kept for merging grows no list in the middle of play.</summary>
    public static MeshChunkBuilder WithRoomForOneChunk()
    {
        var builder = new MeshChunkBuilder();
        builder._positions.EnsureCapacity(MaxVertices);
        builder._normals.EnsureCapacity(MaxVertices);
        builder._colors.EnsureCapacity(MaxVertices * 4);
        builder._indices.EnsureCapacity(MaxVertices * 3);
        return builder;
    }

    /// <summary>Cuts one mesh, as it is, into chunks that remember where each vertex came from.</summary>
    public static List<MeshChunk> Split(Mesh mesh)
    {
        var builder = new MeshChunkBuilder(trackSources: true);
        builder.Append(mesh, Matrix4x4.Identity, Color.White);
        return builder.Finish();
    }

    public void Append(Mesh mesh, in Matrix4x4 world, Color tint)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
        {
            return;
        }

        var mirrored = world.GetDeterminant() < 0f;
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;

        if (_positions.Count > 0 && _positions.Count + mesh.VertexCount > MaxVertices)
        {
            Flush();
        }

        if (mesh.VertexCount <= MaxVertices)
        {
            AppendWhole(mesh, world, normalMatrix, tint, mirrored);
        }
        else
        {
            AppendCut(mesh, world, normalMatrix, tint, mirrored);
        }
    }

    /// <summary>
    /// Starts a merge that goes to the GPU: from now until <see cref="FinishOnGpu(string)"/> every chunk that fills is
    /// uploaded straight from the builder's own lists, which keep their capacity, so a builder kept for
    /// merging makes no arrays of its own however big the merge. Needs an open window.
    /// </summary>
    public void BeginGpuMerge()
    {
        Flush();
        _uploaded.Clear();
        _uploadTo = _uploaded;
    }

    /// <summary>Closes the open chunk and returns everything merged since <see cref="BeginGpuMerge"/> as one GPU mesh.</summary>
    public GpuMesh FinishOnGpu(string name)
    {
        var parts = _uploadTo ?? throw new InvalidOperationException("FinishOnGpu needs BeginGpuMerge first.");
        Flush();
        _uploadTo = null;
        return GpuMesh.FromParts(name, parts, lightBaked: true);
    }

    /// <summary>As <see cref="FinishOnGpu(string)"/>, into <paramref name="into"/>: an emptied merge or a shell, which is filled and returned.</summary>
    internal GpuMesh FinishOnGpu(string name, GpuMesh into)
    {
        var parts = _uploadTo ?? throw new InvalidOperationException("FinishOnGpu needs BeginGpuMerge first.");
        Flush();
        _uploadTo = null;
        into.Refill(name, parts);
        return into;
    }

    /// <summary>Closes the open chunk and hands over everything built so far; the builder starts empty again.</summary>
    public List<MeshChunk> Finish()
    {
        Flush();
        var chunks = _chunks;
        _chunks = [];
        return chunks;
    }

    private void AppendWhole(Mesh mesh, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color tint, bool mirrored)
    {
        var first = _positions.Count;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            AddVertex(mesh, v, world, normalMatrix, tint);
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            AddTriangle(
                first + CheckedIndex(mesh, indices[i]),
                first + CheckedIndex(mesh, indices[i + 1]),
                first + CheckedIndex(mesh, indices[i + 2]),
                mirrored);
        }
    }

    private void AppendCut(Mesh mesh, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color tint, bool mirrored)
    {
        // remap[v] is vertex v's index in the open chunk, or -1 when it has not been copied there yet.
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var copied = new List<int>();
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = CheckedIndex(mesh, indices[i]);
            var b = CheckedIndex(mesh, indices[i + 1]);
            var c = CheckedIndex(mesh, indices[i + 2]);
            var needed = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (_positions.Count + needed > MaxVertices)
            {
                Flush();
                foreach (var v in copied)
                {
                    remap[v] = -1;
                }

                copied.Clear();
            }

            AddTriangle(
                Copy(mesh, a, remap, copied, world, normalMatrix, tint),
                Copy(mesh, b, remap, copied, world, normalMatrix, tint),
                Copy(mesh, c, remap, copied, world, normalMatrix, tint),
                mirrored);
        }
    }

    private int Copy(Mesh mesh, int v, int[] remap, List<int> copied, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color tint)
    {
        if (remap[v] < 0)
        {
            remap[v] = _positions.Count;
            copied.Add(v);
            AddVertex(mesh, v, world, normalMatrix, tint);
        }

        return remap[v];
    }

    private void AddVertex(Mesh mesh, int v, in Matrix4x4 world, in Matrix4x4 normalMatrix, Color tint)
    {
        _positions.Add(Vector3.Transform(mesh.Positions[v], world));
        var normal = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
        _normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : normal);
        var color = mesh.Colors[v] * tint;
        _colors.Add(ColorBytes.ToByte(color.R));
        _colors.Add(ColorBytes.ToByte(color.G));
        _colors.Add(ColorBytes.ToByte(color.B));
        _colors.Add(ColorBytes.ToByte(color.A));
        if (_trackSources)
        {
            _sources.Add(v);
        }
    }

    private void AddTriangle(int a, int b, int c, bool mirrored)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)(mirrored ? c : b));
        _indices.Add((ushort)(mirrored ? b : c));
    }

    private static int CheckedIndex(Mesh mesh, int index)
    {
        if ((uint)index >= (uint)mesh.VertexCount)
        {
            throw new ArgumentException($"Mesh '{mesh.Name}': index {index} is outside its {mesh.VertexCount} vertices.");
        }

        return index;
    }

    private void Flush()
    {
        if (_positions.Count == 0)
        {
            return;
        }

        if (_uploadTo is not null)
        {
            _uploadTo.Add(GpuMesh.UploadPart(
                CollectionsMarshal.AsSpan(_positions),
                CollectionsMarshal.AsSpan(_normals),
                CollectionsMarshal.AsSpan(_colors),
                CollectionsMarshal.AsSpan(_indices),
                dynamic: false));
        }
        else
        {
            _chunks.Add(new MeshChunk(
                [.. _positions],
                [.. _normals],
                [.. _colors],
                [.. _indices],
                _trackSources ? [.. _sources] : null));
        }

        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _indices.Clear();
        _sources.Clear();
    }
}
