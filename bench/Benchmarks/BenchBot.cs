using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using XOLV;

namespace Cryptstep.Benchmarks;

/// <summary>
/// Scripted play for the benchmarks: whenever the player stands idle it presses a direction key, mostly
/// along the board (left on the screen), sometimes across or back, from a fixed seed. It never looks for
/// the goal; the benchmarks change levels themselves. It allocates nothing per frame, so whatever a frame
/// allocates is the game's.
/// </summary>
internal sealed class BenchBot(Runtime runtime, int seed) : IInputBackend
{
    private static readonly Key[] Choices = [Key.Left, Key.Left, Key.Left, Key.Left, Key.Up, Key.Up, Key.Down, Key.Down, Key.Right];

    private readonly Random _random = new(seed);
    private int _cooldown;

    /// <summary>Key presses made so far.</summary>
    public int Presses { get; private set; }

    public void Sample(InputSnapshot snapshot)
    {
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }

        var board = Main.instance?.BoardScript;
        var player = board?.activeCharacter?.GetComponent<XOLVCharacterController>();
        if (player is null || !player.idle || !player.activate || Main.instance!.DoingSetup || runtime.Time.TimeScale == 0f)
        {
            return;
        }

        snapshot.PressKey(Choices[_random.Next(Choices.Length)]);
        Presses++;
        _cooldown = 3;
    }
}
