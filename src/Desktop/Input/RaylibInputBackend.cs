using System.Numerics;
using Cryptstep.Engine.Input;
using Raylib_cs;

namespace Cryptstep.Desktop.Input;

/// <summary>
/// The window's input for the runtime: real touch points when the machine has them, keys, and the mouse
/// (which the input state turns into a touch, so a click is a tap and a drag a swipe). Positions are flipped
/// to the game's screen space: origin bottom-left, y up. Key presses shorter than a frame are caught from
/// raylib's key queue.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private readonly Dictionary<KeyboardKey, Key> _byRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    public void Sample(InputSnapshot snapshot)
    {
        var height = Raylib.GetScreenHeight();
        foreach (var (key, raylib) in Keys)
        {
            snapshot.SetKey(key, Raylib.IsKeyDown(raylib));
        }

        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_byRaylib.TryGetValue((KeyboardKey)k, out var key))
            {
                snapshot.PressKey(key);
            }
        }

        var mouse = Raylib.GetMousePosition();
        snapshot.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        snapshot.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        snapshot.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        snapshot.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        // On a desktop raylib reports the mouse as touch point 0 only while a button is held, and never
        // as a count; real touch screens give a count. Real touches only: the mouse is turned into a touch
        // by the input state itself.
        var touches = Raylib.GetTouchPointCount();
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            for (var i = 0; i < touches; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                snapshot.AddTouch(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
            }
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. table];
    }
}
