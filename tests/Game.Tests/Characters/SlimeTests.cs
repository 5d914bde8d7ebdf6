using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

public class SlimeTests
{
    /// <summary>The slime at (2, -4) faces +z; the player stands <paramref name="dx"/>, <paramref name="dz"/> tiles off it, <paramref name="dy"/> units up.</summary>
    [Theory]
    [InlineData(0, 2, 0f, true)]
    [InlineData(0, 1, 0f, true)]
    [InlineData(0, 3, 0f, false)]
    [InlineData(1, 2, 0f, false)]
    [InlineData(0, 2, 1f, false)]
    [InlineData(0, -2, 0f, false)]
    public void A_slime_fires_only_straight_ahead_level_and_within_two_tiles(int dx, int dz, float dy, bool fires)
    {
        var (board, slime) = SlimeBoard(".....", ".....", ".....", ".....", ".....");
        Begin(board, new Vector3(dx * 4f, dy, dz * 4f) + CharacterBoard.StandPoint(2, -4));

        // With a shot due after about one second and the next after two, 1.5 seconds has room for
        // exactly one.
        var shots = Shots(board, slime, 1.5f);

        Assert.Equal(fires ? 1 : 0, shots.Count);
    }

    [Fact]
    public void A_shot_flies_from_the_barrel_along_the_slimes_facing_with_its_range_and_speed_and_the_next_comes_a_second_later()
    {
        var (board, slime) = SlimeBoard(".", ".", ".");
        Begin(board, CharacterBoard.StandPoint(0, 0));
        // The timer is also near its full value at the start, before anything was fired, so the
        // bullet count is needed to tell a fresh shot from a fresh slime.
        board.RunUntil(() => slime.timeToFire > 0.9f && slime.timeToFire <= slime.attackTime && ActiveBullets(board).Count == 1);

        var bullet = Assert.Single(ActiveBullets(board));
        Assert.Equal(3f, bullet.maxDistanceInTiles);
        Assert.Equal(10f, bullet.moveSpeed);
        Assert.True(Vector3.Distance(Vector3.UnitZ, bullet.Transform.Forward) < 1e-4f);
        var fromBarrel = bullet.Transform.Position - slime.barrel!.Transform.Position;
        // The bullet may already have flown a little way when it is first seen, so it may be up to
        // half a unit ahead of the barrel, but not off to the side or behind it.
        Assert.True(MathF.Abs(fromBarrel.X) < 1e-4f && MathF.Abs(fromBarrel.Y) < 1e-4f && fromBarrel.Z is >= 0f and < 0.5f, $"{fromBarrel}");

        var shots = Shots(board, slime, 2.5f);
        Assert.Equal(2, shots.Count);
        // The slime can only fire on a frame, so the gap may exceed attackTime by up to one frame.
        // The thousandth either way absorbs rounding.
        Assert.InRange(shots[1] - shots[0], slime.attackTime - 1e-3f, slime.attackTime + board.Host.FrameTime + 1e-3f);
    }

    [Fact]
    public void A_wall_in_the_line_holds_the_shot_without_resetting_the_timer_and_it_comes_as_soon_as_the_line_clears()
    {
        var (board, slime) = SlimeBoard(".", "#", ".");
        Begin(board, CharacterBoard.StandPoint(0, 0));

        Assert.Empty(Shots(board, slime, 1.5f));
        // The timer runs on below zero while the wall holds the shot: about 1 s less the 1.5 s run
        // gives -0.5.
        Assert.True(slime.timeToFire < -0.4f);
        Assert.True(slime.playerInRange);

        board.Tile(0, -1).SetActive(false);
        board.Step();

        // One frame after the wall is gone the shot has left and the timer is back near its full
        // value. Had the blocked time reset the timer, the slime would still be waiting.
        Assert.Equal(slime.attackTime, slime.timeToFire, 0.05f);
        Assert.Single(ActiveBullets(board));
    }

    [Theory]
    [InlineData(MovementStyle.DISCRETE_JUMP, false)]
    [InlineData(MovementStyle.DISCRETE_WALK, true)]
    public void A_hopping_slime_holds_its_fire_mid_hop_and_a_walking_one_does_not(MovementStyle style, bool fires)
    {
        var (board, slime) = SlimeBoard(".", ".", ".", style);
        Begin(board, CharacterBoard.StandPoint(0, 0));
        // Set by hand to imitate a character in mid-step. It has to come after Begin, so that the
        // start-up frame can't overwrite it.
        slime.characterController!.idle = false;

        var shots = Shots(board, slime, 1.2f);

        Assert.Equal(fires ? 1 : 0, shots.Count);
    }

    private static (CharacterBoard Board, Slime Slime) SlimeBoard(string a, string b, string c, MovementStyle style = MovementStyle.DISCRETE_JUMP) =>
        SlimeBoard([a, b, c], style);

    private static (CharacterBoard Board, Slime Slime) SlimeBoard(string a, string b, string c, string d, string e) => SlimeBoard([a, b, c, d, e], MovementStyle.DISCRETE_JUMP);

    /// <summary>A board with the slime on its bottom row's middle cell, facing +z, switched off (a slime aims anyway), and a pool.</summary>
    private static (CharacterBoard Board, Slime Slime) SlimeBoard(string[] rows, MovementStyle style)
    {
        var board = new CharacterBoard(rows);
        new SceneObject(board.Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        // The middle column is half the row length rounded down and the bottom row is 1 minus the
        // row count: five rows of five give (2, -4), three rows of one give (0, -2).
        var controller = board.AddCharacter<XOLVAIController>(rows[0].Length / 2, 1 - rows.Length, style);
        var barrel = new SceneObject(board.Runtime, "Barrel");
        barrel.Transform.SetParent(controller.Transform, false);
        // As a child of the controller the barrel turns with the slime, so this offset stays 1
        // unit up and 2.3 units ahead whichever way it faces.
        barrel.Transform.LocalPosition = new Vector3(0f, 1f, 2.3f);
        var slime = controller.SceneObject.AddComponent(new Slime { barrel = barrel, bullet = board.Runtime.Templates.Get(BulletTemplate.Path) });
        return (board, slime);
    }

    /// <summary>Places the player stand-in and runs the first frame, in which everything starts.</summary>
    private static void Begin(CharacterBoard board, Vector3 playerPosition)
    {
        AddPlayer(board, playerPosition);
        board.Step();
    }

    /// <summary>A stand-in for the player: only its place matters (no collider, so bolts fly through it).</summary>
    private static void AddPlayer(CharacterBoard board, Vector3 position)
    {
        var player = new SceneObject(board.Runtime, "Player") { Tag = Tags.Player };
        player.Transform.Position = position;
    }

    private static List<Bullet> ActiveBullets(CharacterBoard board) => board.Runtime.FindComponents<Bullet>();

    /// <summary>The game times at which the slime fired during <paramref name="seconds"/>.</summary>
    private static List<float> Shots(CharacterBoard board, Slime slime, float seconds)
    {
        // A shot is recognised by the timer rising across a frame, as it otherwise only falls.
        // Counting bullets instead would miss one that had already come to its end.
        var shots = new List<float>();
        // Rounded up, so the run is never shorter than the time asked for.
        var frames = (int)MathF.Ceiling(seconds / board.Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            var before = slime.timeToFire;
            board.Step();
            if (slime.timeToFire > before)
            {
                shots.Add(board.Runtime.Time.Time);
            }
        }

        return shots;
    }
}
