/*
 * Checks how meshes are turned into chunks whose vertices a 16-bit index can address.
 * StaticBatcher.Merge takes placed, tinted items and is tested for transforms, colours, chunk
 * sizes, winding and refused input; MeshChunkBuilder.Split takes one oversized mesh and is tested
 * for losing no triangle. Inputs are built in memory by the Triangles and Grid helpers or written
 * out inline, so the expected values follow from simple arithmetic. The tests share no state and
 * can run in any order.
 */
using System.Numerics;
using Cryptstep.Desktop.Rendering;
using Cryptstep.Engine;
using Cryptstep.Engine.Rendering;

namespace Cryptstep.Desktop.Tests.Rendering;

public class MeshChunkBuilderTests
{
    [Fact]
    public void Merge_moves_each_item_into_the_world_and_tints_it()
    {
        var mesh = Triangles(1);
        // System.Numerics multiplies row vectors, so the left factor applies first: the item turns
        // about its own origin and is then moved. Swapping the factors would swing the translation
        // round too.
        var world = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        BatchItem[] items = [new(mesh, Matrix4x4.Identity, Color.White), new(mesh, world, new Color(0.5f, 1f, 0.25f))];

        var chunk = Assert.Single(StaticBatcher.Merge(items));

        Assert.Equal(6, chunk.VertexCount);
        Assert.Equal<ushort>([0, 1, 2, 3, 4, 5], chunk.Indices);
        // A positive yaw takes +z to +x; then the item is moved 10 along x.
        AssertNear(new Vector3(0f, 0f, 1f), chunk.Positions[2]);
        // Vertex 5 is the second item's third corner: (0, 0, 1) turns to (1, 0, 0), then moves to
        // (11, 0, 0).
        AssertNear(new Vector3(11f, 0f, 0f), chunk.Positions[5]);
        AssertNear(Vector3.UnitY, chunk.Normals[5]);
        Assert.Equal<byte>([255, 255, 255, 255], chunk.Colors[..4]);
        // Colours take four bytes per vertex, so bytes 12 to 15 belong to vertex 3, the first of
        // the second item. Channels are rounded, not cut off: 0.5 × 255 = 127.5 gives 128 and 0.25
        // × 255 = 63.75 gives 64.
        Assert.Equal<byte>([128, 255, 64, 255], chunk.Colors[12..16]);
        Assert.Null(chunk.SourceVertices);
    }

    /// <summary>
    /// A mesh that does not fit in the space left starts a new chunk. With 384 vertices each, 170
    /// meshes fill 65280 and one more would pass 65535, so 400 meshes split 170, 170 and 60 (23040
    /// vertices). The 65535 row fills each chunk exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new int[0])]
    [InlineData(24, 400, new[] { 9600 })]
    [InlineData(384, 400, new[] { 65280, 65280, 23040 })]
    [InlineData(30000, 3, new[] { 60000, 30000 })]
    [InlineData(65535, 2, new[] { 65535, 65535 })]
    public void Merge_fills_chunks_up_to_65535_vertices_without_cutting_meshes_that_fit(int verticesPerMesh, int itemCount, int[] expectedChunkSizes)
    {
        // Vertex counts in the rows must be multiples of three, or this division drops the
        // remainder and the expected sizes no longer match.
        var mesh = Triangles(verticesPerMesh / 3);
        var items = Enumerable.Range(0, itemCount)
            .Select(i => new BatchItem(mesh, Matrix4x4.CreateTranslation(i * 4f, 0f, 0f), Color.White))
            .ToArray();

        var chunks = StaticBatcher.Merge(items);

        Assert.Equal(expectedChunkSizes, chunks.Select(c => c.VertexCount));
        // Indices must restart at zero in each chunk; offsets carried over from the previous chunk
        // would push the maximum past the chunk's own vertex count.
        Assert.All(chunks, c => Assert.Equal(c.VertexCount, c.Indices.Max() + 1));
    }

