/*
 * Checks the reader of MagicaVoxel files from four sides. Files built in memory with
 * VoxFileBuilder are compared with the same model written in the text format, or with places
 * worked out by hand. Deliberately malformed files must give an exact problem and byte offset, and
 * thousands of random mutations may cause no exception but AssetFormatException. Two files from
 * the shared test data folder check the reader on stored files. Positions are compared in model
 * space, where y is up and a voxel is 0.5 units wide, while the builder takes MagicaVoxel's axes
 * with z up.
 */
using System.Buffers.Binary;
using System.Numerics;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.Voxels;

public class VoxFileReaderTests
{
    /// <summary>
    /// Packed as 0xRRGGBBAA, as the builder's Palette takes them. Passed in the order Red, Blue,
    /// Green they become file colours 1, 2 and 3, which are a, b and c in TwinPalette, so the two
    /// palettes must change together.
    /// </summary>
    private const uint Red = 0xCC3333FF;
    private const uint Blue = 0x3366CCFF;
    private const uint Green = 0x33CC66FF;
    private const string TwinPalette = "color a #CC3333\ncolor b #3366CC\ncolor c #33CC66 glow\n";

    /// <summary>
    /// The file has no scene nodes, so its one model becomes a part named Part0. The NOTE chunk
    /// carries a child chunk: skipping it must pass over the child bytes too, or the palette after
    /// it would be read from the wrong place.
    /// </summary>
    [Fact]
    public void A_flat_file_reads_like_its_text_twin_and_skips_chunks_it_does_not_know()
    {
        // Bottom layer: the front row (y = 0) is red, red, blue from left to right, the back row one red
        // on the left; above that red, a glowing green.
        var vox = new VoxFileBuilder()
            .Chunk("PACK", [1, 0, 0, 0])
            .Model(3, 2, 2, (0, 0, 0, 1), (1, 0, 0, 1), (2, 0, 0, 2), (0, 1, 0, 1), (0, 1, 1, 3))
            .Chunk("NOTE", [1, 2, 3], VoxFileBuilder.ChunkBytes("rOBJ", [9, 9], []))
            .Palette(Red, Blue, Green)
            .Material(1, "_diffuse")
            .Material(3, "_emit")
            .ToArray(version: 150);
        // The text lists layers from the bottom up and the rows of a layer from back to front, so
        // "aab", the row at y = 0, comes last in its layer.
        var twin = TwinPalette + """
            part Part0
            layer
            a..
            aab
            layer
            c..
            ...
            """;

        // The two file names differ only in their extension, because the model's name is compared
        // as well and is the file name without it.
        AssertSameModel(VoxelModelParser.Parse(twin, "crate.voxel"), VoxFileReader.Read(vox, "crate.vox"));
    }

    [Fact]
    public void A_scene_reads_like_its_text_twin_with_names_and_places_from_its_transforms()
    {
        var vox = SceneFixture(palette: true);
        // The origins are half the model sizes, rounded down, with y and z swapped: the 4 × 2 × 1
        // slab gives 2 0 1 and the 1 × 1 × 3 pole 0 1 0. The pole's translation 1 0 2 becomes the
        // offset 0.5 1 0 by the same swap and the voxel size of 0.5.
        var twin = TwinPalette + """
            part Base
            origin 2 0 1
            layer
            aaab
            aaaa

            part Flag
            origin 0 1 0
            offset 0.5 1 0
            layer
            b
            layer
            b
            layer
            c
            """;

        var model = VoxFileReader.Read(vox, "flag.vox");

        AssertSameModel(VoxelModelParser.Parse(twin, "flag.voxel"), model);

        // As MagicaVoxel shows them: the 4 × 2 slab centred on the origin on the ground, the pole
        // (translated by 1 0 2, half its height up) standing on the slab's second column from the right.
        AssertBounds(new Vector3(-1f, 0f, -0.5f), new Vector3(1f, 0.5f, 0.5f), PlacedBounds(model, "Base"));
        // The pole's three cells start at 2 - 1 = 1 voxel above the ground, so they reach from 1 ×
        // 0.5 = 0.5 to 4 × 0.5 = 2.
        AssertBounds(new Vector3(0.5f, 0.5f, 0f), new Vector3(1f, 2f, 0.5f), PlacedBounds(model, "Flag"));
    }

