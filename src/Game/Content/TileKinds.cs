using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Content;

/// <summary>
/// The tile kinds of the game and their symbols in the default legend of every pattern file. A new
/// mechanism adds its kind here (or registers it on the registry before the patterns load): a symbol, the
/// tile component whose public fields pattern files may set, and its visual.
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

    /// <summary>A registry with every kind the game knows.</summary>
    public static TileKindRegistry CreateDefault()
    {
        var kinds = new TileKindRegistry();
        kinds.Register(new TileKind(Floor, typeof(LevelTiles), TileVisuals.FloorA, TileVisuals.FloorB, TileVisuals.FloorC) { Walkable = true }, '.');
        kinds.Register(new TileKind(FloorA, typeof(LevelTiles), TileVisuals.FloorA) { Walkable = true }, 'a');
        kinds.Register(new TileKind(FloorB, typeof(LevelTiles), TileVisuals.FloorB) { Walkable = true }, 'b');
        kinds.Register(new TileKind(FloorC, typeof(LevelTiles), TileVisuals.FloorC) { Walkable = true }, 'c');
        kinds.Register(new TileKind(Wall, typeof(LevelTiles), TileVisuals.Wall), '#');
        kinds.Register(new TileKind(Hole, null), '_');
        kinds.Register(new TileKind(Goal, typeof(LevelTiles), TileVisuals.Goal) { Walkable = true, IsGoal = true }, 'G');
        kinds.Register(new TileKind(Start, typeof(LevelTiles), TileVisuals.Start) { Walkable = true, Marker = Tags.StartSymbol }, 'S');
        kinds.Register(new TileKind(ChangeDirection, typeof(LevelTiles), TileVisuals.ChangeDirection) { Walkable = true }, 'x');
        return kinds;
    }
}
