namespace Cryptstep;

/// <summary>
/// Where one pattern's characters (its enemies, and the player if it stands there), ground cells and tiles lie
/// in the board's lists while it clears, each a range from a start to an end index, and the pattern's
/// <see cref="Cryptstep.Engine.Core.Transform.Arrivals"/> as the clear's walk found it. The default is empty and not
/// <see cref="Walked"/>, for a pattern the walk did not reach.
/// </summary>
internal readonly record struct FoundInPattern(int Characters, int Cells, int Tiles, int Arrivals, int CharactersEnd = 0, int CellsEnd = 0, int TilesEnd = 0)
{
    /// <summary>Whether the clear's walk went through the pattern (false only for the default).</summary>
    public bool Walked { get; } = true;

    /// <summary>The same starts, with the ends where the lists stand once the pattern's walk is over.</summary>
    public FoundInPattern Ending(int characters, int cells, int tiles) => this with { CharactersEnd = characters, CellsEnd = cells, TilesEnd = tiles };
}