    [Fact]
    public void Unnamed_shapes_take_their_layer_name_or_their_model_id_and_equal_names_get_a_suffix()
    {
        // The layer chunk comes after the nodes that use it, so names can only be settled once the
        // whole file is read. A transform's own name wins over its layer's, as with node 8.
        var vox = new VoxFileBuilder()
            .Model(1, 1, 1, (0, 0, 0, 1))
            .Model(2, 1, 1, (0, 0, 0, 1), (1, 0, 0, 1))
            .Transform(0, 1)
            .Group(1, 2, 4, 6, 8)
            .Transform(2, 3, layer: 0)
            .Shape(3, 0)
            .Transform(4, 5, name: "Floor")
            .Shape(5, 0)
            .Transform(6, 7)
            .Shape(7, 1)
            .Transform(8, 9, name: "Floor_2", layer: 0)
            .Shape(9, 1)
            .Layer(0, "Floor")
            .ToArray();

        var model = VoxFileReader.Read(vox, "names.vox");

        // Node 4 gets Floor_2 because the layer already gave node 2 the name Floor. Node 8 is
        // itself named Floor_2, now taken, and so becomes Floor_2_2. Node 6 has neither name nor
        // layer and takes the id of its model, 1.
        Assert.Equal(["Floor", "Floor_2", "Part1", "Floor_2_2"], model.Parts.Select(p => p.Name));
    }

    /// <summary>
    /// A corner of four voxels (a at the origin, b along +x, c along +y, d along +z) in a 2 × 2 × 2
    /// model, turned by <c>_r</c>. The expected cells are R · (v − 1), worked out by hand in
    /// MagicaVoxel's axes, as a, b, c, d.
    /// </summary>
    [Theory]
    [InlineData("4", new[] { -1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0 })]   // identity
    [InlineData("17", new[] { 1, -1, -1, 1, 0, -1, 0, -1, -1, 1, -1, 0 })]     // a quarter turn about z: +x to +y
    [InlineData("52", new[] { 1, 1, -1, 0, 1, -1, 1, 0, -1, 1, 1, 0 })]        // a half turn about z
    [InlineData("40", new[] { -1, 1, -1, 0, 1, -1, -1, 1, 0, -1, 0, -1 })]     // a quarter turn about x: +y to +z
    [InlineData("70", new[] { -1, -1, 1, -1, -1, 0, -1, 0, 1, 0, -1, 1 })]     // a quarter turn about y: +z to +x
    [InlineData("20", new[] { 1, -1, -1, 0, -1, -1, 1, 0, -1, 1, -1, 0 })]     // mirrored in x
    public void Rotations_turn_the_voxel_grid_about_the_model_centre(string rotation, int[] cells)
    {
        // The four voxels have different colours so that each can be followed through the turn.
        // For rotation 17, x' = -y and y' = x: voxel b at (1, 0, 0) becomes (0, -1, -1) after
        // subtracting 1, then (1, 0, -1), the second triple of its row.
        var vox = new VoxFileBuilder()
            .Model(2, 2, 2, (0, 0, 0, 1), (1, 0, 0, 2), (0, 1, 0, 3), (0, 0, 1, 4))
            .Transform(0, 1)
            .Group(1, 2)
            .Transform(2, 3, rotation: rotation)
            .Shape(3, 0)
            .ToArray();

        var model = VoxFileReader.Read(vox, "corner.vox");

        var part = Assert.Single(model.Parts);
        // PlacedCentreOf stops at the first match, so only this count would show a voxel that was
        // doubled.
        Assert.Equal(4, part.FilledCount);
        for (var colour = 0; colour < 4; colour++)
        {
            // File colours start at 1 and palette indices at 0, so file colour 1 is looked up as 0
            // and its cell is the first triple.
            Assert.Equal(CellCentre(cells[colour * 3], cells[(colour * 3) + 1], cells[(colour * 3) + 2]), PlacedCentreOf(part, colour));
        }
    }

