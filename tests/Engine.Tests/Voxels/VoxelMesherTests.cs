/*
 * Checks the geometry, colours and placement of meshes built from voxel parts. Most tests describe
 * a shape as text, have it parsed into a model, build a mesh from its first part and measure the
 * result. Building the same part with and without face merging gives a reference: quad counts may
 * differ, but the area per direction and colour may not. The helpers at the end measure area, find
 * a quad by its centre and look up the voxel at a point, relying on four consecutive vertices and
 * two triangles per quad.
 */
using System.Numerics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.Voxels;

public class VoxelMesherTests
{
    /// <summary>
    /// Tests refer to these colours by position: a is Palette[0] and g is Palette[2], so reordering
    /// the lines breaks them.
    /// </summary>
    private const string Palette = "color a #CC9966\ncolor b #336699\ncolor g #FFAA00 glow\n";

    /// <summary>A one-part model from layers written bottom first; rows within a layer split by '/'.</summary>
    private static VoxelModel Shape(params string[] layers)
    {
        // The zero origin puts the grid's corner at local zero. With the default voxel size of
        // 0.5, cell (1, 0, 0) then spans x from 0.5 to 1, which is what the hard-coded points in
        // the tests count on.
        var text = Palette + "part P\norigin 0 0 0\n" + string.Concat(layers.Select(l => "layer\n" + l.Replace('/', '\n') + "\n"));
        return VoxelModelParser.Parse(text, "shape.voxel");
    }

    private static int Quads(Mesh mesh) => mesh.TriangleCount / 2;

    /// <summary>
    /// The counts are six faces per voxel minus two for each touching pair: the bar has 12 - 2 = 10
    /// and the ring 48 - 16 = 32. For the closed blocks only the outer surface counts: 6 × 9 = 54,
    /// and 2 × (12 + 12 + 9) = 66. If the sealed holes were meshed too, the last two cases would
    /// give 60 and 76.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { "a" })]
    [InlineData(10, new[] { "aa" })]                              // a 2×1×1 bar
    [InlineData(14, new[] { "a./aa" })]                           // an L of three
    [InlineData(16, new[] { "ab/ba" })]                           // colours do not matter for hiding
    [InlineData(12, new[] { "a./.a" })]                           // touching along an edge only
    [InlineData(12, new[] { "a", "." , "a" })]                    // a gap between two voxels
    [InlineData(32, new[] { "aaa/a.a/aaa" })]                     // an open ring shows its inner walls
    [InlineData(54, new[] { "aaa/aaa/aaa", "aaa/aaa/aaa", "aaa/aaa/aaa" })]
    [InlineData(54, new[] { "aaa/aaa/aaa", "aaa/a.a/aaa", "aaa/aaa/aaa" })]  // a closed cavity shows nothing inside
    [InlineData(66, new[] { "aaaa/aaaa/aaaa", "aaaa/a..a/aaaa", "aaaa/aaaa/aaaa" })]  // 4×3×3 with a closed 2×1×1 hole
    public void Without_merging_every_visible_face_is_one_quad(int faces, string[] layers)
    {
        var model = Shape(layers);
        var mesh = VoxelMesher.Build(model, model.Parts[0], mergeFaces: false);

        Assert.Equal(faces, Quads(mesh));
        // Quads share no vertices, even where they meet at a corner, since neighbouring faces can
        // need different normals or colours.
        Assert.Equal(faces * 4, mesh.VertexCount);
    }

    [Fact]
    public void Merging_turns_a_flat_slab_into_a_few_quads_covering_the_same_area()
    {
        var row = new string('a', 8);
        var slab = string.Join('/', Enumerable.Repeat(row, 8));
        var model = Shape(slab);

        var merged = VoxelMesher.Build(model, model.Parts[0]);
        var single = VoxelMesher.Build(model, model.Parts[0], mergeFaces: false);

        Assert.Equal(6, Quads(merged));
        // Top and bottom have 64 faces each, and the four sides have 8 each.
        Assert.Equal(64 + 64 + 32, Quads(single));
        // A quad count alone would miss a merged quad that is too large, too small or facing the
        // wrong way, so the area is compared per direction.
        foreach (var normal in AxisNormals)
        {
            Assert.Equal(AreaFacing(single, normal), AreaFacing(merged, normal), 4);
        }
    }

