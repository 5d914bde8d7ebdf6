using System.Numerics;

namespace Cryptstep.Engine.Input;

/// <summary>
/// What a backend saw at the start of one frame: fingers down (with their positions in screen pixels,
/// origin bottom-left, y up), keys and mouse buttons held, the mouse position. One instance is reused every
/// frame, so filling it allocates nothing.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>The number of mouse buttons tracked: 0 left, 1 right, 2 middle.</summary>
    public const int MouseButtonCount = 3;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly List<(int FingerId, Vector2 Position)> _touches = [];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _mouseButtons = new bool[MouseButtonCount];
    private readonly bool[] _padButtons = new bool[GamepadButtonCount];

    internal static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>When true, fingers that are no longer down this frame were taken away by the system
    /// (reported <see cref="TouchPhase.Canceled"/>) rather than lifted.</summary>
    public bool TouchesCanceled { get; set; }

    public Vector2 MousePosition { get; set; }

    internal int TouchCount => _touches.Count;

    /// <summary>A finger that is down now.</summary>
    public void AddTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
            {
                _touches[i] = (fingerId, position);
                return;
            }
        }

        _touches.Add((fingerId, position));
    }

    public void SetKey(Key key, bool held) => _keysHeld[(int)key] = held;

    /// <summary>A key that went down since the last frame even if it is already up again (a press shorter than a
    /// frame): it reads as held on this frame and released on the next.</summary>
    public void PressKey(Key key) => _keysPressed[(int)key] = true;

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount)
        {
            _mouseButtons[button] = held;
        }
    }

    /// <summary>A button held on any connected gamepad.</summary>
    public void SetGamepadButton(GamepadButton button, bool held) => _padButtons[(int)button] |= held;

    public void Clear()
    {
        Array.Clear(_padButtons);
        _touches.Clear();
        Array.Clear(_keysHeld);
        Array.Clear(_keysPressed);
        Array.Clear(_mouseButtons);
        TouchesCanceled = false;
    }

    internal (int FingerId, Vector2 Position) GetTouch(int index) => _touches[index];

    internal bool IsKeyHeld(int key) => _keysHeld[key] || _keysPressed[key];

    internal bool WasKeyPressed(int key) => _keysPressed[key];

    internal bool IsGamepadButtonHeld(int button) => _padButtons[button];

    internal bool IsMouseButtonHeld(int button) => _mouseButtons[button];
}
