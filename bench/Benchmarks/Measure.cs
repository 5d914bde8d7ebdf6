using System.Diagnostics;

namespace Cryptstep.Benchmarks;

/// <summary>Timing helpers: high-resolution timestamps and order statistics of samples.</summary>
internal static class Measure
{
    public static long Now() => Stopwatch.GetTimestamp();

    public static double Microseconds(long from, long to) => (to - from) * 1e6 / Stopwatch.Frequency;

    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (0.5: the median).</summary>
    public static double Quantile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Round(fraction * (sorted.Length - 1));
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> samples) => Quantile(samples, 0.5);

    /// <summary>Reads an integer option "--name value", or the fallback.</summary>
    public static int Option(IReadOnlyList<string> args, string name, int fallback)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == name && int.TryParse(args[i + 1], out var value) && value > 0)
            {
                return value;
            }
        }

        return fallback;
    }
}
