namespace Cryptstep.Engine.Input;

/// <summary>Where a touch is in its gesture on this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger was lifted; reported for one frame at the last position seen while it was down.</summary>
    Ended,

    /// <summary>The system took the touch away (one frame, like <see cref="Ended"/>); not a release.</summary>
    Canceled,
}
