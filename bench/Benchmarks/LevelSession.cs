using Cryptstep.Desktop.Hosting;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;

namespace Cryptstep.Benchmarks;

/// <summary>
/// The shipped game in a headless host, started at a chosen level through the real flow (menu, start,
/// level set-up) with the game's own data: whatever tile kinds and patterns the library holds are on the
/// board. The bot plays; <see cref="ChangeLevel"/> sends the flow on to the next level as reaching the goal does.
/// </summary>
internal sealed class LevelSession
{
    public LevelSession(int level, int seed = 20)
    {
        Host = new HeadlessHost(GameModules.Create(new Cryptstep.Desktop.Cli.DesktopOptions { NoSettings = true }), (ulong)seed);
        Runtime.RethrowExceptions = false;
        Host.LoadScene(Cryptstep.Content.Scenes.LevelScene.Name);
        Bot = new BenchBot(Runtime, seed);
        Runtime.Input.Backend = Bot;
        Cryptstep.QuickStart.Add(Runtime, level);
        if (!Host.RunUntil(() => Main.instance is { DoingSetup: false, BoardScript.activeCharacter: not null }, 600))
        {
            throw new InvalidOperationException($"Level {level} was not set up within 10 s.");
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public BenchBot Bot { get; }

    /// <summary>True from a level's end until the next level is playable (the only frames allowed to allocate).</summary>
    public static bool InLevelChange => Main.instance is not { DoingSetup: false, BoardScript.activeCharacter: { } player } || !player.Exists();

    /// <summary>Ends the level as if its goal were reached (or restarts it after a game over).</summary>
    public static void ChangeLevel()
    {
        if (Main.instance is { } main)
        {
            main.ReachedGoal();
        }
    }

    /// <summary>Rows of the board now in play.</summary>
    public int BoardRows()
    {
        var rows = 0;
        var board = Main.instance?.BoardScript;
        if (board is null)
        {
            return 0;
        }

        foreach (var pattern in board.SpawnedPatterns)
        {
            rows += pattern.GetComponent<XOLV.Pattern>()?.gridZ ?? 0;
        }

        return rows;
    }
}