    [Fact]
    public void Merging_keeps_colours_apart_and_covers_the_same_area()
    {
        // Two colour bands on an 8×8 slab, with a strip on top that cannot merge along its length.
        var model = Shape(string.Join('/', Enumerable.Repeat("aaaabbbb", 8)), "abab..../" + string.Join('/', Enumerable.Repeat("........", 7)));
        // Without baking, vertices carry plain palette colours, so both builds yield the same keys
        // in ColourAreas.
        var merged = VoxelMesher.Build(model, model.Parts[0], bakeLight: false);
        var single = VoxelMesher.Build(model, model.Parts[0], bakeLight: false, mergeFaces: false);

        Assert.True(Quads(merged) < 30, $"{Quads(merged)} quads");
        // The unmerged build has 170 quads: 60 + 64 + 32 for the slab, whose top loses four faces
        // under the strip, and 14 for the strip.
        Assert.True(Quads(merged) * 4 < Quads(single), $"{Quads(merged)} of {Quads(single)} quads");
        Assert.Equal(ColourAreas(single), ColourAreas(merged));
    }

    [Fact]
    public void Triangles_are_wound_towards_their_outward_normal()
    {
        // An uneven base with a gap and a small tower, so that faces in all six directions and at
        // several depths are checked.
        var model = Shape("aab/a.a", "b../...", "a../...");
        var mesh = VoxelMesher.Build(model, model.Parts[0]);

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[(t * 3) + 1]];
            var c = mesh.Positions[mesh.Indices[(t * 3) + 2]];
            var n = mesh.Normals[mesh.Indices[t * 3]];
            // The cross product points towards the side from which the triangle looks
            // counter-clockwise, so swapping two indices would flip its sign and fail here.
            Assert.Equal(n, Vector3.Normalize(Vector3.Cross(b - a, c - a)));

