namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// Tests that open the game's window run one at a time: two xvfb-run -a starting together can pick the same
/// display number, and software GL runs faster alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "Game window";
}
