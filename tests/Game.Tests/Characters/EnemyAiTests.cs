using System.Numerics;
using Cryptstep.Engine.Mathematics;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

public class EnemyAiTests
{
    /// <summary>
    /// One decision of a chaser: the board (rows joined by '|', row i at z = -i), the enemy's and the player's
    /// cells, the direction the enemy is already going, and the step it must choose.
    /// </summary>
    [Theory]
    // Next to the player: its cell is held, so the nearer of the two free cells beside it, the earlier in the order on a tie.
    [InlineData("...|...|...", 1, -1, 0, -1, 0, 0, 0, -1)]
    [InlineData("...|...|...", 1, -1, 2, -1, 0, 0, 0, -1)]
    [InlineData("...|...|...", 1, -1, 1, 0, 0, 0, -1, 0)]
    // Going +x with the target behind: never straight back, so a side step.
    [InlineData(".....|.....|.....", 2, -1, 0, -1, 1, 0, 0, -1)]
    // Going +x into a dead end, target behind: nothing but the way back is free, so it stays.
    [InlineData("###|...|###", 2, -1, 0, -1, 1, 0, 0, 0)]
    // The straight way is a moving platform's cell: never chosen.
    [InlineData("...|.P.|...", 1, 0, 1, -2, 0, 0, -1, 0)]
    // A wall and a hole are no way either.
    [InlineData("...|.#.|...", 1, 0, 1, -2, 0, 0, -1, 0)]
    [InlineData("...|. .|...", 1, 0, 1, -2, 0, 0, -1, 0)]
    public void A_decision_takes_the_free_neighbour_nearest_the_target_never_reversing(
        string layout, int ex, int ez, int px, int pz, int h, int v, int wantH, int wantV)
    {
        var board = new CharacterBoard(layout.Split('|'));
        var player = AddPlayer(board, px, pz);
        var enemy = AddEnemy(board, ex, ez, TargetType.Type1);
        enemy.horizontal = h;
        enemy.vertical = v;

        board.Step();

        Assert.Equal((wantH, wantV), (enemy.horizontal, enemy.vertical));
        Assert.Equal(player.Transform.Position, enemy.targetPosition);
        if ((wantH, wantV) == (0, 0))
        {
            Assert.True(enemy.idle);
            Assert.Equal(CharacterBoard.StandPoint(ex, ez), enemy.Transform.Position);
        }
        else
        {
            Assert.False(enemy.idle);
            Assert.Same(board.Cell(ex + wantH, ez + wantV), enemy.targetGroundCollider);
        }

        Assert.True(board.Cell(px, pz).occupied);
    }

    [Fact]
    public void An_enemy_that_stayed_in_a_dead_end_may_turn_back_on_its_next_decision()
    {
        var board = new CharacterBoard("###", "...", "###");
        AddPlayer(board, 0, -1);
        var enemy = AddEnemy(board, 2, -1, TargetType.Type1);
        enemy.horizontal = 1;
        board.Step();
        Assert.Equal((0, 0), (enemy.horizontal, enemy.vertical));

        board.RunUntil(() => !enemy.idle);

        Assert.Equal((-1, 0), (enemy.horizontal, enemy.vertical));
    }

    [Fact]
    public void The_first_decision_is_immediate_and_later_rests_count_only_idle_frames()
    {
        var board = new CharacterBoard(".....");
        AddPlayer(board, 4, 0);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type1);
        var dt = board.Host.FrameTime;

        board.Step();
        Assert.False(enemy.idle);

        var stepFrames = 0;
        while (!enemy.idle)
        {
            Assert.Equal(0f, enemy.currentMovementDelay);
            board.Step();
            stepFrames++;
        }

        Assert.InRange(stepFrames * dt, enemy.moveTime - dt, enemy.moveTime + dt);
        var restFrames = 0;
        while (enemy.idle)
        {
            board.Step();
            restFrames++;
        }

