/*
 * Checks how a folder of voxel model files becomes a library: which files load, what they are
 * called, how lookups fail and what gets logged. Each test writes small models into its own
 * temporary folder, calls VoxelLibrary.Load on it, then inspects the library or the log. Files
 * must be written before Load, and a bad file is expected to produce a warning rather than an
 * exception.
 */
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.Voxels;

public sealed class VoxelLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never see one another's
    /// files and Dispose removes just the folder of the test that ended.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("voxel-library-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Loads_every_model_file_sorted_and_caches_meshes()
    {
        // Written in reverse name order, so the expected a_floor, b_wall order can't come merely
        // from creation order.
        File.WriteAllText(Path.Combine(_folder, "b_wall.voxel"), "color a #808080\npart Wall\nlayer\na\n");
        File.WriteAllText(Path.Combine(_folder, "a_floor.voxel"), "color a #808080\npart Floor\nlayer\naa\n");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a model");

        var library = VoxelLibrary.Load(_folder, new Log());

        Assert.Equal(["a_floor", "b_wall"], library.Names);
        var mesh = library.GetMesh("a_floor", "Floor");
        Assert.Same(mesh, library.GetMesh("a_floor", "Floor"));
        Assert.True(mesh.LightBaked);
        // Asked for after the baked mesh was cached, so a cache keyed on model and part alone
        // would wrongly return the baked one.
        Assert.False(library.GetMesh("a_floor", "Floor", bakeLight: false).LightBaked);
        Assert.Equal("a_floor/Floor", mesh.Name);
    }

    [Fact]
    public void Unknown_models_and_parts_say_what_is_there()
    {
        File.WriteAllText(Path.Combine(_folder, "floor.voxel"), "color a #808080\npart Floor\nlayer\na\n");
        var library = VoxelLibrary.Load(_folder, new Log());

        var model = Assert.Throws<KeyNotFoundException>(() => library.Get("flor"));
        Assert.Contains("'flor'", model.Message);
        Assert.Contains("known: floor", model.Message);

        var part = Assert.Throws<KeyNotFoundException>(() => library.GetMesh("floor", "Base"));
        Assert.Contains("no part named 'Base'", part.Message);
        Assert.Contains("its parts: Floor", part.Message);
    }

    [Fact]
    public void A_malformed_file_is_skipped_with_one_warning_naming_it_and_the_rest_loads()
    {
        File.WriteAllText(Path.Combine(_folder, "good.voxel"), "color a #808080\npart P\nlayer\na\n");
        // The letter q has no color line, and it stands on the fourth line of the text, hence the
        // :4: in the expected warning.
        File.WriteAllText(Path.Combine(_folder, "worse.voxel"), "color a #808080\npart P\nlayer\nq\n");
        var log = new Log();

        var library = VoxelLibrary.Load(_folder, log);

        Assert.Equal(["good"], library.Names);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("Models/worse.voxel:4: ", warning.Text);
    }

    [Fact]
    public void MagicaVoxel_files_load_beside_text_models_and_a_broken_one_is_skipped_with_its_warning()
    {
        File.WriteAllText(Path.Combine(_folder, "floor.voxel"), "color a #808080\npart Floor\nlayer\na\n");
        File.WriteAllBytes(Path.Combine(_folder, "crate.vox"), new VoxFileBuilder().Model(2, 2, 2, (0, 0, 0, 1), (1, 1, 1, 1)).Palette(0xFF336699).ToArray());
        // Five bytes: the right signature, but the data ends inside the four-byte version number
        // that follows it.
        File.WriteAllBytes(Path.Combine(_folder, "junk.vox"), [(byte)'V', (byte)'O', (byte)'X', (byte)' ', 1]);
        // Shares the base name crate with the .vox file. Model names drop the extension, so only
        // one can stay, and the warning shows that the .vox file wins.
        File.WriteAllText(Path.Combine(_folder, "crate.voxel"), "color a #808080\npart Crate\nlayer\na\n");
        var log = new Log();

        var library = VoxelLibrary.Load(_folder, log);

        Assert.Equal(["crate", "floor"], library.Names);
        Assert.Single(library.Get("crate").Parts);
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("Models/crate.voxel:1: another file already holds a model named 'crate'", warnings[0]);
        Assert.StartsWith("Models/junk.vox:1: ", warnings[1]);
    }
}
