namespace Cryptstep.Solving;

/// <summary>One floor's verdict: the plan (or why there is none), the floor's length in rows, and a note naming its hardest spot by pattern.</summary>
public sealed record FloorCheckResult(SolverResult Result, int Rows, string Note);
