/*
 * Picks one benchmark by its exact name from the first argument, hands it the remaining arguments
 * and returns its result as the process exit code. The word all walks the table instead and passes
 * over entries that need a display. An unknown name ends in the usage text and code 1.
 */
namespace Cryptstep.Benchmarks;

/// <summary>
/// Benchmarks that print figures: <c>dotnet run -c Release --project bench/Benchmarks -- NAME [options]</c>,
/// or <c>all</c> for every one that needs no window. A new benchmark is a class implementing <see cref="IBenchmark"/> added to
/// <see cref="All"/>.
/// </summary>
internal static class Program
{
    /// <summary>
    /// The order here is both the running order of all and the order of the usage list.
    /// </summary>
    private static readonly IBenchmark[] All =
    [
        new PhysicsBenchmark(),
        new RenderBenchmark(),
        new PlayBenchmark(),
        new BoardBenchmark(),
        new WindowBenchmark(),
        new LoudnessBenchmark(),
        new FlowTimesBenchmark(),
    ];

    private static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintUsage();
            // Asked-for help succeeds with 0, while a missing name is a usage error and gives 1.
            return args.Length == 0 ? 1 : 0;
        }

        var rest = args[1..];
        if (args[0] == "all")
        {
            var code = 0;
            foreach (var benchmark in All)
            {
                if (benchmark.NeedsDisplay)
                {
                    Console.WriteLine($"({benchmark.Name}: opens a window, so 'all' leaves it out; run it on its own under xvfb-run)");
                    continue;
                }

                // A nonzero code doesn't stop the later benchmarks; the highest one is kept, so
                // results 0, 2, 0 return 2.
                code = Math.Max(code, benchmark.Run(rest));
            }

            return code;
        }

        foreach (var benchmark in All)
        {
            if (benchmark.Name == args[0])
            {
                return benchmark.Run(rest);
            }
        }

        Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
        PrintUsage();
        return 1;
    }

    private static void PrintUsage()
    {
        Console.WriteLine("Usage: dotnet run -c Release --project bench/Benchmarks -- <benchmark> [options]");
        Console.WriteLine("Benchmarks:");
        foreach (var benchmark in All)
        {
            Console.WriteLine($"  {benchmark.Name,-12} {benchmark.Summary}");
        }

        Console.WriteLine($"  {"all",-12} every benchmark in turn");
    }
}