            // Outward: the voxel centre just behind the face is filled, the one in front is not.
            var centre = (a + b + c) / 3f;
            // A step of 0.25 is half a voxel, so the probe lands midway through the cell's depth
            // rather than on a boundary.
            Assert.True(Filled(model.Parts[0], centre - (n * 0.25f)));
            Assert.False(Filled(model.Parts[0], centre + (n * 0.25f)));
        }
    }

    [Fact]
    public void Baked_light_shades_faces_by_direction_and_leaves_glow_alone()
    {
        var model = Shape("ag");
        var albedo = model.Palette[0].Color;
        // Variation is switched off so that colours can be compared exactly with albedo times
        // light factor.
        var baked = VoxelMesher.Build(model, model.Parts[0], shadeVariation: 0f);

        Assert.True(baked.LightBaked);
        // The a voxel fills x from 0 to 0.5 and g fills 0.5 to 1, so this is the middle of a's top
        // face and the next point is the middle of g's right-hand end.
        var top = ColourOfQuad(baked, Vector3.UnitY, new Vector3(0.25f, 0.5f, 0.25f));
        var glowSide = ColourOfQuad(baked, Vector3.UnitX, new Vector3(1f, 0.25f, 0.25f));
        Assert.Equal(albedo * VoxelMesher.LightFactor(Vector3.UnitY), top);
        Assert.Equal(model.Palette[2].Color, glowSide);

        // Brightest on top, then the side facing the camera (+x), then +z, then the rest at ambient.
        var up = VoxelMesher.LightFactor(Vector3.UnitY);
        var px = VoxelMesher.LightFactor(Vector3.UnitX);
        var pz = VoxelMesher.LightFactor(Vector3.UnitZ);
        var nz = VoxelMesher.LightFactor(-Vector3.UnitZ);
        // The 0.08 margin demands a visible step between +z and the unlit sides, not just any
        // difference.
        Assert.True(up > px && px > pz && pz > nz + 0.08f, $"{up} {px} {pz} {nz}");
        Assert.Equal(VoxelMesher.Ambient, VoxelMesher.LightFactor(-Vector3.UnitY), 5);
    }

    [Fact]
    public void Unbaked_meshes_keep_the_palette_colours()
    {
        var model = Shape("ab", "g.");
        var mesh = VoxelMesher.Build(model, model.Parts[0], bakeLight: false);

        Assert.False(mesh.LightBaked);
        var palette = model.Palette.Select(p => p.Color).ToHashSet();
        Assert.All(mesh.GetColors(), c => Assert.Contains(c, palette));
        Assert.Equal(3, mesh.GetColors().Distinct().Count());
    }

    [Fact]
    public void Shade_variation_is_small_and_the_same_on_every_build()
    {
        // Alternating colours stop the top from merging into one quad, leaving many quads whose
        // shades can differ.
        var model = Shape(string.Join('/', Enumerable.Repeat("abababab", 8)));
        var first = VoxelMesher.Build(model, model.Parts[0]);
        var second = VoxelMesher.Build(model, model.Parts[0]);
        var plain = VoxelMesher.Build(model, model.Parts[0], shadeVariation: 0f);

        // Holds only while the variation is derived from the input; a random source seeded anew
        // per build would break it.
        Assert.Equal(first.GetColors(), second.GetColors());
        Assert.NotEqual(plain.GetColors(), first.GetColors());
        for (var i = 0; i < first.VertexCount; i++)
        {
            // Comparing index by index requires that variation changes colours only, never the
            // number or order of vertices. The extra 1e-4 absorbs rounding in the division.
            Assert.InRange(first.Colors[i].R / plain.Colors[i].R, 1f - VoxelMesher.DefaultShadeVariation - 1e-4f, 1f + VoxelMesher.DefaultShadeVariation + 1e-4f);
        }
    }

    [Fact]
    public void Origin_size_and_offset_place_the_mesh()
    {
        const string text = """
            color a #808080
            part Slab
            origin 4 3 4
            offset 0 2 0
            layer repeat 3
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            aaaaaaaa
            part Pin
            size 0.25
            offset 1 2 -1
            layer repeat 4
            a
            """;
        var model = VoxelModelParser.Parse(text, "placed.voxel");

        var slab = VoxelMesher.Build(model, "Slab");
        // Bounds are (cell - origin) × voxel size: x runs from (0 - 4) × 0.5 = -2 to (8 - 4) × 0.5
        // = 2, and y from -1.5 to 0. The part's offset of 2 is not included here.
        Assert.Equal((new Vector3(-2f, -1.5f, -2f), new Vector3(2f, 0f, 2f)), slab.Bounds);

        var pin = VoxelMesher.Build(model, "Pin");          // default origin: footprint centre, bottom
        Assert.Equal((new Vector3(-0.125f, 0f, -0.125f), new Vector3(0.125f, 1f, 0.125f)), pin.Bounds);

        var whole = VoxelMesher.BuildModel(model);
        // BuildModel does apply the offsets: the slab moves up to y 0.5 to 2, and the pin, one
        // unit tall, stands from 2 to 3 and sets the top.
        Assert.Equal((new Vector3(-2f, 0.5f, -2f), new Vector3(2f, 3f, 2f)), whole.Bounds);
        Assert.Equal(slab.VertexCount + pin.VertexCount, whole.VertexCount);
    }

    [Fact]
    public void The_first_row_is_far_and_the_first_character_is_left()
    {
        // A lone voxel in the top-left of the bottom layer: −x, +z corner.
        var model = Shape("a../.../...");
        var mesh = VoxelMesher.Build(model, model.Parts[0]);

        // Text rows run from high z to low, so the first of three rows is cell z = 2, from 1 to
        // 1.5.
        Assert.Equal((new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0.5f, 1.5f)), mesh.Bounds);
    }

    [Fact]
    public void A_part_beyond_the_vertex_limit_is_refused_with_a_clear_error()
    {
        // A flat checkerboard cannot merge: 8192 lone voxels need 196,608 vertices. (A solid 3D
        // checkerboard would not do: its inner empty cells are closed cavities.)
        const int n = 128;
        var voxels = new short[n * n];
        for (var i = 0; i < voxels.Length; i++)
        {
            // Zero is the index of the only palette entry and -1 marks an empty cell. Half of the
            // 16,384 cells are filled, each showing 6 faces of 4 vertices.
            voxels[i] = (short)(((i % n) + (i / n)) % 2 == 0 ? 0 : -1);
        }

        var part = new VoxelPart("Checker", n, 1, n, voxels, Vector3.Zero, Vector3.Zero, 0.5f);
        var model = new VoxelModel("checker", 0.5f, [new VoxelPaletteEntry('a', Color.Gray)], [part]);

        var error = Assert.Throws<InvalidOperationException>(() => VoxelMesher.Build(model, part));
        Assert.Contains("checker/Checker", error.Message);
        Assert.Contains("65,535", error.Message);
    }

    private static readonly Vector3[] AxisNormals =
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// Sums half the cross product's length over the triangles whose first vertex has this normal.
    /// Exact comparison works because the normals lie along the axes.
    /// </summary>
    private static float AreaFacing(Mesh mesh, Vector3 normal)
    {
        var area = 0f;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            if (mesh.Normals[mesh.Indices[t * 3]] == normal)
            {
                area += Vector3.Cross(mesh.Positions[mesh.Indices[(t * 3) + 1]] - a, mesh.Positions[mesh.Indices[(t * 3) + 2]] - a).Length() / 2f;
            }
        }

        return area;
    }

    /// <summary>Area per normal and colour, to compare meshes regardless of how they are cut into quads.</summary>
    private static Dictionary<string, float> ColourAreas(Mesh mesh)
    {
        // Keys are the text of the first vertex's normal and colour, which assumes that all three
        // vertices of a triangle agree on both.
        var areas = new Dictionary<string, float>(StringComparer.Ordinal);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var i = mesh.Indices[t * 3];
            var a = mesh.Positions[i];
            var key = $"{mesh.Normals[i]} {mesh.Colors[i]}";
            var area = Vector3.Cross(mesh.Positions[mesh.Indices[(t * 3) + 1]] - a, mesh.Positions[mesh.Indices[(t * 3) + 2]] - a).Length() / 2f;
            areas[key] = areas.GetValueOrDefault(key) + area;
        }

        // Rounding keeps float sums added up in a different order from counting as different
        // areas.
        return areas.ToDictionary(p => p.Key, p => MathF.Round(p.Value, 3));
    }

    /// <summary>The colour of the quad (four vertices in a row) with this normal whose centre is at the point.</summary>
    private static Color ColourOfQuad(Mesh mesh, Vector3 normal, Vector3 centre)
    {
        for (var q = 0; q < mesh.VertexCount / 4; q++)
        {
            // The mean of the four corners is the rectangle's centre whatever order they come in.
            var mid = (mesh.Positions[q * 4] + mesh.Positions[(q * 4) + 1] + mesh.Positions[(q * 4) + 2] + mesh.Positions[(q * 4) + 3]) / 4f;
            if (mesh.Normals[q * 4] == normal && Vector3.Distance(mid, centre) < 1e-4f)
            {
                return mesh.Colors[q * 4];
            }
        }

        // Throwing makes a missing or misplaced quad fail by itself instead of passing a default
        // colour to the assertion.
        throw new InvalidOperationException($"no quad along {normal} at {centre}");
    }

    /// <summary>
    /// Undoes the mesh placement to find the cell holding a local point. Floor matters just outside
    /// the grid: -0.25 / 0.5 = -0.5 must become cell -1, while a plain cast would give 0 and hit a
    /// filled voxel. GetVoxel has to return a negative value for cells outside the grid, as probes
    /// in front of outer faces land there.
    /// </summary>
    private static bool Filled(VoxelPart part, Vector3 local)
    {
        var g = (local / part.VoxelSize) + part.Origin;
        return part.GetVoxel((int)MathF.Floor(g.X), (int)MathF.Floor(g.Y), (int)MathF.Floor(g.Z)) >= 0;
    }
}
