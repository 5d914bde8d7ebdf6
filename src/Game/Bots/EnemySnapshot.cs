using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// One enemy as <see cref="EnemyForecast"/> runs it forward: where it stands or steps, which way it faces,
/// how far through its rest it is, and the state of its blade or its spit. Taken from the live enemy
/// (<see cref="EnemyForecast.Capture"/>) and then advanced a frame at a time, in copies, by the forecast.
/// </summary>
internal struct EnemySnapshot
{
    /// <summary>The cell it stands on, or the one it steps from.</summary>
    public GridCell Cell;

    /// <summary>The cell a step in progress goes to; <see cref="Cell"/> when it stands.</summary>
    public GridCell To;

    /// <summary>Frames of the step in progress still to go; 0 when it stands.</summary>
    public int StepLeft;

    /// <summary>Past the middle of the step it was taking when captured: the cell it left is free.</summary>
    public bool Leaving;

    /// <summary>Frames one of its steps takes.</summary>
    public int StepFrames;

    public StepDirection Facing;

    /// <summary>The direction of its last decision, which it never reverses (Wait when it had none).</summary>
    public StepDirection Heading;

    /// <summary>Seconds rested on this cell, and the rest it takes before deciding.</summary>
    public float Rested;

    public float RestTime;

    public TargetType Target;

    public bool Active;

    /// <summary>Blade reach across in cells (0: none), wind-up and blow in frames, and how far a blow in progress is.</summary>
    public int Reach;

    public int WindUpFrames;

    public int StrikeFrames;

    public int RecoverFrames;

    /// <summary>Frames to the blow of a wind-up in progress; −1 when none.</summary>
    public int WindUpLeft;

    /// <summary>Frames the blade is still out; 0 when sheathed.</summary>
    public int StrikeLeft;

    public int RecoverLeft;

    /// <summary>Whether its wind-up in progress is one the forecast counts (it started in time for the knight to be held to it).</summary>
    public bool Counted;

    /// <summary>Shooters: the range it fires at, its bolts' range and speed (world units, per frame), and its reload.</summary>
    public bool Shoots;

    public bool HopsBeforeAiming;

    public float FireRange;

    public float BoltRange;

    public float BoltSpeed;

    public float FireCooldown;

    public float AttackTime;

    /// <summary>Decisions of a roamer still branched on (its random pick is unknown); later ones keep its heading.</summary>
    public int Branches;

    public readonly bool Idle => StepLeft <= 0;
}
