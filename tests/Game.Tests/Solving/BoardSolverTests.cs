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
        var wall = "type = Easy\ngrid\n#########\n#.......#\n#########\n#.......#\nend\n";
        var (host, board) = Build(Patterns(("Easy_Wall.pattern", wall)), level: 1);

        var result = BoardCheck.Solve(host, board);

        Assert.False(result.Solved);
        Assert.Empty(result.Steps);
        Assert.Contains("no way to the goal", result.Summary);
        Assert.NotEmpty(result.Reached);
        Assert.DoesNotContain(result.Reached, c => c.Z < -6);
    }

    [Fact]
    public void A_gap_is_not_crossed_and_a_detour_round_it_is_taken()
    {
        var gap = "type = Easy\ngrid\n###....##\n###___..#\n###...#.#\n###.....#\nend\n";
        var (host, board) = Build(Patterns(("Easy_Gap.pattern", gap)), level: 1);

        var result = BoardCheck.Solve(host, board);

        Assert.True(result.Solved, result.Summary);
        Assert.Contains(result.Steps, s => s.To.X == 2);
    }

    /// <summary>Small boards whose answer is known: each needs the solver to read one tile's rhythm or rule.</summary>
    public static TheoryData<string, string> Fixtures => new()
    {
        {
            "spikes",
            // One row of spikes all across, up 2 s and down 2 s: the only way on waits for them to sink.
            "type = Easy\ngrid\n###...###\n###...###\n###^^^###\n###...###\nend\nat 3,2 spikeUp = true\nat 4,2 spikeUp = true\nat 5,2 spikeUp = true\n"
        },
        {
            "door",
            // The way on is a door; its plate lies off to the side, behind the knight.
            "type = Easy\ngrid\n####d####\n###...###\n#o.....##\n###...###\nend\nat 1,2 switchConnectedTiles -> 4,0\n"
        },
        {
            "platform",
            // A chasm two rows deep: only the raft crosses it.
            "type = Easy\ngrid\n###...###\n#_______#\n#_______#\n#___P___#\n###...###\nend\nat 4,3 movingDirection = Vertical\nat 4,3 positiveMoves = 2\nat 4,3 platformChangeDelay = 1\n"
        },
        {
            "slide",
            // A belt across the only way: it carries the knight left and turns it into the wall at the corner,
            // where it is free again and goes on by the left.
            "type = Easy\ngrid\n##.######\n##.######\n##.+III##\n######.##\n###....##\nend\nat 3,2 currentDirection = RIGHT_TOP\nat 4,2 currentDirection = RIGHT_LEFT\nat 5,2 currentDirection = RIGHT_LEFT\nat 6,2 currentDirection = RIGHT_LEFT\n"
        },
        {
            "axe",
            // One tile of corridor, chopped once a rest by the axe beside it.
            "type = Easy\ngrid\n####.####\n####.####\n###A.####\n####.####\nend\nat 3,2 standCycle = FRONT\n"
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_board_that_needs_a_tile_read_right_is_won_and_its_plan_does_what_the_tile_asks(string name, string middle)
    {
        var (host, board) = Build(Patterns(("Easy_Fixture.pattern", middle)), level: 1);

        var (result, timeline) = BoardCheck.SolveWithTimeline(host, board);

        Assert.True(result.Solved, $"{name}: {result.Summary}");
        Assert.Contains(board.SpawnedPatterns, p => p.Name == "Easy_Fixture");
        switch (name)
        {
            case "spikes":
                Assert.True(result.HardestSpot!.Value.WaitFrames > 0, "the spikes start up: the plan must wait for them");
                break;
            case "door":
                // The plate (column 1) is visited before the door (the only cell of its row) is crossed.
                var steps = result.Steps.ToList();
                var plate = steps.FindIndex(s => s.To.X == -3);
                var door = steps.FindIndex(s => timeline!.Cell(s.To)?.Kind == CellKind.Door);
                Assert.True(plate >= 0 && door > plate, string.Join("; ", steps));
                break;
            case "platform":
                // Some step starts over the chasm: from the raft.
                Assert.Contains(result.Steps, s => timeline!.Cell(s.From) is null or { Kind: CellKind.Hole });
                break;
            case "slide":
                // One step onto the belt ends on the corner (column 3), pushed against the wall.
                Assert.True(result.Steps.Any(s => s.To.X == -1 && Math.Abs(s.To.X - s.From.X) > 1), string.Join("; ", result.Steps));
                break;
        }
    }

    private static CryptstepGame Patterns(params (string FileName, string Text)[] middles) =>
        TestWorld.Game(patternTexts: [("Start_T.pattern", Start), ("End_T.pattern", End), .. middles]);

    private static (HeadlessHost Host, BoardManager Board) Build(CryptstepGame game, int level, ulong seed = 3)
    {
        var host = TestWorld.Host(game, seed);
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        var board = host.Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!;
        board.minBoardLength = 4;
        board.SetupScene(level);
        host.Step(2);
        return (host, board);
    }
}
