namespace Cryptstep.Preferences;

/// <summary>What a key or gamepad button stands for. The step directions are the screen's: Up steps up the screen.</summary>
public enum ControlAction
{
    StepLeft,
    StepRight,
    StepUp,
    StepDown,

    /// <summary>A hop forward, as a tap is.</summary>
    Hop,

    /// <summary>Presses the focused button of a panel.</summary>
    Confirm,

    /// <summary>Leaves a panel; in play it pauses.</summary>
    Back,
    Pause,
    NextButton,
    PreviousButton,
}
