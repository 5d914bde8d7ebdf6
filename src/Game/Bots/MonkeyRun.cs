using System.Numerics;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Bots;

/// <summary>
/// Plays the game from its menu with random input for a number of frames, checking the
/// <see cref="WorldInvariants"/> after every one: taps and swipes anywhere on the screen and on the buttons
/// showing (the menu's start, the restart, the pause), arrow keys and Space, random other keys, mouse moves and
/// cancelled touches, and now and then a frame that stalls for <see cref="StallSeconds"/> (which the clock
/// clamps, and through which nothing may tunnel). The input comes from its own random source seeded with
/// the run's seed, so a run is repeatable; it never draws from the world's.
/// </summary>
public sealed class MonkeyRun
{
    /// <summary>A long stall: far beyond the clock's clamp.</summary>
    public const float StallSeconds = 2f;

    private static readonly Key[] PlayKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.W, Key.A, Key.S, Key.D];

    private readonly HeadlessHost _host;
    private readonly RandomSource _random;

    public MonkeyRun(HeadlessHost host, ulong seed)
    {
        _host = host;
        _random = new RandomSource(seed ^ 0x6D6F6E6B6579UL);
        Seed = seed;
    }

    public ulong Seed { get; }

    /// <summary>Called every <see cref="ProgressEvery"/> frames with the frames done.</summary>
    public Action<long>? Progress { get; init; }

    public int ProgressEvery { get; init; } = 1_000;

    public RunReport Run(long frames)
    {
        var runtime = _host.Runtime;
        runtime.RethrowExceptions = false;
        var input = new ScriptedInput();
        runtime.Input.Backend = input;
        _host.Start();
        var invariants = new WorldInvariants(runtime);
        var frameTime = _host.FrameTime;
        var levels = 1;
        var moves = 0;
        var stalls = 0;
        var deaths = 0;
        var wasOver = false;
        var gameSeconds = 0.0;
        for (long f = 0; f < frames; f++)
        {
            if (input.IsFinished)
            {
                moves += Poke(runtime, input);
            }

            var stall = _random.Range(0, 2_000) == 0;
            _host.FrameTime = stall ? StallSeconds : frameTime;
            stalls += stall ? 1 : 0;
            _host.Step();
            gameSeconds += _host.FrameTime;
            if (!invariants.Check())
            {
                break;
            }

            if (Main.instance is { } main)
            {
                levels = Math.Max(levels, main.level);
            }

            var over = SoakRun.GameOverShown(runtime);
            deaths += over && !wasOver ? 1 : 0;
            wasOver = over;
            if (Progress is not null && (f + 1) % ProgressEvery == 0)
            {
                Progress(f + 1);
            }
        }

        _host.FrameTime = frameTime;
        return new RunReport
        {
            Name = "monkey",
            Seed = Seed,
            Frames = _host.Frames,
            GameSeconds = gameSeconds,
            Levels = levels,
            Moves = moves,
            Deaths = deaths,
            Stalls = stalls,
            MostObjects = invariants.MostObjects,
            MostPooled = invariants.MostPooled,
            MostCharacters = invariants.MostCharacters,
            StateHash = WorldHash.Compute(runtime),
            Breach = invariants.Breach,
        };
    }

    /// <summary>Schedules one random gesture from the coming frame on; returns 1 for a move-like gesture.</summary>
    private int Poke(Engine.Core.Runtime runtime, ScriptedInput input)
    {
        var at = input.Frame + _random.Range(0, 20);
        var p = new Vector2(_random.Range(0f, runtime.Screen.Width), _random.Range(0f, runtime.Screen.Height));
        switch (_random.Range(0, 11))
        {
            case 10:
                // A tap on one of the buttons showing (start, restart, pause): the menu and game over would
                // otherwise hold the monkey for most of its run.
                // Only those on the screen: a hidden panel is moved off it, where no finger can reach.
                var buttons = runtime.FindComponents<Engine.UI.Button>();
                var b = buttons.Count > 0 ? buttons[_random.Range(0, buttons.Count)].Transform.Position : new Vector3(-1f);
                if (b.X >= 0f && b.Y >= 0f && b.X <= runtime.Screen.Width && b.Y <= runtime.Screen.Height)
                {
                    input.Tap(at, new Vector2(b.X, b.Y), _random.Range(1, 6));
                }

                return 1;
            case 0:
            case 1:
            case 2:
                input.Tap(at, p, _random.Range(1, 6));
                return 1;
            case 3:
            case 4:
                var to = p + new Vector2(_random.Range(-300f, 300f), _random.Range(-300f, 300f));
                input.Swipe(at, p, to, _random.Range(1, 12));
                return 1;
            case 5:
            case 6:
            case 7:
                input.KeyStroke(at, PlayKeys[_random.Range(0, PlayKeys.Length)], _random.Range(1, 5));
                return 1;
            case 8:
                input.KeyStroke(at, (Key)_random.Range(1, Enum.GetValues<Key>().Length), _random.Range(1, 5));
                return 0;
            default:
                input.Press(at, p);
                input.Move(at + 1, p + new Vector2(_random.Range(-40f, 40f), _random.Range(-40f, 40f)));
                input.Cancel(at + 2);
                input.MouseMove(at, p);
                return 0;
        }
    }
}
