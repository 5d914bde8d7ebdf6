using System.Numerics;

namespace Cryptstep.Solving;

/// <summary>A cell a plan rests on: where a character stands on it (its feet, on the walking surface), the seconds the plan waits there before stepping on (0 for none worth marking), and whether it is the goal.</summary>
public readonly record struct PlanPoint(GridCell Cell, Vector3 At, float WaitSeconds, bool IsGoal);
