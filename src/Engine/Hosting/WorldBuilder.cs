using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Engine.Hosting;

/// <summary>
/// Makes every world, for the window, the headless host and the tests alike, always in the same order:
/// forget the game's single-instance statics of any earlier world, make the runtime and its systems,
/// attach the log sinks, and only then let the game load its assets and register its content, so every
/// load warning reaches every sink. Hosts only step the world it returns.
/// </summary>
public sealed class WorldBuilder
{
    /// <summary>The game to configure; null for a bare runtime (engine tests).</summary>
    public IGameModule? Module { get; init; }

    public ulong Seed { get; init; } = Runtime.DefaultSeed;

    /// <summary>Where log lines go besides the runtime's own list: the console, a log file, a test's recorder.</summary>
    public IReadOnlyList<Action<LogEntry>> LogSinks { get; init; } = [];

    public Runtime Build()
    {
        Module?.ResetStatics();
        var runtime = new Runtime(Seed);
        foreach (var sink in LogSinks)
        {
            runtime.Log.AddSink(sink);
        }

        Module?.Configure(runtime);
        return runtime;
    }
}
