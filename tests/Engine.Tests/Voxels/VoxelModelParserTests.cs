/*
 * Pins down the voxel text format by feeding small models to VoxelModelParser and checking what
 * comes out. One test reads a valid model and compares its palette, parts, sizes, placement and
 * single voxels; a table of malformed texts then fixes the line number and message of each error.
 * Both parse strings in memory, and only the last test goes through Load and a real temporary
 * file.
 */
using System.Numerics;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.Voxels;

public class VoxelModelParserTests
{
    [Fact]
    public void Reads_palette_parts_layers_and_placement()
    {
        // Base is built upwards: the repeated layer fills y 0 and y 1 with the same two rows and
        // the plain layer becomes y 2, giving 3 by 3 by 2. The same # starts both a colour and a
        // trailing comment, so the parser has to tell them apart.
        const string text = """
            # a test model
            size 0.5
            color a #FF0000      # red
            color b #00FF0080
            color * #FFFFFF glow

            part Base
            origin 1.5 0 1
            offset 0 -2 0.5
            layer repeat 2
            ab.   # far row
            ..a   # near row
            layer
            ...
            *..

            part Top
            size 0.25
            layer
            b
            """;

        var model = VoxelModelParser.Parse(text, "dir/thing.voxel");

        Assert.Equal("thing", model.Name);
        Assert.Equal(0.5f, model.VoxelSize);
        Assert.Equal(
            [new('a', new Color(1f, 0f, 0f)), new('b', new Color(0f, 1f, 0f, 128 / 255f)), new VoxelPaletteEntry('*', Color.White, Glow: true)],
            model.Palette);
        Assert.Equal(["Base", "Top"], model.Parts.Select(p => p.Name));

        var part = model.GetPart("Base");
        Assert.Equal((3, 3, 2), (part.SizeX, part.SizeY, part.SizeZ));
        Assert.Equal(new Vector3(1.5f, 0f, 1f), part.Origin);
        Assert.Equal(new Vector3(0f, -2f, 0.5f), part.Offset);
        Assert.Equal(0.5f, part.VoxelSize);
        // The repeated layer has three filled cells and the last layer one: 3 × 2 + 1 = 7.
        Assert.Equal(7, part.FilledCount);

        // Grid z counts from the near row; x from the left; y from the first layer; repeats copy.
        Assert.Equal(0, part.GetVoxel(0, 0, 1));
        // Values are palette indexes (a 0, b 1, * 2), with -1 for an empty cell. This b is at y 1,
        // which exists only through the repeat.
        Assert.Equal(1, part.GetVoxel(1, 1, 1));
        Assert.Equal(0, part.GetVoxel(2, 1, 0));
        Assert.Equal(-1, part.GetVoxel(2, 0, 1));
        Assert.Equal(2, part.GetVoxel(0, 2, 0));
        Assert.Equal(-1, part.GetVoxel(0, 2, 1));
        // Column 3 is past the last one, 2, and reads as empty instead of throwing.
        Assert.Equal(-1, part.GetVoxel(3, 0, 0));

        var top = model.GetPart("Top");
        Assert.Equal(0.25f, top.VoxelSize);
        // Top has no origin line; the default is the middle of its 1 by 1 footprint, at the
        // bottom.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), top.Origin);
        Assert.Equal(Vector3.Zero, top.Offset);
    }

    [Theory]
    [InlineData("color a #808080\npart P\nlayer\naa\naa\nsizes 2\n", 6, "unknown directive 'sizes'")]
    [InlineData("color a #808080\npart P\nlayer\naxa\n", 4, "palette character 'x' is not defined")]
    [InlineData("color a #808080\npart P\nlayer\naa\naa\nlayer\naa\na\n", 8, "row 2 of layer 2 is 1 wide, expected 2")]
    [InlineData("color a #808080\npart P\nlayer\naa\naa\nlayer\naa\npart Q\nlayer\na\n", 6, "layer 2 has 1 rows, expected 2")]
    [InlineData("color a #808080\npart P\nlayer\naa\nlayer\naa\naa\n", 7, "layer 2 has more rows than layer 1 (1)")]
    [InlineData("color a #808080\npart P\norigin 1 two 3\nlayer\na\n", 3, "'two' is not a number")]
    [InlineData("color a #808080\npart P\noffset 1 2\nlayer\na\n", 3, "offset takes three numbers (x y z); got 2 arguments")]
    [InlineData("size -1\n", 1, "size must be greater than 0, got -1")]
    [InlineData("color a #80808\n", 1, "'#80808' is not a colour")]
    [InlineData("color a #808080\ncolor a #000000\n", 2, "colour 'a' is defined twice (first on line 1)")]
    [InlineData("color . #808080\n", 1, "'.' cannot name a colour")]
    [InlineData("color a #808080\npart P\nlayer\na\npart P\nlayer\na\n", 5, "part 'P' is defined twice (first on line 2)")]
    [InlineData("# nothing here\ncolor a #808080\n\n", 3, "the model has no parts")]
    [InlineData("color a #808080\npart P\n", 2, "part 'P' has no layers")]
    [InlineData("color a #808080\npart P\nlayer\n...\n", 2, "part 'P' has no filled voxels")]
    [InlineData("color a #808080\npart P\nlayer\npart Q\nlayer\na\n", 3, "layer 1 of part 'P' has no rows")]
    [InlineData("color a #808080\npart P\naa\n", 3, "a row outside a layer")]
    [InlineData("color a #808080\nlayer\n", 2, "'layer' belongs inside a part")]
    [InlineData("color a #808080\npart P\nlayer repeat 0\na\n", 3, "'0' is not a repeat count")]
    [InlineData("color a #808080\npart P\nlayer\naa aa\n", 4, "a row is one word without spaces")]
    [InlineData("color a #808080\npart P\nlayr\n", 3, "'layr' is neither a directive nor a row")]
    public void Malformed_files_name_the_file_line_and_problem(string text, int line, string problem)
    {
        var error = Assert.Throws<AssetFormatException>(() => VoxelModelParser.Parse(text, "bad.voxel"));

        Assert.StartsWith($"bad.voxel:{line}: {problem}", error.Message);
        Assert.Equal(line, error.Line);
        Assert.Equal("bad.voxel", error.File);
    }

    [Fact]
    public void Load_names_the_file_it_read()
    {
        // The process id keeps test processes running side by side off each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"voxel-parser-{Environment.ProcessId}-broken.voxel");
        File.WriteAllText(path, "color a #808080\npart P\nlayer\nab\n");
        try
        {
            var error = Assert.Throws<AssetFormatException>(() => VoxelModelParser.Load(path));
            // Only the file name leads the message, without the temporary directory.
            Assert.StartsWith(Path.GetFileName(path) + ":4: palette character 'b'", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