        // The frame that decides is the first that finds the rest full: 0.8 s of idle frames before it.
        Assert.InRange(restFrames * dt, enemy.movementDelay, enemy.movementDelay + (2 * dt));
    }

    [Fact]
    public void Sliding_ground_is_entered_and_then_followed_without_a_rest()
    {
        var board = new CharacterBoard(".S...");
        AddPlayer(board, 4, 0);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type1);
        board.Step();
        board.RunUntil(() => enemy.onSlidingGround);
        Assert.Equal((1, 0), (enemy.horizontal, enemy.vertical));

        // One frame lost to the skipped turn, then straight on with the tile's step time.
        board.Step();
        Assert.True(enemy.idle);
        board.Step();

        Assert.False(enemy.idle);
        Assert.Same(board.Cell(2, 0), enemy.targetGroundCollider);
        Assert.Equal(CharacterBoard.SlideTime, enemy.moveTime);
    }

    [Theory]
    [InlineData(0f, 0f, 16f)]
    [InlineData(90f, 16f, 0f)]
    [InlineData(180f, 0f, -16f)]
    [InlineData(270f, -16f, 0f)]
    public void A_head_off_enemy_aims_four_tiles_ahead_of_the_way_the_player_faces(float playerYaw, float dx, float dz)
    {
        var board = new CharacterBoard("...", "...", "...");
        var player = AddPlayer(board, 2, -2);
        player.Transform.Rotation = MathX.Euler(0f, playerYaw, 0f);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type2);

        board.Step();

        var want = player.Transform.Position + new Vector3(dx, 0f, dz);
        Assert.True(Vector3.Distance(want, enemy.targetPosition) < 1e-3f, $"aims at {enemy.targetPosition}, not {want}");
    }

    [Fact]
    public void A_roamer_draws_a_new_point_within_eight_tiles_of_the_player_at_every_decision()
    {
        var board = new CharacterBoard(".....", ".....", ".....");
        var player = AddPlayer(board, 4, -2);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type3);
        enemy.movementDelay = 0.05f;
        var points = new List<Vector3>();
        board.Step();
        for (var frame = 0; frame < 400 && points.Count < 6; frame++)
        {
            // A decision is due on a frame that starts idle with the rest full; it always draws.
            var due = enemy.idle && enemy.currentMovementDelay >= enemy.movementDelay;
            board.Step();
            if (due)
            {
                points.Add(enemy.targetPosition);
            }
        }

        Assert.Equal(6, points.Count);
        Assert.Equal(points.Count, points.Distinct().Count());
        Assert.All(points, p =>
        {
            var offset = p - player.Transform.Position;
            Assert.Equal(0f, offset.Y);
            Assert.InRange(offset.Length(), 0f, 32f);
        });
    }

    [Fact]
    public void A_roamer_far_off_in_both_directions_simply_chases()
    {
        var rows = new string[10];
        rows[0] = ".         ";
        for (var i = 1; i < 9; i++)
        {
            rows[i] = "";
        }

        rows[9] = "         .";
        var board = new CharacterBoard(rows);
        var player = AddPlayer(board, 9, -9);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type3);

        board.Step();

        Assert.Equal(player.Transform.Position, enemy.targetPosition);
    }

    [Fact]
    public void Two_enemies_choosing_one_cell_in_one_frame_the_second_is_blocked()
    {
        var board = new CharacterBoard("...", "#.#");
        AddPlayer(board, 1, -1);
        var left = AddEnemy(board, 0, 0, TargetType.Type1);
        var right = AddEnemy(board, 2, 0, TargetType.Type1);

        board.Step();

        var movers = new[] { left, right }.Where(e => !e.idle).ToList();
        var mover = Assert.Single(movers);
        var blocked = mover == left ? right : left;
        Assert.Same(board.Cell(1, 0), mover.targetGroundCollider);
        Assert.Equal((0, 0), (blocked.horizontal, blocked.vertical));
        Assert.True(blocked.idle);
        Assert.True(board.Cell(1, 0).occupied);
    }

    [Fact]
    public void Without_a_player_or_switched_off_an_enemy_stands_idle()
    {
        var board = new CharacterBoard("...");
        var player = AddPlayer(board, 2, 0);
        var enemy = AddEnemy(board, 0, 0, TargetType.Type1);
        enemy.activate = false;
        board.Step(10);
        Assert.True(enemy.idle);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), enemy.Transform.Position);

        board.Runtime.Destroy(player.SceneObject);
        board.Step();
        enemy.activate = true;
        board.Step(10);

        Assert.True(enemy.idle);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), enemy.Transform.Position);
    }

    private static Stepper AddPlayer(CharacterBoard board, int x, int z)
    {
        var player = board.AddCharacter<Stepper>(x, z);
        player.SceneObject.Tag = Tags.Player;
        return player;
    }

    private static XOLVAIController AddEnemy(CharacterBoard board, int x, int z, TargetType type)
    {
        var enemy = board.AddCharacter<XOLVAIController>(x, z);
        enemy.targetType = type;
        enemy.activate = true;
        return enemy;
    }
}
