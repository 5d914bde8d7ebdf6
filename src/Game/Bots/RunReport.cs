namespace Cryptstep.Bots;

/// <summary>The figures of a soak or monkey run, as the desktop prints them in its table.</summary>
public sealed record RunReport
{
    public required string Name { get; init; }

    public ulong Seed { get; init; }

    public long Frames { get; init; }

    /// <summary>Game seconds played (the sum of the frame times handed to the world).</summary>
    public double GameSeconds { get; init; }

    /// <summary>Levels finished (soak) or reached (monkey).</summary>
    public int Levels { get; init; }

    public int Moves { get; init; }

    public int Deaths { get; init; }

    /// <summary>Frames that were a long stall (the monkey's 2 s frames).</summary>
    public int Stalls { get; init; }

    public int MostObjects { get; init; }

    public int MostPooled { get; init; }

    public int MostCharacters { get; init; }

    /// <summary>The world's state hash at the end.</summary>
    public ulong StateHash { get; init; }

    /// <summary>The first invariant breach, or null for a clean run.</summary>
    public string? Breach { get; init; }

    public bool Clean => Breach is null;
}
