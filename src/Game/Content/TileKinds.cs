using Cryptstep.Content.Tiles;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content;

/// <summary>
/// Every tile kind of the game, each one descriptor: its name, its symbol in the default legend of every
/// pattern file, the tile component whose public fields pattern files may set, the recipes of its looks
/// (model and template path), and its line of the legend table in Assets/Patterns/README.md (a test holds
/// the README to <see cref="TileKindRegistry.LegendTable"/>). A new kind is one more descriptor in
/// <see cref="All"/> and its tile class.
/// </summary>
public static class TileKinds
{
    public const string Floor = "floor";
    public const string FloorA = "floor_a";
    public const string FloorB = "floor_b";
    public const string FloorC = "floor_c";
    public const string Wall = "wall";
    public const string Hole = "hole";
    public const string Goal = "goal";
    public const string Start = "start";
    public const string ChangeDirection = "change_direction";

    private static readonly TileVisualRecipe FloorALook = TileVisuals.Walkable(TileVisuals.FloorA, "floor_a", Tags.Untagged);
    private static readonly TileVisualRecipe FloorBLook = TileVisuals.Walkable(TileVisuals.FloorB, "floor_b", Tags.Untagged);
    private static readonly TileVisualRecipe FloorCLook = TileVisuals.Walkable(TileVisuals.FloorC, "floor_c", Tags.Untagged);

    /// <summary>Floors, walls, holes, the start and the goal.</summary>
    public static IReadOnlyList<TileKind> Board { get; } =
    [
        new(Floor, typeof(LevelTiles), [FloorALook, FloorBLook, FloorCLook])
        {
            Symbol = '.', Walkable = true,
            Description = "plain floor; one of three flagstone looks, picked by the cell's place so a pattern always looks the same",
        },
        new(FloorA, typeof(LevelTiles), [FloorALook]) { Symbol = 'a', Walkable = true, Description = "floor with the cracked flagstone look" },
        new(FloorB, typeof(LevelTiles), [FloorBLook]) { Symbol = 'b', Walkable = true, Description = "floor with the mossy slabs look" },
        new(FloorC, typeof(LevelTiles), [FloorCLook]) { Symbol = 'c', Walkable = true, Description = "floor with the cobbles look" },
        new(Wall, typeof(LevelTiles), [TileVisuals.Blocking(TileVisuals.Wall, "wall")]) { Symbol = '#', Description = "blocks steps; no ground" },
        new(Hole, null) { Symbol = '_', Description = "no tile at all: a character stepping here falls" },
        new(Start, typeof(LevelTiles), [TileVisuals.Walkable(TileVisuals.Start, "start_marker", Tags.Untagged)])
        {
            Symbol = 'S', Walkable = true, Marker = Tags.StartSymbol,
            Description = "floor with the start star, and the `Start_Symbol` marker the player is placed on",
        },
        new(Goal, typeof(LevelTiles), [TileVisuals.Walkable(TileVisuals.Goal, "goal", Tags.Goal)])
        {
            Symbol = 'G', Walkable = true, IsGoal = true, Description = "the exit; its ground cell is tagged `Goal`",
        },
        new(ChangeDirection, typeof(LevelTiles), [TileVisuals.Walkable(TileVisuals.ChangeDirection, "change_direction", Tags.ChangeDirection)])
        {
            Symbol = 'x', Walkable = true, Description = "a turn-back rune: a character landing on it is sent back the way it came",
        },
    ];

    /// <summary>Every descriptor, in the order the legend lists them (declared after the lists it joins, which static initialisation needs): the board's own kinds, then the mechanisms.</summary>
    public static IReadOnlyList<TileKind> All { get; } = [.. Board, .. HazardTileKinds.All, .. MovingTileKinds.All, .. EnemyTileKinds.All];

    /// <summary>A registry with every kind the game knows.</summary>
    public static TileKindRegistry CreateDefault()
    {
        var kinds = new TileKindRegistry();
        foreach (var kind in All)
        {
            kinds.Register(kind);
        }

        return kinds;
    }
}
