using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content;

/// <summary>
/// The tile visual templates: the looks a tile takes from the object pool. Each is registered under
/// "Tiles/&lt;Name&gt;"; the pool names its instances after the last part of the path.
/// </summary>
public static class TileVisuals
{
    public const string Folder = "Tiles";

    public const string FloorA = "Tiles/Floor_A";

    public const string FloorB = "Tiles/Floor_B";

    public const string FloorC = "Tiles/Floor_C";

    public const string Wall = "Tiles/Wall";

    public const string Goal = "Tiles/Goal";

    public const string Start = "Tiles/Start";

    public const string ChangeDirection = "Tiles/ChangeDirection";

    /// <summary>The name of the ground cell child of a walkable visual.</summary>
    public const string GroundName = "Ground";

    /// <summary>The name of a wall's blocking child.</summary>
    public const string BarrierName = "Barrier";

    // TEMPORARY until the physics and renderer services are on main: structure only.
    public static void Register(Runtime runtime, object? models)
    {
        _ = models;
        Ground(runtime, FloorA, Tags.Untagged);
        Ground(runtime, FloorB, Tags.Untagged);
        Ground(runtime, FloorC, Tags.Untagged);
        Ground(runtime, Start, Tags.Untagged);
        Ground(runtime, Goal, Tags.Goal);
        Ground(runtime, ChangeDirection, Tags.ChangeDirection);
        runtime.Templates.Register(Wall, rt =>
        {
            var root = new SceneObject(rt, "Wall");
            var barrier = new SceneObject(rt, BarrierName) { Layer = Layers.Barrier };
            barrier.Transform.SetParent(root.Transform, false);
            return root;
        });
    }

    private static void Ground(Runtime runtime, string path, string tag) =>
        runtime.Templates.Register(path, rt =>
        {
            var root = new SceneObject(rt, path[(path.LastIndexOf('/') + 1)..]);
            var ground = new SceneObject(rt, GroundName) { Layer = Layers.Ground, Tag = tag };
            ground.Transform.SetParent(root.Transform, false);
            ground.AddComponent(new GroundCollider());
            return root;
        });
}
