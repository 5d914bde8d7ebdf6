using Cryptstep.Bots;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Game.Tests.Bots;

/// <summary>
/// The enemies run forward on a small open floor (7 × 10 cells, the knight at (0, 0) facing forward, −z):
/// a skeleton two cells ahead of it, rested and about to decide, with the skeleton template's timings.
/// </summary>
public class EnemyForecastTests
{
    private const float FrameTime = 1f / 60f;
    private const int KnightStep = 24;

    [Theory]
    // Standing still: the skeleton steps next to the knight (30 frames), winds up (30) and strikes.
    [InlineData(-1, StepDirection.Wait, StepDirection.Wait, 1000, true)]
    // The same blow begins after the frames counted: the knight could still step away at its next look.
    [InlineData(-1, StepDirection.Wait, StepDirection.Wait, 20, false)]
    // Two steps sideways at once: the skeleton, chasing, turns after the knight but never gets it in reach in time.
    [InlineData(-1, StepDirection.Left, StepDirection.Left, 60, false)]
    // A blow already winding up over the knight's cell falls in 20 frames: standing is struck...
    [InlineData(20, StepDirection.Wait, StepDirection.Wait, 0, true)]
    // ...a step back or aside clears the blade in time...
    [InlineData(20, StepDirection.Back, StepDirection.Wait, 0, false)]
    [InlineData(20, StepDirection.Right, StepDirection.Wait, 0, false)]
    // ...but not when the blow falls in 8 frames: the knight is still over the cell ahead.
    [InlineData(8, StepDirection.Back, StepDirection.Wait, 0, true)]
    public void A_skeletons_blow_lands_only_on_a_knight_still_in_its_reach_when_it_falls(int windUpLeft, StepDirection first, StepDirection second, int countUntil, bool struck)
    {
        var forecast = Forecast();
        var skeleton = Skeleton(new GridCell(0, -2));
        if (windUpLeft >= 0)
        {
            skeleton.Cell = skeleton.To = new GridCell(0, -1);
            skeleton.Rested = 0f;
            skeleton.WindUpLeft = windUpLeft;
        }

        forecast.Add(skeleton);
        var path = new KnightPath(new GridCell(0, 0), StepDirection.Forward, KnightStep, 2, first, 2 + KnightStep + 2, second);

        var hit = forecast.FirstHit(path, countUntil, 200);

        Assert.Equal(struck, hit < int.MaxValue);
    }

    [Fact]
    public void A_chasers_blow_is_foreseen_at_the_frame_it_falls()
    {
        var forecast = Forecast();
        forecast.Add(Skeleton(new GridCell(0, -2)));
        var stand = new KnightPath(new GridCell(0, 0), StepDirection.Forward, KnightStep, 0, StepDirection.Wait, 0, StepDirection.Wait);

        // It decides at once, steps for 30 frames, winds up for 30 from the frame it lands: the blade is out about a second from now.
        var hit = forecast.FirstHit(stand, 1000, 200);

        Assert.InRange(hit, 58, 66);
    }

    [Fact]
    public void A_skeleton_never_turns_back_so_one_heading_away_does_not_come_back_for_the_knight_behind_it()
    {
        var forecast = Forecast();
        var skeleton = Skeleton(new GridCell(0, -2));
        skeleton.Facing = StepDirection.Forward;
        skeleton.Heading = StepDirection.Forward;
        forecast.Add(skeleton);
        var stand = new KnightPath(new GridCell(0, 0), StepDirection.Forward, KnightStep, 0, StepDirection.Wait, 0, StepDirection.Wait);

        // Barred from stepping back towards the knight, it steps aside first; only its next step brings it round,
        // so the blow comes a whole rest and step later than a head-on chase's.
        var hit = forecast.FirstHit(stand, 1000, 400);

        Assert.True(hit > 100, $"struck in frame {hit}");
    }

    [Fact]
    public void A_bolt_in_flight_strikes_a_knight_standing_in_its_line_but_not_one_stepping_out_of_it()
    {
        var forecast = Forecast();
        var grid = new GridFrame(0f, 0f);
        var from = grid.StandPoint(new GridCell(-3, 0));
        forecast.Add(new BoltSnapshot(new System.Numerics.Vector2(from.X, from.Z), new System.Numerics.Vector2(1f, 0f), 10f * FrameTime, 16f, true));

        var stand = forecast.FirstHit(new KnightPath(new GridCell(0, 0), StepDirection.Forward, KnightStep, 0, StepDirection.Wait, 0, StepDirection.Wait), 0, 200);
        var away = forecast.FirstHit(new KnightPath(new GridCell(0, 0), StepDirection.Forward, KnightStep, 0, StepDirection.Back, KnightStep, StepDirection.Wait), 0, 200);

        Assert.InRange(stand, 40, 70);
        Assert.Equal(int.MaxValue, away);
    }

    private static EnemyForecast Forecast()
    {
        var timeline = new BoardTimeline(FrameTime, new GridFrame(0f, 0f));
        for (var x = -3; x <= 3; x++)
        {
            for (var z = -6; z <= 3; z++)
            {
                timeline.GetOrAddCell(new GridCell(x, z)).Kind = CellKind.Ground;
            }
        }

        var forecast = new EnemyForecast();
        forecast.Clear(timeline, FrameTime);
        return forecast;
    }

    /// <summary>A skeleton as its template makes it (0.5 s steps, 0.8 s rests, a 0.5 s wind-up), facing the knight and rested.</summary>
    private static EnemySnapshot Skeleton(GridCell at) => new()
    {
        Cell = at,
        To = at,
        StepFrames = 30,
        Facing = StepDirection.Back,
        Heading = StepDirection.Wait,
        Rested = 0.8f,
        RestTime = 0.8f,
        Target = TargetType.Type1,
        Active = true,
        Reach = 1,
        WindUpFrames = 30,
        StrikeFrames = 10,
        RecoverFrames = 36,
        WindUpLeft = -1,
        Counted = true,
        Branches = 2,
    };
}
