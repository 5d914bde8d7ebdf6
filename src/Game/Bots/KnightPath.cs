using System.Numerics;
using Cryptstep.Solving;

namespace Cryptstep.Bots;

/// <summary>
/// What the knight does in a forecast, in frames from now: it stands on <see cref="Start"/> and takes up to
/// three steps, each at its frame (Wait for none; each after the one before has ended), and stands after.
/// It is where it is, holds the cells it holds and faces the way it faces frame by frame, as the real step would.
/// </summary>
internal readonly record struct KnightPath(GridCell Start, StepDirection Facing, int StepFrames, int FirstAt, StepDirection First, int SecondAt, StepDirection Second, int ThirdAt = 0, StepDirection Third = StepDirection.Wait)
{
    /// <summary>The knight's place across the ground (world x, z) in frame <paramref name="frame"/>.</summary>
    public Vector2 At(GridFrame grid, int frame)
    {
        var (from, to, t) = Leg(frame);
        var a = grid.StandPoint(from);
        if (from == to)
        {
            return new Vector2(a.X, a.Z);
        }

        var b = grid.StandPoint(to);
        return new Vector2(a.X + ((b.X - a.X) * t), a.Z + ((b.Z - a.Z) * t));
    }

    /// <summary>The way it faces in frame <paramref name="frame"/>: the last step begun.</summary>
    public StepDirection FacingAt(int frame)
    {
        if (Third != StepDirection.Wait && frame >= ThirdAt)
        {
            return Third;
        }

        if (Second != StepDirection.Wait && frame >= SecondAt)
        {
            return Second;
        }

        return First != StepDirection.Wait && frame >= FirstAt ? First : Facing;
    }

    /// <summary>Whether the knight holds <paramref name="cell"/> in frame <paramref name="frame"/>: the cell it stands on, or either end of a step until its middle.</summary>
    public bool Holds(GridCell cell, int frame)
    {
        var (from, to, t) = Leg(frame);
        return cell == to || (cell == from && t <= 0.5f);
    }

    private (GridCell From, GridCell To, float T) Leg(int frame)
    {
        var at = Start;
        if (Advance(ref at, FirstAt, First, frame, out var leg) || Advance(ref at, SecondAt, Second, frame, out leg) || Advance(ref at, ThirdAt, Third, frame, out leg))
        {
            return leg;
        }

        return (at, at, 0f);
    }

    /// <summary>True (with the leg) when <paramref name="frame"/> falls before or within this step; else moves <paramref name="at"/> past it.</summary>
    private bool Advance(ref GridCell at, int start, StepDirection move, int frame, out (GridCell, GridCell, float) leg)
    {
        if (move == StepDirection.Wait)
        {
            leg = default;
            return false;
        }

        if (frame < start)
        {
            leg = (at, at, 0f);
            return true;
        }

        var to = at.Step(move);
        if (frame < start + StepFrames)
        {
            leg = (at, to, (frame - start) / (float)StepFrames);
            return true;
        }

        at = to;
        leg = default;
        return false;
    }
}