    [Fact]
    public void A_mesh_too_big_for_one_chunk_is_cut_between_triangles_and_keeps_every_triangle()
    {
        // 300 × 300 vertices whose triangles share corners, so the cut has to repeat some of them.
        var mesh = Grid(300, 300);

        var chunks = MeshChunkBuilder.Split(mesh);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 1, MeshChunkBuilder.MaxVertices));
        // Corners used on both sides of the cut are stored in both chunks, so the total exceeds
        // the mesh's 90000 vertices.
        Assert.True(chunks.Sum(c => c.VertexCount) > mesh.VertexCount);

        // Triangles are compared by corner positions because the split renumbers indices. The
        // sequences must match in order, so a reordered triangle or a rotated corner order fails
        // as well.
        var original = Enumerable.Range(0, mesh.TriangleCount)
            .Select(t => (mesh.Positions[mesh.Indices[t * 3]], mesh.Positions[mesh.Indices[(t * 3) + 1]], mesh.Positions[mesh.Indices[(t * 3) + 2]]));
        var rebuilt = chunks.SelectMany(c => Enumerable.Range(0, c.TriangleCount)
            .Select(t => (c.Positions[c.Indices[t * 3]], c.Positions[c.Indices[(t * 3) + 1]], c.Positions[c.Indices[(t * 3) + 2]])));
        Assert.Equal(original, rebuilt);

        foreach (var chunk in chunks)
        {
            // Maps each chunk vertex back to the mesh vertex it was copied from; repeated corners
            // point to the same source.
            var sources = chunk.SourceVertices!;
            Assert.Equal(chunk.VertexCount, sources.Length);
            Assert.All(Enumerable.Range(0, chunk.VertexCount), v => Assert.Equal(mesh.Positions[sources[v]], chunk.Positions[v]));
        }
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("yaw and move")]
    [InlineData("mirror x")]
    [InlineData("mirror z, scale and move")]
    public void Faces_keep_facing_outwards_whatever_the_world_matrix(string placement)
    {
        // The last arm takes any other name, so a new placement needs its own arm or it silently
        // repeats that case.
        var world = placement switch
        {
            "identity" => Matrix4x4.Identity,
            "yaw and move" => Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f),
            "mirror x" => Matrix4x4.CreateScale(-1f, 1f, 1f),
            _ => Matrix4x4.CreateScale(2f, 1f, -0.5f) * Matrix4x4.CreateTranslation(0f, 0f, 5f),
        };

        // One triangle on the +x side of a solid, facing +x: (b−a)×(c−a) points along its normal.
        var mesh = new Mesh(
            "face",
            [new(1f, 0f, 0f), new(1f, 1f, 0f), new(1f, 0f, 1f)],
            [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            [Color.White, Color.White, Color.White],
            [0, 1, 2]);
        // Guards the input itself: (0, 1, 0) × (0, 0, 1) = (1, 0, 0), so a later failure comes
        // from the merge.
        Assert.True(Vector3.Dot(Vector3.Cross(mesh.Positions[1] - mesh.Positions[0], mesh.Positions[2] - mesh.Positions[0]), Vector3.UnitX) > 0f);

        var chunk = Assert.Single(StaticBatcher.Merge([new BatchItem(mesh, world, Color.White)]));

        var (a, b, c) = (chunk.Positions[chunk.Indices[0]], chunk.Positions[chunk.Indices[1]], chunk.Positions[chunk.Indices[2]]);
        var outward = chunk.Normals[chunk.Indices[0]];
        // The scaled placement stretches x by 2, so a normal that was not normalised again would
        // fail here.
        Assert.Equal(1f, outward.Length(), 4);
        // A mirror reverses winding. Under "mirror x" the corners become (-1, 0, 0), (-1, 1, 0)
        // and (-1, 0, 1), whose cross product still points to +x while the normal points to -x;
        // the merge has to reverse the triangle's order to make this positive.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0f, $"the face turned inwards under '{placement}'");
    }

    [Fact]
    public void Merge_refuses_meshes_it_cannot_merge_and_names_them()
    {
        var unbaked = new Mesh("turning head", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], new Vector3[3], new Color[3], [0, 1, 2], lightBaked: false);
        // Index 3 is one past the last of three vertices. The Mesh constructor must accept it, as
        // only the Merge call is expected to throw.
        var broken = new Mesh("broken tile", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], new Vector3[3], new Color[3], [0, 1, 3]);

        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail.
        var notBaked = Assert.Throws<ArgumentException>(() => StaticBatcher.Merge([new BatchItem(unbaked, Matrix4x4.Identity, Color.White)]));
        var badIndex = Assert.Throws<ArgumentException>(() => StaticBatcher.Merge([new BatchItem(broken, Matrix4x4.Identity, Color.White)]));

        Assert.Contains("turning head", notBaked.Message);
        Assert.Contains("broken tile", badIndex.Message);
    }

    /// <summary><paramref name="count"/> separate triangles (three vertices each) along z, white, facing +y.</summary>
    private static Mesh Triangles(int count)
    {
        var positions = new Vector3[count * 3];
        for (var t = 0; t < count; t++)
        {
            positions[t * 3] = new Vector3(0f, 0f, t);
            positions[(t * 3) + 1] = new Vector3(1f, 0f, t);
            // This lies where the next triangle's first corner does, yet each keeps its own
            // vertex, so the vertex count is exactly three times the triangle count.
            positions[(t * 3) + 2] = new Vector3(0f, 0f, t + 1f);
        }

        return new Mesh(
            $"{count} triangles",
            positions,
            Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray(),
            Enumerable.Repeat(Color.White, positions.Length).ToArray(),
            Enumerable.Range(0, positions.Length).ToArray());
    }

    /// <summary>A flat grid of shared vertices, two triangles per cell.</summary>
    private static Mesh Grid(int columns, int rows)
    {
        var positions = new Vector3[columns * rows];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(i % columns, 0f, i / columns);
        }

        var indices = new List<int>();
        for (var r = 0; r < rows - 1; r++)
        {
            for (var c = 0; c < columns - 1; c++)
            {
                var corner = (r * columns) + c;
                // Both triangles use the diagonal from corner + 1 to corner + columns. With 300
                // columns, cell 0 gives 0, 300, 1 and 1, 300, 301; the loops stop one short of the
                // last row and column to keep these in range.
                indices.AddRange([corner, corner + columns, corner + 1, corner + 1, corner + columns, corner + columns + 1]);
            }
        }

        return new Mesh(
            "grid",
            positions,
            Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray(),
            Enumerable.Repeat(Color.White, positions.Length).ToArray(),
            [.. indices]);
    }

    /// <summary>
    /// A tolerance is needed because the cosine of MathF.PI / 2 is not exactly zero in floating
    /// point.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
