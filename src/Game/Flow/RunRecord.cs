namespace Cryptstep;

/// <summary>
/// The best level and gold of this program run, across restarts, for the advert's card. Nothing is kept
/// between runs: the game stores no progress.
/// </summary>
public static class RunRecord
{
    public static int BestLevel { get; private set; }

    public static int BestGold { get; private set; }

    /// <summary>Takes a level reached and the gold held into the record.</summary>
    public static void Note(int level, int gold)
    {
        BestLevel = Math.Max(BestLevel, level);
        BestGold = Math.Max(BestGold, gold);
    }

    /// <summary>Forgets the record (a new world).</summary>
    public static void Clear()
    {
        BestLevel = 0;
        BestGold = 0;
    }
}
