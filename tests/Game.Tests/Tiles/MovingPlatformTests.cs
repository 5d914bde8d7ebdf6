using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Game.Tests.Characters;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

/// <summary>The raft's run along its rail, its ends and pauses, and the characters it carries.</summary>
public class MovingPlatformTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Two frames of travel at 4 units a second.</summary>
    private const float TwoFrames = 2f * 4f * Frame;

    /// <summary>
    /// Two tiles out to +x, one to −x, at the default 4 units/s and 0.3 s pauses: home → +8 in 2 s, rest,
    /// → −4 in 3 s, rest, → +8 in 3 s. The piece's local x at each time, within two frames of travel.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1.0f, 4f)]
    [InlineData(2.1f, 8f)]
    [InlineData(2.3f, 8f)]
    [InlineData(3.32f, 4f)]
    [InlineData(5.4f, -4f)]
    [InlineData(5.6f, -4f)]
    [InlineData(7.12f, 2f)]
    [InlineData(8.7f, 8f)]
    public void The_piece_runs_from_home_to_one_end_then_end_to_end_with_a_rest_at_each(float seconds, float x)
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 2, negativeMoves = 1 });

        board.RunFor(seconds);

        var piece = platform.Platform!.Transform.LocalPosition;
        Assert.Equal(x, piece.X, TwoFrames);
        Assert.Equal(0f, piece.Y);
        Assert.Equal(0f, piece.Z);
    }

    [Fact]
    public void Each_arrival_plays_the_clip_and_the_next_leg_waits_the_delay()
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 2, negativeMoves = 1 });

        board.RunFor(9f);

        // Arrivals at 2 s, then every 0.3 s rest + 3 s leg, each up to a few frames late: the frame after the
        // piece reached its end, and the timed call's own frame.
        var arrivals = board.Sounds.Events.Where(e => e.Kind == AudioEventKind.Play && e.ClipName == "arrive").Select(e => (float)e.Time).ToList();
        Assert.Equal(3, arrivals.Count);
        Assert.Equal(2f, arrivals[0], 2f * Frame);
        Assert.Equal(3.3f, arrivals[1] - arrivals[0], 3f * Frame);
        Assert.Equal(3.3f, arrivals[2] - arrivals[1], 3f * Frame);
    }

    [Fact]
    public void The_rest_at_an_end_lasts_the_delay()
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 1, platformChangeDelay = 0.5f });
        board.RunUntil(() => board.Sounds.PlayedNames().Count == 1);
        var piece = platform.Platform!.Transform;

        board.RunFor(0.48f);
        Assert.Equal(4f, piece.LocalPosition.X);
        board.RunFor(0.05f);
        Assert.True(piece.LocalPosition.X < 4f);
    }

    [Theory]
    [InlineData(0, 0, 100f, 0f)]
    [InlineData(2, 1, 400f, 2f)]
    [InlineData(0, 3, 400f, -6f)]
    [InlineData(4, 0, 500f, 8f)]
    public void The_rail_spans_the_run_and_half_a_tile_beyond_each_end(int positive, int negative, float scaleX, float x)
    {
        var (_, platform) = Raft(new MovingPlatform { positiveMoves = positive, negativeMoves = negative });

        var rail = platform.Rail!.Transform;
        Assert.Equal(new Vector3(scaleX, 1f, 1f), rail.LocalScale);
        Assert.Equal(new Vector3(x, 0f, 0f), rail.LocalPosition);

        // The rail's mesh is one tile at x scale 100: the drawn rail is as long as the run plus one tile.
        var drawn = rail.GetChild(0).LocalToWorldMatrix;
        Assert.Equal((positive + negative + 1) * 1f, new Vector3(drawn.M11, drawn.M12, drawn.M13).Length(), 4);
    }

    [Fact]
    public void A_vertical_platform_is_turned_a_quarter_and_its_positive_moves_head_for_the_far_end()
    {
        var (board, platform) = Raft(new MovingPlatform { movingDirection = MovingPlatform.Direction.Vertical, positiveMoves = 1 });

        Assert.Equal(90f, MathX.ToEuler(platform.Transform.LocalRotation).Y, 3);
        board.RunFor(1.1f);

        var world = platform.Platform!.Transform.Position;
        Assert.Equal(0f, world.X, 4);
        Assert.Equal(-4f, world.Z, 4);
    }

    [Fact]
    public void A_first_leg_of_no_length_arrives_at_once_and_rests_at_home_before_the_run()
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 0, negativeMoves = 1, movePositive = true });

        board.Step();
        Assert.Equal(["arrive"], board.Sounds.PlayedNames());
        board.RunFor(0.28f);
        Assert.Equal(0f, platform.Platform!.Transform.LocalPosition.X);
        board.RunFor(0.3f);
        Assert.True(platform.Platform!.Transform.LocalPosition.X < -0.5f);
    }

    [Fact]
    public void A_platform_without_a_run_stays_home_and_arrives_again_every_delay()
    {
        var (board, platform) = Raft(new MovingPlatform { platformChangeDelay = 0.5f });

        board.RunFor(2.2f);

        Assert.Equal(Vector3.Zero, platform.Platform!.Transform.LocalPosition);
        Assert.Equal(5, board.Sounds.PlayedNames().Count(n => n == "arrive"));
    }

    [Fact]
    public void A_new_speed_applies_to_the_leg_under_way_on_the_next_frame()
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 2 });
        board.RunFor(0.5f);
        var before = platform.Platform!.Transform.LocalPosition.X;

        platform.moveSpeed = 8f;
        board.Step();

        Assert.Equal(before + (8f * Frame), platform.Platform!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Set_up_twice_puts_the_piece_back_home_and_keeps_the_rail()
    {
        var (board, platform) = Raft(new MovingPlatform { positiveMoves = 1, negativeMoves = 1 });
        board.RunFor(0.5f);

        platform.Initialize();

        Assert.Equal(Vector3.Zero, platform.Platform!.Transform.LocalPosition);
        Assert.Equal(new Vector3(300f, 1f, 1f), platform.Rail!.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_rail_the_platform_still_runs_and_without_a_base_it_warns_once_and_stays()
    {
        var board = new CharacterBoard();
        board.Runtime.Templates.Register("TestTiles/BaseOnly", r =>
        {
            var v = new SceneObject(r, "BaseOnly");
            new SceneObject(r, MovingPlatform.BaseName).Transform.SetParent(v.Transform, false);
            return v;
        });
        board.Runtime.Templates.Register("TestTiles/RailOnly", r =>
        {
            var v = new SceneObject(r, "RailOnly");
            new SceneObject(r, MovingPlatform.RailName).Transform.SetParent(v.Transform, false);
            return v;
        });
        var railless = board.Place(0, 0, new MovingPlatform { positiveMoves = 1 }, "TestTiles/BaseOnly");
        var baseless = board.Place(2, 0, new MovingPlatform { positiveMoves = 1 }, "TestTiles/RailOnly");

        board.RunFor(1.1f);
        Assert.Equal(4f, railless.Platform!.Transform.LocalPosition.X);

        baseless.Initialize();
        board.RunFor(0.5f);
        Assert.Null(baseless.Platform);
        Assert.Single(board.Warnings, w => w.Contains("no \"Base\" part", StringComparison.Ordinal));
    }

    [Fact]
    public void Its_ground_cell_is_on_the_moving_piece_and_tagged_so_enemies_keep_off()
    {
        var (_, platform) = Raft(new MovingPlatform());

        var cell = platform.SceneObject.GetComponentInChildren<GroundCollider>()!;
        Assert.Equal(Tags.MovingPlatform, cell.SceneObject.Tag);
        Assert.Same(platform.Platform!.Transform, cell.Transform.Parent);
        Assert.Same(platform.SceneObject, cell.levelTile);
    }

    /// <summary>
    /// A character steps onto the raft at home, rides it over the gap without a step of its own, keeping
    /// the same place on the raft in every frame, steps off onto the far bank, and later steps back on.
    /// </summary>
    [Fact]
    public void A_character_rides_across_the_gap_steps_off_and_steps_back_on()
    {
        // Floor at x 0, the raft's home at x 1, a gap at x 2, the far bank at x 3.
        var board = new CharacterBoard(".  .");
        // Its first leg has no length, so it rests a second at home before it runs.
        var platform = board.Place(1, 0, new MovingPlatform { positiveMoves = 1, movePositive = false, platformChangeDelay = 1f }, MovingTileVisuals.Platform);
        var rider = board.AddCharacter<Stepper>(0, 0);
        board.Step();

        rider.Step(1, 0);
        board.RunUntil(() => rider.idle);
        Assert.True(rider.onMovingPlatform);
        Assert.Same(platform.Platform!.Transform, rider.Transform.Parent!.Parent);

        // Riding: every frame the rider is exactly where the raft is.
        var piece = platform.Platform.Transform;
        var offset = rider.Transform.Position - piece.Position;
        for (var i = 0; i < 40; i++)
        {
            board.Step();
            Assert.Equal(offset.X, (rider.Transform.Position - piece.Position).X, 4);
        }

        board.RunUntil(() => MathF.Abs(piece.Position.X - 8f) < 1e-4f);
        rider.Step(1, 0);
        board.RunUntil(() => rider.idle);
        Assert.True(Vector3.Distance(CharacterBoard.StandPoint(3, 0), rider.Transform.Position) < 1e-4f);
        Assert.Same(board.Cell(3, 0), rider.parentGroundCollider);
        Assert.False(rider.onMovingPlatform);

        // Back on while the raft still rests at the far end.
        rider.Step(-1, 0);
        board.RunUntil(() => rider.idle);
        Assert.True(rider.onMovingPlatform);
        Assert.Equal(8f, rider.Transform.Position.X, 3);
    }

    [Fact]
    public void A_character_stepping_off_the_raft_over_the_gap_falls()
    {
        var board = new CharacterBoard(".   .");
        board.Place(1, 0, new MovingPlatform { positiveMoves = 2, movePositive = false, platformChangeDelay = 1f }, MovingTileVisuals.Platform);
        var rider = board.AddCharacter<Stepper>(0, 0);
        board.Step();
        rider.Step(1, 0);
        board.RunUntil(() => rider.idle);

        // Off sideways, over nothing, halfway through the run.
        board.RunFor(1.6f);
        rider.Step(0, 1);
        board.RunFor(1f);

        Assert.False(rider.idle);
        Assert.True(rider.Transform.Position.Y < 0f);
        Assert.Null(rider.Transform.Parent?.SceneObject.GetComponent<GroundCollider>());
        Assert.Contains("fall", board.Sounds.PlayedNames());
    }

    private static (CharacterBoard Board, MovingPlatform Platform) Raft(MovingPlatform platform)
    {
        var board = new CharacterBoard();
        board.Place(0, 0, platform, MovingTileVisuals.Platform);
        platform.myAudio!.Clip = new AudioClip("arrive", new float[441]);
        return (board, platform);
    }
}
