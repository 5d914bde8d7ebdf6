namespace XOLV;

/// <summary>The fixed numbers of the tile grid.</summary>
public static class PatternSettings
{
    /// <summary>Path text of the pattern library; floor mode only checks that it is set.</summary>
    public const string patternPath = "Game_/Resources/Patterns/";

    /// <summary>Path text of the tile visual templates; informational.</summary>
    public const string levelTilePath = "Game_/Common/Prefabs/LevelTiles/";

    /// <summary>Edge length of one tile in world units.</summary>
    public const float tiledSize = 4.0f;

    /// <summary>Board width in tiles, the width patterns are built to.</summary>
    public const int gridX = 9;

    /// <summary>Height of a character's position above a tile marker.</summary>
    public const float playerYOffset = 2.0f;
}
