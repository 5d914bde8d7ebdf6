using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>
/// Every hole and every hazard of the shipped patterns can be seen from the level camera wherever the pan
/// has it on screen: a line from the camera to the middle of the cell's surface crosses no wall, door or pot.
/// A hole hidden behind a wall is the step nobody can see coming.
/// </summary>
public class HoleVisibilityTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    // Where the cell may stand across the view as the camera pans: at the left edge, the middle, the right edge.
    private static readonly float[] PanOffsets = [-30f, 0f, 30f];

    public static TheoryData<string> PatternNames()
    {
        var names = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Patterns"), "*.pattern").Order(StringComparer.Ordinal))
        {
            names.Add(Path.GetFileNameWithoutExtension(file));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(PatternNames))]
    public void Every_hole_and_hazard_cell_is_in_sight_of_the_camera(string name)
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(patterns: true, models: true));
        new SceneObject(runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        var kinds = TestWorld.Kinds(runtime);
        var definition = PatternParser.Parse(name, File.ReadAllText(Path.Combine(Assets, "Patterns", name + ".pattern")), kinds, runtime.Templates);
        var root = runtime.Instantiate(runtime.Templates.Get("Patterns/" + name));
        foreach (var tile in root.GetComponentsInChildren<LevelTiles>())
        {
            tile.Initialize();
        }

        runtime.Physics.SyncTransforms();
        var hidden = new List<string>();
        for (var row = 0; row < definition.GridZ; row++)
        {
            for (var column = 0; column < PatternSettings.gridX; column++)
            {
                var cell = definition[column, row];
                if (cell is { } c && !IsHazard(c.Kind))
                {
                    continue;
                }

                var what = cell is { } k ? k.Kind.Name : "hole";
                var surface = PatternDefinition.LocalPosition(new GridPoint(column, row), definition.GridZ) + new Vector3(0f, TileVisuals.GroundTop, 0f);
                foreach (var pan in PanOffsets)
                {
                    var camera = LevelScene.CameraPosition with { Z = surface.Z + pan };
                    if (runtime.Physics.Linecast(camera, surface, Layers.BarrierMask, out var hit))
                    {
                        hidden.Add($"({column}, {row}) {what} behind {hit.Collider.SceneObject.Transform.Parent?.SceneObject.Name} from pan {pan}");
                    }
                }
            }
        }

        Assert.True(hidden.Count == 0, $"{name}: {string.Join("; ", hidden)}");
    }

    /// <summary>What can hurt or drop the player: anything but plain floor, walls, the start, the goal and the turn-back rune.</summary>
    private static bool IsHazard(TileKind kind) =>
        kind.Name is not ("floor" or "floor_a" or "floor_b" or "floor_c" or "wall" or "start" or "goal" or "change_direction")
        && !kind.Name.Contains("button", StringComparison.Ordinal) && !kind.Name.Contains("coin", StringComparison.Ordinal);
}
