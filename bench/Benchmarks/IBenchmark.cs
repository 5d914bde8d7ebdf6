namespace Cryptstep.Benchmarks;

/// <summary>One subcommand of the benchmark program: builds its own world, measures, prints its figures.</summary>
internal interface IBenchmark
{
    /// <summary>The subcommand that runs it, e.g. "physics".</summary>
    string Name { get; }

    /// <summary>One line for the usage text.</summary>
    string Summary { get; }

    /// <summary>True when it opens a window: <c>all</c> leaves it out, since <c>all</c> gives the headless figures.</summary>
    bool NeedsDisplay => false;

    /// <summary>Runs the measurements; <paramref name="args"/> are the words after the subcommand. Returns the exit code.</summary>
    int Run(IReadOnlyList<string> args);
}
