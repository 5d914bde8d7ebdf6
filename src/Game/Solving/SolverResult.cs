namespace Cryptstep.Solving;

/// <summary>What the solver found: a plan to the goal, or why there is none (how far it got and where it was stopped).</summary>
public sealed class SolverResult
{
    public required bool Solved { get; init; }

    /// <summary>The steps from the start to the goal (empty when not solved).</summary>
    public required IReadOnlyList<PlanStep> Steps { get; init; }

    /// <summary>The frame the goal is reached in (−1 when not solved).</summary>
    public int GoalFrame { get; init; } = -1;

    /// <summary>Every cell the character could reach safely.</summary>
    public required IReadOnlyCollection<GridCell> Reached { get; init; }

    /// <summary>
    /// Cells next to the reached ones that were never entered and are not walls, nearest the goal first:
    /// where the way was blocked (a hazard with no safe rhythm, a door without its button, a gap).
    /// </summary>
    public required IReadOnlyList<GridCell> Frontier { get; init; }

    /// <summary>States the search looked at.</summary>
    public int Expanded { get; init; }

    /// <summary>One line for a person: the goal's time and the longest wait, or how far the search got.</summary>
    public required string Summary { get; init; }

    /// <summary>The step before which the plan waits longest, and how long (frames); null without steps.</summary>
    public (PlanStep Step, int WaitFrames)? HardestSpot
    {
        get
        {
            (PlanStep, int)? best = null;
            var previous = 0;
            foreach (var step in Steps)
            {
                var wait = step.WaitAfter(previous);
                if (best is null || wait > best.Value.Item2)
                {
                    best = (step, wait);
                }

                previous = step.EndFrame;
            }

            return best;
        }
    }
}
