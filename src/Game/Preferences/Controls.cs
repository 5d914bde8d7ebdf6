using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;

namespace Cryptstep.Preferences;

/// <summary>
/// Every key and gamepad button the game reacts to is read here, through the player's bindings, so the
/// character, the panels and the pause key follow a rebinding alike and a gamepad works wherever a key does.
/// </summary>
public static class Controls
{
    /// <summary>Held on this frame: the action's key, its fixed second key or its gamepad button.</summary>
    public static bool IsHeld(Runtime runtime, ControlAction action)
    {
        var input = runtime.Input;
        var key = SettingsService.CurrentOf(runtime).Keys[action];
        var second = KeyBindings.SecondKey(action);
        var pad = KeyBindings.PadButton(action);
        return (key != Key.None && input.GetKey(key)) || (second != Key.None && input.GetKey(second)) || (pad is { } b && input.GetGamepadButton(b));
    }

    /// <summary>Went down on this frame (a press shorter than a frame included).</summary>
    public static bool WentDown(Runtime runtime, ControlAction action)
    {
        var input = runtime.Input;
        var key = SettingsService.CurrentOf(runtime).Keys[action];
        var second = KeyBindings.SecondKey(action);
        var pad = KeyBindings.PadButton(action);
        return (key != Key.None && input.GetKeyDown(key)) || (second != Key.None && input.GetKeyDown(second)) || (pad is { } b && input.GetGamepadButtonDown(b));
    }

    /// <summary>Shift is held (Shift+Tab goes back through a panel's buttons).</summary>
    public static bool ShiftHeld(Runtime runtime) => runtime.Input.GetKey(Key.LeftShift) || runtime.Input.GetKey(Key.RightShift);
}
