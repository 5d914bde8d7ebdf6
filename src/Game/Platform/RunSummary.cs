namespace Cryptstep.Platform;

/// <summary>What an advert's card tells about the run: the level reached, the gold, and the best of this run so far.</summary>
public readonly record struct RunSummary(int Level, int Gold, int BestLevel, int BestGold);
