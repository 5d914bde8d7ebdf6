using System.Numerics;
using Cryptstep.Engine.Input;
using Raylib_cs;
using GamepadButton = Cryptstep.Engine.Input.GamepadButton;

namespace Cryptstep.Desktop.Input;

/// <summary>
/// The window's input for the runtime: real touch points when the machine has them, keys, and the mouse
/// (which the input state turns into a touch, so a click is a tap and a drag a swipe). Positions are flipped
/// to the game's screen space: origin bottom-left, y up. Key presses shorter than a frame are caught from
/// raylib's key queue. Gamepads (raylib's, up to four) report their buttons by position, and the left
/// stick as the d-pad once it is pushed past half way (it lets go below a third, so a stick held near the
/// threshold does not flicker).
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private const int MaxGamepads = 4;
    private const float StickOn = 0.5f;
    private const float StickOff = 0.33f;

    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    private readonly Dictionary<KeyboardKey, Key> _byRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    // Which way each pad's left stick counts as pushed: x -1/0/+1 and y -1/0/+1 (y down, as raylib gives it).
    private readonly (int X, int Y)[] _stick = new (int, int)[MaxGamepads];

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

        SampleGamepads(snapshot);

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

    /// <summary>The direction a stick axis counts as pushed, with the on/off thresholds around the one it had.</summary>
    public static int StickDirection(float axis, int before)
    {
        var threshold = before != 0 && Math.Sign(axis) == before ? StickOff : StickOn;
        return MathF.Abs(axis) >= threshold ? Math.Sign(axis) : 0;
    }

    private void SampleGamepads(InputSnapshot snapshot)
    {
        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                _stick[pad] = (0, 0);
                continue;
            }

            foreach (var (button, raylib) in PadButtons)
            {
                snapshot.SetGamepadButton(button, Raylib.IsGamepadButtonDown(pad, raylib));
            }

            var x = StickDirection(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), _stick[pad].X);
            var y = StickDirection(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), _stick[pad].Y);

            // One direction at a time: the axis pushed further wins.
            if (x != 0 && y != 0)
            {
                if (MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) >= MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)))
                {
                    y = 0;
                }
                else
                {
                    x = 0;
                }
            }

            _stick[pad] = (x, y);
            snapshot.SetGamepadButton(GamepadButton.DPadLeft, x < 0);
            snapshot.SetGamepadButton(GamepadButton.DPadRight, x > 0);
            snapshot.SetGamepadButton(GamepadButton.DPadUp, y < 0);
            snapshot.SetGamepadButton(GamepadButton.DPadDown, y > 0);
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
