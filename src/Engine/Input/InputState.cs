using System.Numerics;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Input;

/// <summary>
/// Touches, keys and mouse buttons as sampled at the start of the frame (frame step 1); everything read
/// during the frame sees that one sample. The host sets <see cref="Backend"/>; without one nothing is held.
///
/// <para>Touches: each finger down gets a <see cref="Touch"/> that begins, then moves or stays each frame, and
/// ends (or is cancelled) for one frame after it is lifted. Touches are listed oldest first, so touch 0 is the
/// first finger still on the screen. With <see cref="MouseActsAsTouch"/> (the default) the left mouse button
/// is a finger whenever the backend reports no real touch, as the desktop needs.</para>
///
/// <para>The UI takes the touches that land on its buttons (<see cref="ConsumeTouch"/>): a taken touch is
/// hidden from <see cref="TouchCount"/> and <see cref="GetTouch"/> from then until its gesture ends, so a tap
/// on a button never also steers the game. <see cref="RawTouchCount"/> and <see cref="GetRawTouch"/> still
/// list it. Keys and mouse buttons are never hidden.</para>
/// </summary>
public sealed class InputState : IRuntimeService
{
    /// <summary>The finger id of the mouse acting as a touch; real fingers are 0 or above.</summary>
    public const int MouseFingerId = -1;

