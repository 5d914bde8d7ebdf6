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
/// A plain walkable visual (floors, start, goal, turn) is one object, its own ground cell: it draws the model,
/// and holds a box of <see cref="GroundCellSize"/> centred at <see cref="GroundCellCenter"/>, so its top lies at
/// <see cref="GroundTop"/> (y = +2, the tile's walking surface, where a character stands at
/// <c>playerYOffset</c> above the tile), on <see cref="Layers.Ground"/>, with a <see cref="GroundCollider"/>
/// and the cell's tag. A character that lands on it becomes its child. A character's downward cast from
/// <see cref="CharacterGroundOffset"/> above its feet down one unit (y 2.5 to 1.5) crosses that top. Visuals
/// with moving parts (hazards, platforms, lifts) keep their cell as a child "Ground" (<see cref="AddGroundCell"/>).
/// </para>
/// <para>
/// A wall is one object too, on <see cref="Layers.Barrier"/>: its model and a box over the whole tile from the
/// walking surface up to the wall's cap (y 2 to 4.5), so a sideways cast at character height from a
/// neighbouring cell (<see cref="CharacterBarrierOffset"/>) hits it. Walls are low, two and a half units over
/// the floor, so the camera sees over a wall into the hole or trap behind it. Walls have no ground cell.
/// </para>
/// <para>
/// One object a tile look, not a root with a model part and a cell beside it: a board is mostly plain tiles, and
/// every object on it is switched on when it is laid and off when it is cleared.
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

    /// <summary>The ground cell child of a walkable visual with moving parts.</summary>
    public const string GroundName = "Ground";

    /// <summary>The blocking child of a visual with moving parts (the axe's post, the shooter's stand).</summary>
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

    /// <summary>A walkable look, its own ground cell tagged <paramref name="tag"/>: the model (static, merged with the board) and the cell's box.</summary>
    public static TileVisualRecipe Walkable(string path, string model, string tag) =>
        new(path, model, (rt, models) =>
        {
            var root = new SceneObject(rt, NameOf(path)) { Layer = Layers.Ground, Tag = tag };
            ModelParts.AddOnto(root, models, model, isStatic: true);
            MakeGroundCell(root);
            return root;
        });

    /// <summary>A blocking look without ground, on the barrier layer: the model and a box over the tile.</summary>
    public static TileVisualRecipe Blocking(string path, string model) =>
        new(path, model, (rt, models) =>
        {
            var root = new SceneObject(rt, NameOf(path)) { Layer = Layers.Barrier };
            ModelParts.AddOnto(root, models, model, isStatic: true);
            AddBox(root, BarrierCenter, BarrierSize);
            return root;
        });

    /// <summary>Registers the visual of every kind the game knows (tests that build tiles by hand use this).</summary>
    public static void Register(Runtime runtime, VoxelLibrary? models) => TileKinds.CreateDefault().RegisterVisuals(runtime, models);

    /// <summary>Adds the ground cell child to a visual under construction (for tile visuals made elsewhere).</summary>
    public static SceneObject AddGroundCell(SceneObject visual, string tag)
    {
        var ground = Child(visual.Runtime, visual, GroundName, Layers.Ground, tag);
        MakeGroundCell(ground);
        return ground;
    }

    private static void MakeGroundCell(SceneObject o)
    {
        AddBox(o, GroundCellCenter, GroundCellSize);
        o.AddComponent(new GroundCollider());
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
