using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Voxels;
using XOLV;

namespace Cryptstep.Content;

/// <summary>
/// The tile visual templates: the looks a tile takes from the object pool, registered under
/// "Tiles/&lt;Name&gt;" (the pool names its instances after the last part of the path).
/// <para>
/// A walkable visual is the model's part objects plus a ground cell child "Ground": a box of
/// <see cref="GroundCellSize"/> centred at <see cref="GroundCellCenter"/>, so its top lies at
/// <see cref="GroundTop"/> (y = +2, the tile's walking surface, where a character stands at
/// <c>playerYOffset</c> above the tile), on <see cref="Layers.Ground"/>, with a <see cref="GroundCollider"/>
/// and the cell's tag. A character's downward cast from <see cref="CharacterGroundOffset"/> above its feet
/// down one unit (y 2.5 to 1.5) crosses that top.
/// </para>
/// <para>
/// A wall is its model plus a "Barrier" child on <see cref="Layers.Barrier"/>: a box over the whole tile from
/// the walking surface up to the merlons (y 2 to 6), so a sideways cast at character height from a
/// neighbouring cell (<see cref="CharacterBarrierOffset"/>) hits it. Walls have no ground cell.
/// </para>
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

    /// <summary>The ground cell child of a walkable visual.</summary>
    public const string GroundName = "Ground";

    /// <summary>A wall's blocking child.</summary>
    public const string BarrierName = "Barrier";

    /// <summary>Height of the walking surface above the tile's position.</summary>
    public const float GroundTop = PatternSettings.playerYOffset;

    public static readonly Vector3 GroundCellCenter = new(0f, GroundTop - 0.5f, 0f);

    public static readonly Vector3 GroundCellSize = new(PatternSettings.tiledSize, 1f, PatternSettings.tiledSize);

    public static readonly Vector3 BarrierCenter = new(0f, GroundTop + 2f, 0f);

    public static readonly Vector3 BarrierSize = new(PatternSettings.tiledSize, 4f, PatternSettings.tiledSize);

    /// <summary>The ground offset character templates use: their one-unit downward cast runs from y 2.5 to 1.5 over a tile.</summary>
    public static readonly Vector3 CharacterGroundOffset = new(0f, 0.5f, 0f);

    /// <summary>The barrier offset character templates use: their sideways cast runs at y 3, through walls, doors and pots.</summary>
    public static readonly Vector3 CharacterBarrierOffset = new(0f, 1f, 0f);

    /// <summary>Registers every tile visual; <paramref name="models"/> null gives visuals that draw nothing (headless tests).</summary>
    public static void Register(Runtime runtime, VoxelLibrary? models)
    {
        Walkable(runtime, models, FloorA, "floor_a", Tags.Untagged);
        Walkable(runtime, models, FloorB, "floor_b", Tags.Untagged);
        Walkable(runtime, models, FloorC, "floor_c", Tags.Untagged);
        Walkable(runtime, models, Start, "start_marker", Tags.Untagged);
        Walkable(runtime, models, Goal, "goal", Tags.Goal);
        Walkable(runtime, models, ChangeDirection, "change_direction", Tags.ChangeDirection);
        runtime.Templates.Register(Wall, rt =>
        {
            var root = new SceneObject(rt, NameOf(Wall));
            ModelParts.Add(root, models, "wall", isStatic: true, "Wall");
            var barrier = Child(rt, root, BarrierName, Layers.Barrier, Tags.Untagged);
            AddBox(barrier, BarrierCenter, BarrierSize);
            return root;
        });
    }

    /// <summary>Adds the ground cell child to a visual under construction (for tile visuals made elsewhere).</summary>
    public static SceneObject AddGroundCell(SceneObject visual, string tag)
    {
        var ground = Child(visual.Runtime, visual, GroundName, Layers.Ground, tag);
        AddBox(ground, GroundCellCenter, GroundCellSize);
        ground.AddComponent(new GroundCollider());
        return ground;
    }

    private static void Walkable(Runtime runtime, VoxelLibrary? models, string path, string model, string tag) =>
        runtime.Templates.Register(path, rt =>
        {
            var root = new SceneObject(rt, NameOf(path));
            ModelParts.Add(root, models, model, isStatic: true, "Floor");
            AddGroundCell(root, tag);
            return root;
        });

    private static SceneObject Child(Runtime runtime, SceneObject parent, string name, int layer, string tag)
    {
        var o = new SceneObject(runtime, name) { Layer = layer, Tag = tag };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    private static void AddBox(SceneObject o, Vector3 center, Vector3 size) => o.AddComponent(new BoxCollider { Center = center, Size = size });

    private static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];
}
