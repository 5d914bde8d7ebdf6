using System.Numerics;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// CPU-side geometry for one raylib mesh: at most <see cref="MeshChunkBuilder.MaxVertices"/> vertices,
/// because raylib's index buffers are 16-bit. Made by <see cref="MeshChunkBuilder"/>, uploaded by
/// <see cref="GpuMesh"/>.
/// </summary>
public sealed class MeshChunk
{
    public MeshChunk(Vector3[] positions, Vector3[] normals, byte[] colors, ushort[] indices, int[]? sourceVertices)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        SourceVertices = sourceVertices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>RGBA, four bytes a vertex.</summary>
    public byte[] Colors { get; }

    public ushort[] Indices { get; }

    /// <summary>
    /// For a chunk cut from one engine mesh: the index, in that mesh, of each vertex here, so its colours can
    /// be gathered again when the mesh's colours change. Null for merged batches, which never re-upload.
    /// </summary>
    public int[]? SourceVertices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}
