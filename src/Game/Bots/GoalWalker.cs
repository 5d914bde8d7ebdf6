using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// The simplest bot that finishes levels: whenever the player stands idle and its last key stroke has
/// played out, it walks the board's ground cells breadth first from the player's cell to the nearest goal
/// cell and presses the arrow key that takes the first step of that way. Cells are the ground cells on the
/// tile grid; a turn-back rune is avoided unless it is the goal, and a cell another character holds is
/// blocked. The key is chosen the way the player's controller reads it (its screen axes and flip
/// switches), so the walk works for any camera. It knows no hazard; boards with timed traps need a bot
/// that waits for them.
/// </summary>
public sealed class GoalWalker : IPlayerBot
{
    /// <summary>One tile in the half-tile units of <see cref="CellOf"/>.</summary>
    private const int Step = 2;

    private readonly Dictionary<(int X, int Z), GroundCollider> _cells = [];
    private readonly Dictionary<(int X, int Z), (int X, int Z)> _cameFrom = [];
    private readonly Queue<(int X, int Z)> _queue = new();
    private int _busyUntil;

    public int Moves { get; private set; }

    /// <summary>Whether the last look found a way to a goal.</summary>
    public bool SawWay { get; private set; }

    public void Think(Runtime runtime, ScriptedInput input)
    {
        if (input.Frame < _busyUntil || !input.IsFinished)
        {
            return;
        }

        if (runtime.FindWithTag(Tags.Player)?.GetComponent<XOLVPlayerController>() is not { activate: true, idle: true } player)
        {
            return;
        }

        if (FirstStep(runtime, player) is not { } step)
        {
            SawWay = false;
            return;
        }

        SawWay = true;
        if (StepKeys.For(runtime, player, step.X, step.Z) is { } key)
        {
            input.KeyStroke(input.Frame, key);
            _busyUntil = input.Frame + ScriptedInput.DefaultHoldFrames + 1;
            Moves++;
        }
    }

    private (int X, int Z)? FirstStep(Runtime runtime, XOLVPlayerController player)
    {
        _cells.Clear();
        foreach (var cell in runtime.FindComponents<GroundCollider>())
        {
            _cells[CellOf(cell.Transform.Position)] = cell;
        }

        var start = CellOf(player.Transform.Position);
        _cameFrom.Clear();
        _queue.Clear();
        _queue.Enqueue(start);
        _cameFrom[start] = start;
        while (_queue.Count > 0)
        {
            var at = _queue.Dequeue();
            if (at != start && _cells[at].SceneObject.CompareTag(Tags.Goal))
            {
                var step = at;
                while (_cameFrom[step] != start)
                {
                    step = _cameFrom[step];
                }

                return ((step.X - start.X) / Step, (step.Z - start.Z) / Step);
            }

            Visit(at, (at.X, at.Z - Step));
            Visit(at, (at.X - Step, at.Z));
            Visit(at, (at.X + Step, at.Z));
            Visit(at, (at.X, at.Z + Step));
        }

        return null;
    }

    private void Visit((int X, int Z) from, (int X, int Z) to)
    {
        if (_cameFrom.ContainsKey(to) || !_cells.TryGetValue(to, out var cell))
        {
            return;
        }

        var isGoal = cell.SceneObject.CompareTag(Tags.Goal);
        if (!isGoal && (cell.occupied || cell.SceneObject.CompareTag(Tags.ChangeDirection)))
        {
            return;
        }

        _cameFrom[to] = from;
        _queue.Enqueue(to);
    }

    /// <summary>A place in half tiles: boards lie on the tile grid along x but may sit half a tile off along z (even-length patterns).</summary>
    private static (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Round(p.X * 2f / PatternSettings.tiledSize), (int)MathF.Round(p.Z * 2f / PatternSettings.tiledSize));
}
