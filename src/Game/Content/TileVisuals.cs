using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;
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
/// the walking surface up to the wall's cap (y 2 to 4.5), so a sideways cast at character height from a
/// neighbouring cell (<see cref="CharacterBarrierOffset"/>) hits it. Walls are low, two and a half units over
/// the floor, so the camera sees over a wall into the hole or trap behind it. Walls have no ground cell.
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

    public static readonly Vector3 BarrierCenter = new(0f, GroundTop + 1.25f, 0f);

    public static readonly Vector3 BarrierSize = new(PatternSettings.tiledSize, 2.5f, PatternSettings.tiledSize);

    /// <summary>The ground offset character templates use: their one-unit downward cast runs from y 2.5 to 1.5 over a tile.</summary>
    public static readonly Vector3 CharacterGroundOffset = new(0f, 0.5f, 0f);

    /// <summary>The barrier offset character templates use: their sideways cast runs at y 3, through walls, doors and pots.</summary>
    public static readonly Vector3 CharacterBarrierOffset = new(0f, 1f, 0f);

    /// <summary>A walkable look: the model's parts (static, merged with the board) and a ground cell tagged <paramref name="tag"/>.</summary>
    public static TileVisualRecipe Walkable(string path, string model, string tag) =>
        new(path, model, (rt, models) =>
        {
            var root = new SceneObject(rt, NameOf(path));
            ModelParts.Add(root, models, model, isStatic: true, "Floor");
            AddGroundCell(root, tag);
            return root;
        });

    /// <summary>A blocking look without ground: the model's parts and a "Barrier" box over the tile.</summary>
    public static TileVisualRecipe Blocking(string path, string model) =>
        new(path, model, (rt, models) =>
        {
            var root = new SceneObject(rt, NameOf(path));
            ModelParts.Add(root, models, model, isStatic: true, "Wall");
            var barrier = Child(rt, root, BarrierName, Layers.Barrier, Tags.Untagged);
            AddBox(barrier, BarrierCenter, BarrierSize);
            return root;
        });

    /// <summary>Registers the visual of every kind the game knows (tests that build tiles by hand use this).</summary>
    public static void Register(Runtime runtime, VoxelLibrary? models) => TileKinds.CreateDefault().RegisterVisuals(runtime, models);

    /// <summary>Adds the ground cell child to a visual under construction (for tile visuals made elsewhere).</summary>
    public static SceneObject AddGroundCell(SceneObject visual, string tag)
    {
        var ground = Child(visual.Runtime, visual, GroundName, Layers.Ground, tag);
        AddBox(ground, GroundCellCenter, GroundCellSize);
        ground.AddComponent(new GroundCollider());
        return ground;
    }

    /// <summary>A child object of a visual under construction, on <paramref name="layer"/> with <paramref name="tag"/>.</summary>
    public static SceneObject Child(Runtime runtime, SceneObject parent, string name, int layer, string tag)
    {
        var o = new SceneObject(runtime, name) { Layer = layer, Tag = tag };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public static void AddBox(SceneObject o, Vector3 center, Vector3 size) => o.AddComponent(new BoxCollider { Center = center, Size = size });

    /// <summary>The object name of a visual: the last part of its path, as the pool names its instances.</summary>
    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];
}
