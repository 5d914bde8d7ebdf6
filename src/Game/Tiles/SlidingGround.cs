namespace XOLV;

/// <summary>
/// Conveyor floor: a character that lands here is handed this tile's direction and a short fixed step
/// time, so it is carried one tile on; landing on the next sliding tile carries it further. The tile only
/// describes the push (the character's ground detection asks for it through <see cref="IDriveableTile"/>);
/// the character does the moving. A plain sliding tile pushes the way its <see cref="horizontal"/> and
/// <see cref="vertical"/> say, and its turn and scale are left as they are; the layout pieces
/// (<see cref="SlidingGroundStraight"/>, <see cref="SlidingGroundCorner"/>) work the push out from a named
/// layout at their first frame and turn the tile to match.
/// </summary>
public class SlidingGround : LevelTiles, IDriveableTile
{
    /// <summary>Seconds of one pushed step, the same for every sliding tile.</summary>
    public static float SLIDING_TILE_MOVETIME = DefaultMoveTime;

    /// <summary>What <see cref="SLIDING_TILE_MOVETIME"/> starts as in every world.</summary>
    public const float DefaultMoveTime = 0.35f;

    /// <summary>Push along x: 1 towards RIGHT (+x), −1 towards LEFT.</summary>
    public int horizontal = 0;

    /// <summary>Push along z: 1 towards TOP (+z), −1 towards BOTTOM.</summary>
    public int vertical = 0;

    public int GetHorizontal() => horizontal;

    public int GetVertical() => vertical;

    /// <summary>A step time in seconds, not a speed: the character takes it as its next step's duration.</summary>
    public float GetMoveSpeed() => SLIDING_TILE_MOVETIME;

    /// <summary>Placing a pattern runs only <see cref="Initialize"/>; the layout is applied from the first frame on.</summary>
    protected override void Start()
    {
        Initialize();
        InspectorUpdate();
    }

    public override void Initialize() => base.Initialize();

    /// <summary>A plain sliding tile keeps its designer direction: nothing to derive.</summary>
    public override void InspectorUpdate()
    {
    }
}
