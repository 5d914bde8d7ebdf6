using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Solving;

namespace Cryptstep.Game.Tests.Solving;

/// <summary>Floors built by the floor controller itself (turned round, laid towards +z) and solved from the knight's landing.</summary>
public class FloorCheckTests
{
    private const string Start = "type = Start\ngrid\n###...###\n###...###\n###.S.###\nend\n";
    private const string End = "type = End\ngrid\n###.G.###\n#.......#\n#.......#\nend\n";

    // A belt across the only way: it carries the knight to the corner, against the wall, and it goes on from there.
    // The belt's directions are in the pattern's own axes, which a floor turns round.
    private const string Slide = "type = Easy\ngrid\n##.######\n##.######\n##.+III##\n######.##\n###....##\nend\n"
        + "at 3,2 currentDirection = RIGHT_TOP\nat 4,2 currentDirection = RIGHT_LEFT\nat 5,2 currentDirection = RIGHT_LEFT\nat 6,2 currentDirection = RIGHT_LEFT\n";

    // Spikes all across, up from the start: the plan waits for them to sink.
    private const string Spikes = "type = Easy\ngrid\n###...###\n###...###\n###^^^###\n###...###\nend\nat 3,2 spikeUp = true\nat 4,2 spikeUp = true\nat 5,2 spikeUp = true\n";

    [Theory]
    [InlineData("slide")]
    [InlineData("spikes")]
    public void A_floor_is_won_from_where_the_knight_lands_and_its_plan_starts_after_the_slide_in(string name)
    {
        var middle = name == "slide" ? Slide : Spikes;
        var game = TestWorld.Game(patternTexts: [("Start_T.pattern", Start), ("End_T.pattern", End), ("Easy_Fixture.pattern", middle)]);

        var found = new FloorCheck(game).Solve(floor: 1, seed: 1);

        Assert.True(found.Result.Solved, found.Note);
        Assert.True(found.Rows >= 13, $"the floor is {found.Rows} rows long");
        var arrival = FloorCheck.ArrivalFrame(0.875f, 1f / 60f);
        Assert.True(found.Result.Steps[0].StartFrame >= arrival, $"the first step starts in frame {found.Result.Steps[0].StartFrame}, before the knight has landed");
        // The floor runs towards +z: the goal lies ahead of the start that way.
        Assert.True(found.Result.Steps[^1].To.Z > found.Result.Steps[0].From.Z);
        if (name == "slide")
        {
            // Carried along the belt to its corner (three cells across), where the way goes on.
            Assert.Contains(found.Result.Steps, s => Math.Abs(s.To.X - s.From.X) == 3);
        }
        else
        {
            Assert.Contains("Easy_Fixture", found.Note);
        }
    }
}
