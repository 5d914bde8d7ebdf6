/*
 * Checks the solver end to end: each test builds a board through Build, hands host and board to
 * BoardCheck.Solve and asserts on the plan or the failure report that comes back. One test draws
 * on the shipped patterns; the others go through Patterns, which supplies a fixed start, a fixed
 * end and one middle. Pattern rows are written far end first, so the knight enters a grid at its
 * bottom line.
 */
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Hosting;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Solving;

namespace Cryptstep.Game.Tests.Solving;

/// <summary>The solver on boards whose answer is known, built and run by the real game.</summary>
public class BoardSolverTests
{
    private const string Start = "type = Start\ngrid\n###...###\n###...###\n###.S.###\nend\n";
    private const string End = "type = End\ngrid\n###.G.###\n#.......#\n#.......#\nend\n";

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Boards_of_the_shipped_library_are_won_by_a_plan_that_ends_on_the_goal(int level)
    {
        // The level doubles as the seed, so each case builds the same board on every run.
        var (host, board) = Build(TestWorld.Game(patterns: true), level, (ulong)level);

        var result = BoardCheck.Solve(host, board);

        Assert.True(result.Solved, result.Summary);
        Assert.NotEmpty(result.Steps);
        for (var i = 1; i < result.Steps.Count; i++)
        {
            Assert.True(result.Steps[i].StartFrame >= result.Steps[i - 1].EndFrame, "a step starts before the one before it ended");
        }
    }

    [Fact]
    public void A_board_with_no_way_says_how_far_it_got_and_where_it_was_stopped()
    {
        // The third row is wall in all nine columns, so the open row beyond it cannot be reached
        // from the near one.
        var wall = "type = Easy\ngrid\n#########\n#.......#\n#########\n#.......#\nend\n";
        var (host, board) = Build(Patterns(("Easy_Wall.pattern", wall)), level: 1);

        var result = BoardCheck.Solve(host, board);

        Assert.False(result.Solved);
        Assert.Empty(result.Steps);
        Assert.Contains("no way to the goal", result.Summary);
        Assert.NotEmpty(result.Reached);
        // A level runs towards −z, so a lower Z lies further on: nothing past this bound may count
        // as reached.
        Assert.DoesNotContain(result.Reached, c => c.Z < -6);
    }

    [Fact]
    public void A_gap_is_not_crossed_and_a_detour_round_it_is_taken()
    {
        var gap = "type = Easy\ngrid\n###....##\n###___..#\n###...#.#\n###.....#\nend\n";
        var (host, board) = Build(Patterns(("Easy_Gap.pattern", gap)), level: 1);

        var result = BoardCheck.Solve(host, board);

        Assert.True(result.Solved, result.Summary);
        // X counts from the middle column, so 2 is column 6 of the grid (6 − 4). That is the one
        // column where the far row can be entered without crossing the gap.
        Assert.Contains(result.Steps, s => s.To.X == 2);
    }

    private static CryptstepGame Patterns(params (string FileName, string Text)[] middles) =>
        TestWorld.Game(patternTexts: [("Start_T.pattern", Start), ("End_T.pattern", End), .. middles]);

    private static (HeadlessHost Host, BoardManager Board) Build(CryptstepGame game, int level, ulong seed = 3)
    {
        var host = TestWorld.Host(game, seed);
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        var board = host.Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!;
        // Set before SetupScene, so that the build runs with it.
        board.minBoardLength = 4;
        board.SetupScene(level);
        host.Step(2);
        return (host, board);
    }
}