    /// <summary>
    /// The turn sits on the root and the translation on a node below it. The quarter turn takes +x
    /// to +y, so the move by (2, 0, 0) must end at (0, 2, 0); adding up translations without
    /// turning them would leave it at (2, 0, 0).
    /// </summary>
    [Fact]
    public void A_turned_group_turns_the_places_of_what_it_holds()
    {
        var vox = new VoxFileBuilder()
            .Model(1, 1, 1, (0, 0, 0, 1))
            .Transform(0, 1, rotation: "17")
            .Group(1, 2)
            .Transform(2, 3, translation: "2 0 0")
            .Shape(3, 0)
            .ToArray();

        var part = Assert.Single(VoxFileReader.Read(vox, "turned.vox").Parts);

        Assert.Equal(CellCentre(0, 2, 0), PlacedCentreOf(part, 0));
    }

    /// <summary>
    /// The number is the byte offset the message must end with. It points at the chunk or the field
    /// at fault: a chunk header takes 12 bytes, so the transform added at 64 has its content at 76.
    /// Six 4-byte fields later, at 100, starts the frame's dictionary, where a bad rotation or
    /// translation is reported.
    /// </summary>
    [Theory]
    [InlineData("cut-off header", 4, "the file ends inside its header")]
    [InlineData("wrong magic", 0, "not a MagicaVoxel file: it starts with 'VOXX'")]
    [InlineData("no MAIN", 8, "the file has no MAIN chunk")]
    [InlineData("other first chunk", 8, "the first chunk is 'SIZE', expected 'MAIN'")]
    [InlineData("MAIN past the end", 8, "chunk 'MAIN' claims 0 content and 1000 child bytes, but 44 bytes are left")]
    [InlineData("chunk past the end", 20, "chunk 'SIZE' claims 1000 content and 0 child bytes, but 32 bytes are left")]
    [InlineData("negative child size", 20, "chunk 'SIZE' claims 12 content and -1 child bytes")]
    [InlineData("cut-off chunk header", 64, "a chunk header is cut off: 5 of its 12 bytes are left")]
    [InlineData("count past the data", 56, "the voxel count 2 does not fit the 4 bytes left in its chunk")]
    [InlineData("voxel outside its size", 60, "voxel (0, 0, 2) lies outside its model of 2×2×2")]
    [InlineData("side too long", 40, "the model's size in z is 257; it must be 1 to 256")]
    [InlineData("XYZI without SIZE", 20, "XYZI without a SIZE before it")]
    [InlineData("SIZE without XYZI", 64, "this SIZE has no XYZI after it")]
    [InlineData("short palette", 64, "the RGBA palette holds 100 bytes, expected 1024")]
    [InlineData("no models", 8, "the file has no models")]
    [InlineData("no voxels", 8, "the file has no voxels to show")]
    [InlineData("everything hidden", 8, "the file has no voxels to show")]
    [InlineData("too many cells", 8, "the parts need more than 16777216 voxel cells together (part 'Part1' takes 256×256×256)")]
    [InlineData("bad rotation", 100, "transform 0 has the rotation _r '5', which is no turn or mirror")]
    [InlineData("bad translation", 100, "transform 0 has the translation _t '1 2', which is not three whole numbers")]
    [InlineData("missing child", 64, "node 0 lists node 1, which the file does not have")]
    [InlineData("loop", 104, "node 1 lists node 0, which is already in the scene")]
    [InlineData("unknown model", 104, "shape 1 shows model 3, but the file has 1 model")]
    [InlineData("no root", 64, "the scene has no root transform (node 0)")]
    [InlineData("node id twice", 136, "node id 1 is used twice")]
    [InlineData("dictionary past the data", 80, "the layer's attributes entry count 1000 does not fit the 0 bytes left in its chunk")]
    [InlineData("cut-off field", 76, "the shape's node id is cut off by the end of its chunk")]
    public void Malformed_files_throw_with_the_file_line_1_and_the_byte(string fixture, int at, string problem)
    {
        // Assert.Throws wants exactly this type, so a fixture name missing from Malformed, which
        // throws ArgumentException, fails the test instead of passing as a malformed file.
        var error = Assert.Throws<AssetFormatException>(() => VoxFileReader.Read(Malformed(fixture), "bad.vox"));

        Assert.Equal("bad.vox", error.File);
        Assert.Equal(1, error.Line);
        Assert.StartsWith(problem, error.Problem);
        Assert.EndsWith($" at byte {at}", error.Problem);
    }

