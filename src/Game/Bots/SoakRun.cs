using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;

namespace Cryptstep.Bots;

/// <summary>
/// Plays level after level with a bot until the wanted number is finished, checking the
/// <see cref="WorldInvariants"/> after every frame. A level that takes longer than
/// <see cref="MaxFramesPerLevel"/>, a death, or a breach ends the run with that breach. The host's world
/// must be the game's (its first scene loaded by the run); the bot's input is the world's input script.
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
        _bot = bot ?? new GoalWalker();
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

            if (main.level > levelSeen)
            {
                finished += main.level - levelSeen;
                levelSeen = main.level;
                levelStart = _host.Frames;
                Progress?.Invoke(finished);
            }
            else if (main.level < levelSeen || GameOverShown(runtime))
            {
                deaths++;
                breach = $"frame {runtime.Time.FrameCount}: the player died on level {levelSeen}";
            }
            else if (_host.Frames - levelStart > MaxFramesPerLevel)
            {
                breach = $"frame {runtime.Time.FrameCount}: level {levelSeen} was not finished within {MaxFramesPerLevel} frames";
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
