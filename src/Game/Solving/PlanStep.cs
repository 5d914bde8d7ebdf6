namespace Cryptstep.Solving;

/// <summary>
/// One move of a plan: at <see cref="StartFrame"/> (frames since the board's start) the character at
/// <see cref="From"/> steps in <see cref="Direction"/> (or lunges at a pot there); it comes to rest at
/// <see cref="To"/> in <see cref="EndFrame"/>, after any slide or turn-back the ground forced on it.
/// </summary>
public readonly record struct PlanStep(int StartFrame, StepDirection Direction, GridCell From, GridCell To, int EndFrame, bool Lunge)
{
    /// <summary>Frames spent waiting on <see cref="From"/> before this step, given the end of the step before.</summary>
    public int WaitAfter(int previousEnd) => StartFrame - previousEnd;
}