    /// <summary>
    /// Applies 4000 random changes to two valid files. A changed file may still read without an
    /// error; what fails the test is any exception other than AssetFormatException, or one with the
    /// wrong file or line.
    /// </summary>
    [Fact]
    public void Damaged_files_throw_nothing_but_asset_format_errors()
    {
        // The scene comes without its palette, whose chunk would add 12 + 1024 bytes, so that more
        // of the changes hit sizes, counts and nodes than colours.
        byte[][] valid = [SceneFixture(palette: false), Malformed("valid")];
        // A fixed seed repeats the same mutations on each run, so a failure can be found again by
        // its number.
        var random = new Random(20261224);
        // Values around the limits the reader checks: the ends of the side range 1 to 256, small
        // ids and counts, negative numbers, and the extremes where adding to an offset could
        // overflow.
        int[] numbers = [0, 1, -1, 2, 3, 4, 255, 256, 257, 1000, int.MaxValue, int.MinValue];
        for (var i = 0; i < 4000; i++)
        {
            var bytes = valid[i % valid.Length].ToList();
            var kind = random.Next(5);
            var at = random.Next(bytes.Count);
            switch (kind)
            {
                // Overwrites one to three single bytes and keeps the length.
                case 0:
                    for (var n = random.Next(1, 4); n > 0; n--)
                    {
                        bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                    }

                    break;
                case 1:
                    // Overwrites four bytes in a row as one little-endian number, a random one in
                    // a third of the cases and otherwise one from the list. Near the end of the
                    // file only the bytes that fit are written.
                    var number = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(number, random.Next(3) == 0 ? random.Next() : numbers[random.Next(numbers.Length)]);
                    for (var k = 0; k < 4 && at + k < bytes.Count; k++)
                    {
                        bytes[at + k] = number[k];
                    }

                    break;
                case 2:
                    // Cuts off the rest from a random place; at 0 this leaves an empty file.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at));
                    break;
                default:
                    var from = random.Next(bytes.Count);
                    // Inserts a copy of 1 to 16 bytes taken from the file itself. GetRange makes a
                    // new list first, and the length is limited to what is left after its start.
                    bytes.InsertRange(at, bytes.GetRange(from, 1 + random.Next(Math.Min(16, bytes.Count - from))));
                    break;
            }

            // Half the files whose length changed say so in MAIN, so that the damage reaches the chunks inside it.
            var file = bytes.ToArray();
            // The child size of MAIN is the number at bytes 16 to 19, so a shorter file has no
            // room for it. Kinds 0 and 1 keep the length and need no correction.
            if (kind >= 2 && file.Length >= 20 && random.Next(2) == 0)
            {
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), file.Length - 20);
            }

