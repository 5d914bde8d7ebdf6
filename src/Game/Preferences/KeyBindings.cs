using Cryptstep.Engine.Input;

namespace Cryptstep.Preferences;

/// <summary>
/// Which keys stand for each <see cref="ControlAction"/>: a primary key the player can change in the settings,
/// and fixed second keys (W A S D beside the arrows, Enter beside Space) that always work. Gamepad buttons are
/// fixed: the d-pad and left stick step, South (A) hops and confirms, East (B) backs out, Start pauses.
/// </summary>
public sealed class KeyBindings
{
    private static readonly ControlAction[] Rebindable = [ControlAction.StepLeft, ControlAction.StepRight, ControlAction.StepUp, ControlAction.StepDown, ControlAction.Hop, ControlAction.Pause];

    private readonly Key[] _primary = new Key[Enum.GetValues<ControlAction>().Length];

    public KeyBindings()
    {
        Set(ControlAction.StepLeft, Key.Left);
        Set(ControlAction.StepRight, Key.Right);
        Set(ControlAction.StepUp, Key.Up);
        Set(ControlAction.StepDown, Key.Down);
        Set(ControlAction.Hop, Key.Space);
        Set(ControlAction.Confirm, Key.Enter);
        Set(ControlAction.Back, Key.Escape);
        Set(ControlAction.Pause, Key.P);
        Set(ControlAction.NextButton, Key.Tab);
        Set(ControlAction.PreviousButton, Key.None);
    }

    /// <summary>The actions whose key the settings screen lets the player choose, in the order it lists them.</summary>
    public static IReadOnlyList<ControlAction> RebindableActions => Rebindable;

    public Key this[ControlAction action] => _primary[(int)action];

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that had it before gives it up (gets the key <paramref name="action"/> had).</summary>
    public void Set(ControlAction action, Key key)
    {
        if (key != Key.None)
        {
            for (var i = 0; i < _primary.Length; i++)
            {
                if (i != (int)action && _primary[i] == key && IsRebindable((ControlAction)i) == IsRebindable(action))
                {
                    _primary[i] = _primary[(int)action];
                }
            }
        }

        _primary[(int)action] = key;
    }

    /// <summary>The fixed second key of an action, or <see cref="Key.None"/>.</summary>
    public static Key SecondKey(ControlAction action) => action switch
    {
        ControlAction.StepLeft => Key.A,
        ControlAction.StepRight => Key.D,
        ControlAction.StepUp => Key.W,
        ControlAction.StepDown => Key.S,
        ControlAction.Confirm => Key.Space,
        _ => Key.None,
    };

    /// <summary>The gamepad button of an action, or null.</summary>
    public static GamepadButton? PadButton(ControlAction action) => action switch
    {
        ControlAction.StepLeft => GamepadButton.DPadLeft,
        ControlAction.StepRight => GamepadButton.DPadRight,
        ControlAction.StepUp => GamepadButton.DPadUp,
        ControlAction.StepDown => GamepadButton.DPadDown,
        ControlAction.Hop or ControlAction.Confirm => GamepadButton.South,
        ControlAction.Back => GamepadButton.East,
        ControlAction.Pause => GamepadButton.Start,
        _ => null,
    };

    public static bool IsRebindable(ControlAction action) => Array.IndexOf(Rebindable, action) >= 0;

    public KeyBindings Clone()
    {
        var copy = new KeyBindings();
        Array.Copy(_primary, copy._primary, _primary.Length);
        return copy;
    }

    public bool SameAs(KeyBindings other) => _primary.AsSpan().SequenceEqual(other._primary);
}
