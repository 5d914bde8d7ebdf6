namespace XOLV;

/// <summary>The tags that tie tiles and characters together, in one place so a typo cannot split them.</summary>
public static class Tags
{
    /// <summary>Plain ground and everything without a special meaning.</summary>
    public const string Untagged = "Untagged";

    public const string Player = "Player";

    /// <summary>Hazard parts (spike blocks, flames, axe blades, bullets) that cost a life on contact.</summary>
    public const string DungeonWeapon = "DungeonWeapon";

    /// <summary>A pot's blocking part; a character that may smash lunges at it.</summary>
    public const string Smashable = "Smashable";

    public const string MovingPlatform = "MovingPlatform";

    /// <summary>A ground cell that sends a character back the way it came.</summary>
    public const string ChangeDirection = "ChangeDirection";

    public const string SlidingPlatform = "SlidingPlatform";

    public const string ButtonTile = "ButtonTile";

    /// <summary>The exit's ground cell: the player standing on it ends the level.</summary>
    public const string Goal = "Goal";

    /// <summary>A shooter's own colliders, which its bullets fly through.</summary>
    public const string Shooter = "Shooter";

    /// <summary>The start marker of start and introductory patterns, used as its name and as its tag.</summary>
    public const string StartSymbol = "Start_Symbol";
}
