using System.Numerics;

namespace Cryptstep.Solving;

/// <summary>
/// The way through a pattern: whether there is one, the solver's reason when there is none, and the cells of
/// the path in order (empty without a way). Without a way, <see cref="Reached"/> holds where the knight can
/// get to and <see cref="Blocked"/> the open cells next to those it never enters, where it is stopped (both as
/// the points a character stands on).
/// </summary>
public sealed record PatternPlanResult(bool Solved, string Summary, IReadOnlyList<PlanPoint> Path, IReadOnlyList<Vector3> Reached, IReadOnlyList<Vector3> Blocked);
