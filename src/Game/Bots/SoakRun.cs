using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;

namespace Cryptstep.Bots;

/// <summary>
/// Plays level after level with a bot until the wanted number is finished, checking the
/// <see cref="WorldInvariants"/> after every frame; a breach ends the run. A level the bot has not finished
/// within <see cref="MaxFramesPerLevel"/> is counted as a stall (<see cref="RunReport.Stalls"/>) and the run
/// is restarted through the game's restart command. A death is counted and the
/// run goes on through the game's own restart (the bot presses it), so the game-over path is soaked too;
/// levels finished count across restarts. The host's world must be the game's; the bot's input is the
/// world's input script. Without a bot given, the game's own <see cref="SolverBot"/> plays.
/// </summary>
public sealed class SoakRun
{
    /// <summary>Two minutes of play at 60 frames a second: a plain board takes the walker well under one.</summary>
    public const int MaxFramesPerLevel = 7_200;

    private readonly HeadlessHost _host;
    private readonly IPlayerBot _bot;

    public SoakRun(HeadlessHost host, IPlayerBot? bot = null)
    {
        _host = host;
        _bot = bot ?? (host.Module is CryptstepGame game ? new SolverPlayer(game) : new GoalWalker());
    }

    /// <summary>Called after each finished level with the count so far.</summary>
    public Action<int>? Progress { get; init; }

    public RunReport Run(int levels)
    {
        var runtime = _host.Runtime;
        runtime.RethrowExceptions = false;
        var input = new ScriptedInput();
        runtime.Input.Backend = input;
        _host.LoadScene(LevelScene.Name);
        QuickStart.Add(runtime, 1);
        var invariants = new WorldInvariants(runtime);

        var finished = 0;
        var levelSeen = 1;
        var levelStart = _host.Frames;
        var gameSeconds = 0.0;
        string? breach = null;
        var deaths = 0;
        var over = false;
        var stuck = 0;
        while (finished < levels && breach is null)
        {
            _bot.Think(runtime, input);
            _host.Step();
            gameSeconds += _host.FrameTime;
            if (!invariants.Check())
            {
                breach = invariants.Breach;
                break;
            }

            var main = Main.instance;
            if (main is null)
            {
                breach = $"frame {runtime.Time.FrameCount}: the game flow controller is gone";
                break;
            }

            if (GameOverShown(runtime))
            {
                if (!over)
                {
                    deaths++;
                    over = true;
                }

                levelStart = _host.Frames;
            }
            else if (over && main.level <= levelSeen)
            {
                // Restarted: the run goes on from the level the game starts again at.
                over = false;
                levelSeen = main.level;
                levelStart = _host.Frames;
            }
            else if (main.level > levelSeen)
            {
                finished += main.level - levelSeen;
                levelSeen = main.level;
                levelStart = _host.Frames;
                Progress?.Invoke(finished);
            }
            else if (main.level < levelSeen)
            {
                levelSeen = main.level;
                levelStart = _host.Frames;
            }
            else if (_host.Frames - levelStart > MaxFramesPerLevel)
            {
                // The bot is stuck, not the game: counted, and the run starts again as the pause panel's
                // restart would start it.
                stuck++;
                levelStart = _host.Frames;
                GameFlowCommands.Restart?.Invoke();
            }
        }

        return new RunReport
        {
            Name = "soak",
            Seed = runtime.Random.Seed,
            Frames = _host.Frames,
            GameSeconds = gameSeconds,
            Levels = finished,
            Moves = _bot.Moves,
            Deaths = deaths,
            Stalls = stuck,
            MostObjects = invariants.MostObjects,
            MostPooled = invariants.MostPooled,
            MostCharacters = invariants.MostCharacters,
            StateHash = WorldHash.Compute(runtime),
            Breach = breach,
        };
    }

    /// <summary>The game-over panel is on screen (panels are shown at local position 0, hidden far below).</summary>
    public static bool GameOverShown(Engine.Core.Runtime runtime) =>
        runtime.Find(ObjectNames.GameOver) is { } panel && panel.Transform.LocalPosition.LengthSquared() < 1f;
}
