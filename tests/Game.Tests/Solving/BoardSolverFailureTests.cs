using System.Numerics;
using Cryptstep.Solving;

namespace Cryptstep.Game.Tests.Solving;

/// <summary>What a failed search names as the furthest cell it reached, on a board running either way along z.</summary>
public class BoardSolverFailureTests
{
    [Theory]
    // A level runs towards −z, a floor (turned round) towards +z: the furthest cell is the one nearest the goal either way.
    [InlineData(-1)]
    [InlineData(1)]
    public void The_furthest_cell_named_is_the_one_reached_nearest_the_goal(int along)
    {
        var timeline = new BoardTimeline(1f / 60f, new GridFrame(0f, 0f)) { Start = new GridCell(0, 0) };
        timeline.RecordNext = () =>
        {
            timeline.EndFrame();
            return true;
        };

        // Two cells behind the start and four ahead of it, then a wall before the goal.
        for (var z = -2; z <= 4; z++)
        {
            timeline.GetOrAddCell(new GridCell(0, z * along)).Kind = CellKind.Ground;
        }

        timeline.GetOrAddCell(new GridCell(0, 5 * along)).Kind = CellKind.Wall;
        var goal = timeline.GetOrAddCell(new GridCell(0, 6 * along));
        goal.Kind = CellKind.Ground;
        goal.Reaction = GroundReaction.Goal;
        var solver = new BoardSolver(timeline, new CharacterProfile(24, Vector3.Zero, Vector3.One, 1f, false)) { MaxWaitFrames = 30 };

        var result = solver.Solve();

        Assert.False(result.Solved);
        Assert.Contains($"furthest {new GridCell(0, 4 * along)}", result.Summary);
    }
}