            try
            {
                VoxFileReader.Read(file, "fuzz.vox");
            }
            catch (AssetFormatException error)
            {
                Assert.Equal(("fuzz.vox", 1), (error.File, error.Line));
            }
            catch (Exception error)
            {
                // Prints the whole file in hex, so the failing input can be replayed without
                // running the mutations again.
                Assert.Fail($"Mutation {i} (kind {kind} at {at}) threw {error.GetType().Name}: {error.Message}\n{Convert.ToHexString(file)}");
            }
        }
    }

    /// <summary>
    /// The palette has 255 entries although the model uses three colours. File colours 1, 216 and
    /// 255 are entries 0, 215 and 254, and the whole list is then compared with the palette read
    /// from a stored file.
    /// </summary>
    [Fact]
    public void Without_a_palette_the_default_one_applies_as_MagicaVoxel_stores_it()
    {
        var vox = new VoxFileBuilder().Model(3, 1, 1, (0, 0, 0, 1), (1, 0, 0, 216), (2, 0, 0, 255)).ToArray();
        var stored = VoxFileReader.Load(TestFile("chr_sword_scene.vox"));

        var palette = VoxFileReader.Read(vox, "plain.vox").Palette;

        Assert.Equal(255, palette.Count);
        Assert.Equal(Color.White, palette[0].Color);
        Assert.Equal(Color.FromBytes(238, 0, 0), palette[215].Color);
        Assert.Equal(Color.FromBytes(17, 17, 17), palette[254].Color);
        Assert.Equal(stored.Palette.Select(p => p.Color), palette.Select(p => p.Color));
    }

    [Fact]
    public void The_old_flat_knight_file_is_one_part_standing_on_the_origin()
    {
        var model = VoxFileReader.Load(TestFile("chr_knight_v150.vox"));

        Assert.Equal("chr_knight_v150", model.Name);
        var part = Assert.Single(model.Parts);
        Assert.Equal("Part0", part.Name);
        Assert.Equal(398, part.FilledCount);
        // The part is cut down to its filled cells, in the game's axes: 18 wide, 15 high and 8
        // deep, although the model's footprint is 20 × 21.
        Assert.Equal((18, 15, 8), (part.SizeX, part.SizeY, part.SizeZ));
        Assert.Equal(Color.FromBytes(252, 252, 252), model.Palette[0].Color);

        // Its 20 × 21 footprint is centred on the origin; the voxels fill x 0..17, y 7..14 and z 0..14 of it.
        AssertBounds(new Vector3(-5f, 0f, -1.75f), new Vector3(4f, 7.5f, 2.25f), VoxelMesher.BuildModel(model).Bounds);
    }

    /// <summary>
    /// The offset is the translation in the game's axes and units: 10 voxels up in z become 10 ×
    /// 0.5 = 5 in y. The pivot lies 10 voxels above the model's bottom, so the two cancel and the
    /// lowest point is at 0.
    /// </summary>
    [Fact]
    public void The_scene_file_places_its_shape_by_its_transform_and_names_it_by_its_layer()
    {
        var model = VoxFileReader.Load(TestFile("chr_sword_scene.vox"));

        // One shape, under an unnamed transform in the layer named "0", translated 0 0 10: half its
        // height of 20, so it stands on MagicaVoxel's ground.
        var part = Assert.Single(model.Parts);
        Assert.Equal("0", part.Name);
        Assert.Equal(334, part.FilledCount);
        Assert.Equal(new Vector3(0f, 5f, 0f), part.Offset);
        AssertBounds(new Vector3(-4.5f, 0f, -1.5f), new Vector3(2.5f, 7f, 2.5f), VoxelMesher.BuildModel(model).Bounds);
    }

    /// <summary>
    /// Two shapes in a group, each under a named transform in a visible layer, and two more that are
    /// hidden (one by its transform, one by its layer): a 4 × 2 slab with a blue voxel at its back right,
    /// and a blue pole with a glowing green top, moved onto the slab.
    /// </summary>
    private static byte[] SceneFixture(bool palette)
    {
        // The hidden nodes show the same two models as the visible ones, so a reader that hid
        // models instead of nodes would lose parts. The turns on the hidden nodes would also move
        // voxels if they were read.
        var builder = new VoxFileBuilder()
            .Model(4, 2, 1, (0, 0, 0, 1), (1, 0, 0, 1), (2, 0, 0, 1), (3, 0, 0, 1), (0, 1, 0, 1), (1, 1, 0, 1), (2, 1, 0, 1), (3, 1, 0, 2))
            .Model(1, 1, 3, (0, 0, 0, 2), (0, 0, 1, 2), (0, 0, 2, 3))
            .Transform(0, 1)
            .Group(1, 2, 4, 6, 8)
            .Transform(2, 3, name: "Base", layer: 0)
            .Shape(3, 0)
            .Transform(4, 5, name: "Flag", translation: "1 0 2", layer: 0)
            .Shape(5, 1)
            .Transform(6, 7, name: "Ghost", translation: "0 0 5", rotation: "17", hidden: true)
            .Shape(7, 1)
            .Transform(8, 9, name: "Sketch", translation: "-3 1 0", rotation: "40", layer: 1)
            .Shape(9, 0)
            .Layer(0, "Main")
            .Layer(1, "Sketches", hidden: true)
            .Material(3, "_emit");
        // Palette adds its chunk to the same builder and returns it, so both branches give the
        // same scene; without the chunk the default palette applies.
        return (palette ? builder.Palette(Red, Blue, Green) : builder).ToArray();
    }

    /// <summary>The malformed files of the table, most of them one change away from one voxel in a 2 × 2 × 2 model.</summary>
    private static byte[] Malformed(string fixture)
    {
        // Bytes 0-7 header, 8 MAIN, 20 SIZE (its x, y, z at 32, 36, 40), 44 XYZI (count at 56, voxel at 60), 64 the end.
        var oneVoxel = new VoxFileBuilder().Model(2, 2, 2, (0, 0, 0, 1));
        // The builders are made anew on each call because adding a chunk changes them. One model
        // fills bytes 20 to 63 whatever its size, so what is added to either builder starts at 64.
        var tiny = new VoxFileBuilder().Model(1, 1, 1, (0, 0, 0, 1));
        // For "too many cells" the first model takes 256 × 256 × 256 = 16777216 cells, just the
        // limit, and the second goes past it. Both have voxels in opposite corners, so cutting a
        // part down to its filled cells cannot shrink it.
        return fixture switch
        {
            "valid" => oneVoxel.ToArray(),
            "cut-off header" => oneVoxel.ToArray()[..6],
            "wrong magic" => Patch(oneVoxel.ToArray(), 3, (byte)'X'),
            "no MAIN" => oneVoxel.ToArray()[..8],
            "other first chunk" => [.. "VOX "u8, 200, 0, 0, 0, .. VoxFileBuilder.ChunkBytes("SIZE", new byte[12], [])],
            "MAIN past the end" => PatchInt(oneVoxel.ToArray(), 16, 1000),
            "chunk past the end" => PatchInt(oneVoxel.ToArray(), 24, 1000),
            "negative child size" => PatchInt(oneVoxel.ToArray(), 28, -1),
            "cut-off chunk header" => PatchInt([.. oneVoxel.ToArray(), 1, 2, 3, 4, 5], 16, 44 + 5),
            "count past the data" => PatchInt(oneVoxel.ToArray(), 56, 2),
            "voxel outside its size" => new VoxFileBuilder().Model(2, 2, 2, (0, 0, 2, 1)).ToArray(),
            "side too long" => new VoxFileBuilder().Model(2, 2, 257, (0, 0, 0, 1)).ToArray(),
            "XYZI without SIZE" => new VoxFileBuilder().Chunk("XYZI", [0, 0, 0, 0]).ToArray(),
            "SIZE without XYZI" => oneVoxel.Size(1, 1, 1).ToArray(),
            "short palette" => oneVoxel.Chunk("RGBA", new byte[100]).ToArray(),
            "no models" => new VoxFileBuilder().Palette(Red).ToArray(),
            "no voxels" => new VoxFileBuilder().Model(2, 2, 2).ToArray(),
            "too many cells" => new VoxFileBuilder().Model(256, 256, 256, (0, 0, 0, 1), (255, 255, 255, 1)).Model(256, 256, 256, (0, 0, 0, 1), (255, 255, 255, 1)).ToArray(),
            "everything hidden" => tiny.Transform(0, 1, hidden: true).Shape(1, 0).ToArray(),
            "bad rotation" => tiny.Transform(0, 1, rotation: "5").Shape(1, 0).ToArray(),
            "bad translation" => tiny.Transform(0, 1, translation: "1 2").Shape(1, 0).ToArray(),
            "missing child" => tiny.Transform(0, 1).ToArray(),
            "loop" => tiny.Transform(0, 1).Group(1, 0).ToArray(),
            "unknown model" => tiny.Transform(0, 1).Shape(1, 3).ToArray(),
            "no root" => tiny.Transform(5, 6).Shape(6, 0).ToArray(),
            "node id twice" => tiny.Transform(0, 1).Shape(1, 0).Shape(1, 0).ToArray(),
            "dictionary past the data" => tiny.Chunk("LAYR", [0, 0, 0, 0, 0xE8, 0x03, 0, 0]).ToArray(),
            "cut-off field" => tiny.Chunk("nSHP", [1, 0]).ToArray(),
            _ => throw new ArgumentException($"No fixture '{fixture}'.", nameof(fixture)),
        };
    }

    /// <summary>
    /// Changes the array it is given and returns it, so that it fits in a switch arm; callers pass
    /// a new array from ToArray.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    /// <summary>
    /// Writes little-endian, as the format stores numbers, over the four bytes from the offset on.
    /// The size fields of a chunk lie 4 and 8 bytes after its start: 16 is the child size of MAIN
    /// at 8, and 24 the content size of SIZE at 20.
    /// </summary>
    private static byte[] PatchInt(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// Compares the built meshes and not the voxel grids, so both models must look alike and stand
    /// in the same place. The order of vertices and indices counts too.
    /// </summary>
    private static void AssertSameModel(VoxelModel expected, VoxelModel actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Parts.Select(p => p.Name), actual.Parts.Select(p => p.Name));
        var want = VoxelMesher.BuildModel(expected);
        var got = VoxelMesher.BuildModel(actual);
        Assert.Equal(want.Positions, got.Positions);
        Assert.Equal(want.Normals, got.Normals);
        Assert.Equal(want.Colors.ToArray(), got.Colors.ToArray());
        Assert.Equal(want.Indices, got.Indices);
    }

    /// <summary>
    /// Build leaves a part in its own space, so its offset is added to both corners to place it in
    /// the model.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) PlacedBounds(VoxelModel model, string part)
    {
        var (min, max) = VoxelMesher.Build(model, part).Bounds;
        var offset = model.GetPart(part).Offset;
        return (min + offset, max + offset);
    }

    /// <summary>
    /// Compares without a tolerance. That works because the expected values are multiples of a
    /// quarter, which a float holds exactly.
    /// </summary>
    private static void AssertBounds(Vector3 min, Vector3 max, (Vector3 Min, Vector3 Max) bounds)
    {
        Assert.Equal(min, bounds.Min);
        Assert.Equal(max, bounds.Max);
    }

    /// <summary>Where the centre of MagicaVoxel cell (x, y, z) lies in the game's model space: its y up is our z up, its z our y.</summary>
    private static Vector3 CellCentre(int x, int y, int z) => new Vector3(x + 0.5f, z + 0.5f, y + 0.5f) * VoxelModelParser.DefaultVoxelSize;

    /// <summary>The centre, in model space, of the one voxel of a part that has the given palette index.</summary>
    private static Vector3 PlacedCentreOf(VoxelPart part, int paletteIndex)
    {
        for (var z = 0; z < part.SizeZ; z++)
        {
            for (var y = 0; y < part.SizeY; y++)
            {
                for (var x = 0; x < part.SizeX; x++)
                {
                    // The grid is in the game's axes, with y up. The search returns the first
                    // match, so it suits only colours that a part holds once.
                    if (part.GetVoxel(x, y, z) == paletteIndex)
                    {
                        // Adding a half aims at the middle of the cell and not its corner; the
                        // offset then takes the point from the part's space to the model's.
                        return part.GridToLocal(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f)) + part.Offset;
                    }
                }
            }
        }

        // A colour lost in reading ends here with the part and the colour named, instead of as a
        // wrong position.
        throw new InvalidOperationException($"Part '{part.Name}' has no voxel of colour {paletteIndex}.");
    }

    /// <summary>A file of the shared test data beside the repository (../shared/testdata/vox/), which CI provides.</summary>
    private static string TestFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cryptstep.slnx")))
            {
                var path = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "testdata", "vox", name));
                // A missing file fails the test with the path and the reason; the test is not
                // skipped.
                Assert.True(File.Exists(path), $"The MagicaVoxel test file {path} is missing: these tests read the shared test data folder ../shared/testdata/ beside the repository.");
                return path;
            }
        }

        throw new DirectoryNotFoundException($"No Cryptstep.slnx above {AppContext.BaseDirectory}.");
    }
}
