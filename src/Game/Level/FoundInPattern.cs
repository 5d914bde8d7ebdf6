namespace Cryptstep;

/// <summary>
/// Where one pattern's enemies, ground cells and tiles lie in the board's lists while it clears: each a range
/// from a start to an end index. The default is empty, for a pattern the clear's walk did not reach.
/// </summary>
internal readonly record struct FoundInPattern(int Enemies, int Cells, int Tiles, int EnemiesEnd = 0, int CellsEnd = 0, int TilesEnd = 0)
{
    /// <summary>The same starts, with the ends where the lists stand once the pattern's walk is over.</summary>
    public FoundInPattern Ending(int enemies, int cells, int tiles) => this with { EnemiesEnd = enemies, CellsEnd = cells, TilesEnd = tiles };
}
