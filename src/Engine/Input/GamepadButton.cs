namespace Cryptstep.Engine.Input;

/// <summary>
/// The buttons of a gamepad in the usual layout, by position rather than by label (South is A on one
/// maker's pads and a cross on another's). Backends report the left stick as the d-pad directions once it is
/// pushed well past its centre.
/// </summary>
public enum GamepadButton
{
    DPadLeft,
    DPadRight,
    DPadUp,
    DPadDown,
    South,
    East,
    West,
    North,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}
