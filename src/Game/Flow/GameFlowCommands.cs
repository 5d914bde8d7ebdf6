namespace Cryptstep;

/// <summary>
/// What the in-game buttons ask of the game flow controller: the live <c>Main</c> sets these when it
/// becomes the instance and clears them when it goes, and the host's static reset clears them too. A null
/// command means there is no controller to ask.
/// </summary>
public static class GameFlowCommands
{
    /// <summary>Toggles pause (the controller's Pause).</summary>
    public static Action? Pause;

    /// <summary>Starts the run again at level 1 (the controller's RestartGame).</summary>
    public static Action? Restart;

    /// <summary>Forgets both commands (a host's static reset, or the controller going away).</summary>
    public static void Clear()
    {
        Pause = null;
        Restart = null;
    }
}
