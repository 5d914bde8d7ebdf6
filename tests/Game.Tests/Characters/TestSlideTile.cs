using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>Sliding ground for tests: drives the characters that land on it along a fixed direction.</summary>
public class TestSlideTile : LevelTiles, IDriveableTile
{
    public int DriveHorizontal { get; init; }

    public int DriveVertical { get; init; }

    public float MoveSpeed { get; init; } = 0.2f;

    public int GetHorizontal() => DriveHorizontal;

    public int GetVertical() => DriveVertical;

    public float GetMoveSpeed() => MoveSpeed;
}