    private readonly InputSnapshot _snapshot = new();
    private readonly List<TouchRecord> _touches = [];
    private readonly List<TouchRecord> _previous = [];
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _keysBefore = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _keysPressed = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _mouse = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _mouseBefore = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] _pad = new bool[InputSnapshot.GamepadButtonCount];
    private readonly bool[] _padBefore = new bool[InputSnapshot.GamepadButtonCount];

    internal InputState(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public IInputBackend? Backend { get; set; }

    /// <summary>When the backend reports no real touch, a held left mouse button is a touch (<see cref="MouseFingerId"/>).</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>Touches the game may use this frame (those taken by the UI left out).</summary>
    public int TouchCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _touches.Count; i++)
            {
                if (!_touches[i].Consumed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Every touch of this frame, those taken by the UI included.</summary>
    public int RawTouchCount => _touches.Count;

    public Vector2 MousePosition { get; private set; }

    /// <summary>The <paramref name="index"/>-th touch the game may use, oldest first.</summary>
    public Touch GetTouch(int index)
    {
        var n = 0;
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Consumed)
            {
                continue;
            }

            if (n == index)
            {
                return _touches[i].Touch;
            }

            n++;
        }

        throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {n} touches this frame.");
    }

    public Touch GetRawTouch(int index) => _touches[index].Touch;

    /// <summary>Hides the finger's touch from the game for the rest of its gesture (this frame included).</summary>
    public void ConsumeTouch(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Touch.FingerId == fingerId)
            {
                _touches[i] = _touches[i] with { Consumed = true };
            }
        }
    }

    public bool IsTouchConsumed(int fingerId)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Touch.FingerId == fingerId)
            {
                return _touches[i].Consumed;
            }
        }

        return false;
    }

    /// <summary>Held on this frame.</summary>
    public bool GetKey(Key key) => _keys[(int)key];

    /// <summary>Went down on this frame.</summary>
    public bool GetKeyDown(Key key) => _keysPressed[(int)key] || (_keys[(int)key] && !_keysBefore[(int)key]);

    /// <summary>Went up on this frame.</summary>
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    /// <summary>Held on this frame; 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < InputSnapshot.MouseButtonCount && _mouse[button];

    public bool GetMouseButtonDown(int button) => GetMouseButton(button) && !_mouseBefore[button];

    public bool GetMouseButtonUp(int button) => (uint)button < InputSnapshot.MouseButtonCount && !_mouse[button] && _mouseBefore[button];

    /// <summary>
    /// True when this frame's input held or pressed anything, or the mouse moved: a host that rests while
    /// the picture stands still wakes on it, even when the game itself shows no change yet.
    /// </summary>
    public bool HadActivity { get; private set; }

    /// <summary>Held on this frame, on any gamepad.</summary>
    public bool GetGamepadButton(GamepadButton button) => _pad[(int)button];

    /// <summary>Went down on this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => _pad[(int)button] && !_padBefore[(int)button];

    /// <summary>True when any key, mouse button or gamepad button went down on this frame, or a touch began.</summary>
    public bool AnyPressThisFrame()
    {
        for (var k = 1; k < _keys.Length; k++)
        {
            if (_keysPressed[k] || (_keys[k] && !_keysBefore[k]))
            {
                return true;
            }
        }

        for (var b = 0; b < _pad.Length; b++)
        {
            if (_pad[b] && !_padBefore[b])
            {
                return true;
            }
        }

        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Touch.Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Frame step 1: takes the backend's snapshot and works out this frame's touches and presses.</summary>
    public void BeginFrame()
    {
        _snapshot.Clear();
        Backend?.Sample(_snapshot);
        var mouseBefore = MousePosition;

        Array.Copy(_keys, _keysBefore, _keys.Length);
        for (var k = 0; k < _keys.Length; k++)
        {
            _keys[k] = _snapshot.IsKeyHeld(k);
            _keysPressed[k] = _snapshot.WasKeyPressed(k);
        }

        Array.Copy(_mouse, _mouseBefore, _mouse.Length);
        for (var b = 0; b < _mouse.Length; b++)
        {
            _mouse[b] = _snapshot.IsMouseButtonHeld(b);
        }

        Array.Copy(_pad, _padBefore, _pad.Length);
        for (var b = 0; b < _pad.Length; b++)
        {
            _pad[b] = _snapshot.IsGamepadButtonHeld(b);
        }

        MousePosition = _snapshot.MousePosition;
        UpdateTouches();
        HadActivity = MousePosition != mouseBefore || _touches.Count > 0 || AnyHeldOrChanged(_keys, _keysBefore) || AnyHeldOrChanged(_mouse, _mouseBefore) || AnyHeldOrChanged(_pad, _padBefore);
        for (var k = 0; k < _keysPressed.Length && !HadActivity; k++)
        {
            HadActivity = _keysPressed[k];
        }
    }

    private static bool AnyHeldOrChanged(bool[] now, bool[] before)
    {
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] || before[i])
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateTouches()
    {
        _previous.Clear();
        _previous.AddRange(_touches);
        _touches.Clear();

        var useMouse = MouseActsAsTouch && _snapshot.TouchCount == 0 && _mouse[0];
        var lifted = _snapshot.TouchesCanceled ? TouchPhase.Canceled : TouchPhase.Ended;

        // Fingers seen last frame keep their order: they move, stay or end.
        for (var i = 0; i < _previous.Count; i++)
        {
            var before = _previous[i];
            if (before.Touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            var id = before.Touch.FingerId;
            if (TryFindCurrent(id, useMouse, out var position))
            {
                var delta = position - before.Touch.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches.Add(before with { Touch = new Touch(id, phase, position, delta) });
            }
            else
            {
                _touches.Add(before with { Touch = new Touch(id, lifted, before.Touch.Position, Vector2.Zero) });
            }
        }

        // New fingers begin after them.
        for (var i = 0; i < _snapshot.TouchCount; i++)
        {
            var (id, position) = _snapshot.GetTouch(i);
            AddIfNew(id, position);
        }

        if (useMouse)
        {
            AddIfNew(MouseFingerId, MousePosition);
        }
    }

    private bool TryFindCurrent(int fingerId, bool useMouse, out Vector2 position)
    {
        if (fingerId == MouseFingerId)
        {
            position = MousePosition;
            return useMouse;
        }

        for (var i = 0; i < _snapshot.TouchCount; i++)
        {
            var (id, p) = _snapshot.GetTouch(i);
            if (id == fingerId)
            {
                position = p;
                return true;
            }
        }

        position = default;
        return false;
    }

    private void AddIfNew(int fingerId, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i].Touch;
            if (t.FingerId == fingerId && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return;
            }
        }

        _touches.Add(new TouchRecord(new Touch(fingerId, TouchPhase.Began, position, Vector2.Zero), false));
    }

    private readonly record struct TouchRecord(Touch Touch, bool Consumed);
}
