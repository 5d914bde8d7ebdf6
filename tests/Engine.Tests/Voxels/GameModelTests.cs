/*
 * Checks the model files the game ships against what the game expects of them. The library is
 * loaded once, from the source tree, and the tests look models up in it by name. They mesh the
 * parts with VoxelMesher and compare part names, heights and extents with the tables in the
 * attributes.
 */
using Cryptstep.Engine.Tests.TestSupport;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.Voxels;

/// <summary>The game's own model files: they load, mesh, carry the parts the game looks up, and sit on the tile grid.</summary>
public class GameModelTests
{
    /// <summary>
    /// Shared by the tests of this class and loaded on first use. Lazy also keeps an exception
    /// thrown by its factory, so one file that fails to load fails every test here with the same
    /// error.
    /// </summary>
    private static readonly Lazy<VoxelLibrary> Library = new(() => StrictAssets.Models(ModelFolder()));

    private static string ModelFolder()
    {
        // The tests run from a build output folder, so the search climbs from there until it finds
        // the folder that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cryptstep.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Game", "Assets", "Models");
            }
        }

        throw new DirectoryNotFoundException($"No Cryptstep.slnx above {AppContext.BaseDirectory}.");
    }

    [Fact]
    public void Every_model_file_loads_and_every_part_meshes_baked_and_unbaked()
    {
        var library = Library.Value;

        // Without a lower limit, an empty or half-filled folder would let the loop below pass with
        // little or nothing checked.
        Assert.True(library.Count >= 24, $"{library.Count} models");
        foreach (var name in library.Names)
        {
            var model = library.Get(name);
            foreach (var part in model.Parts)
            {
                var baked = library.GetMesh(name, part.Name);
                var plain = library.GetMesh(name, part.Name, bakeLight: false);
                Assert.True(baked.TriangleCount > 0, $"{baked.Name} is empty");
                // Baking light may change colours but must not add or remove vertices.
                Assert.Equal(baked.VertexCount, plain.VertexCount);
            }
        }
    }

    [Theory]
    [InlineData("floor_a", 2f, "Floor")]
    [InlineData("floor_b", 2f, "Floor")]
    [InlineData("floor_c", 2f, "Floor")]
    [InlineData("wall", 4.5f, "Wall")]
    [InlineData("goal", 2f, "Floor")]
    [InlineData("start_marker", 2f, "Floor")]
    [InlineData("change_direction", 2f, "Floor")]
    [InlineData("spikes", 2f, "Floor", "SpikeBlock")]
    [InlineData("fire", 2f, "Floor", "Flame")]
    [InlineData("axe_stand", 2f, "Floor", "Stand", "Blade")]
    [InlineData("shooter", 2f, "Floor", "Stand", "Barrel")]
    [InlineData("platform", 2f, "Base", "Rail")]
    [InlineData("slide_straight", 2f, "Floor")]
    [InlineData("slide_corner", 2f, "Floor")]
    [InlineData("button", 2f, "Floor", "Plate")]
    [InlineData("door", 5f, "Frame", "Door")]
    [InlineData("spawn_lift", 2f, "Floor", "Lift", "Light")]
    public void Tiles_have_their_parts_and_stay_on_their_footprint(string name, float top, params string[] parts)
    {
        var model = Library.Value.Get(name);
        // Compares the whole list, so an extra part or another order fails too. The order matters
        // below, where Parts[0] is taken as the ground.
        Assert.Equal(parts, model.Parts.Select(p => p.Name));

        // The first part tops out where the tile's top is (+2 for the ground), and the whole model
        // stays on its 4 × 4 footprint.
        var ground = VoxelMesher.Build(model, model.Parts[0]);
        // Build gives a part in its own space, so the part's offset is added to get its height in
        // the model. The 3 is a number of decimals.
        Assert.Equal(top, ground.Bounds.Max.Y + model.Parts[0].Offset.Y, 3);
        var whole = VoxelMesher.BuildModel(model).Bounds;
        Assert.InRange(whole.Min.X, -2f, 2f);
        Assert.InRange(whole.Max.X, -2f, 2f);
        Assert.InRange(whole.Min.Z, -2f, 2f);
        Assert.InRange(whole.Max.Z, -2f, 2f);
    }

    [Theory]
    [InlineData("player", 0f)]
    [InlineData("skeleton", 0f)]
    [InlineData("slime", 0f)]
    [InlineData("bat", 1.25f)]
    public void Characters_stand_on_their_origin_and_fit_a_tile(string name, float lowest)
    {
        var model = Library.Value.Get(name);
        Assert.Equal(["Body"], model.Parts.Select(p => p.Name));

        var (min, max) = VoxelMesher.Build(model, "Body").Bounds;
        // Read in the part's own space, without its offset. The bat's lowest point is at 1.25, so
        // it hovers, while the others touch 0.
        Assert.Equal(lowest, min.Y, 3);
        Assert.InRange(max.Y, 1.5f, 4f);
        Assert.InRange(max.X - min.X, 1.5f, 4f);
        Assert.InRange(max.Z - min.Z, 1f, 4f);
    }

    /// <summary>
    /// The name must be the model's only part: a second part fails the comparison as well.
    /// </summary>
    [Theory]
    [InlineData("bullet", "Body")]
    [InlineData("coin", "Coin")]
    [InlineData("pot", "Pot")]
    public void Props_have_their_part(string name, string part) =>
        Assert.Equal([part], Library.Value.Get(name).Parts.Select(p => p.Name));
}
