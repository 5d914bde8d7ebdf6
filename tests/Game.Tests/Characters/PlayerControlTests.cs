/*
 * Each case builds a small board, schedules input for coming frames through the board's simulated
 * input, runs game time on and compares the player's exact position with a cell's stand point.
 * Most cases start from NewBoard, which puts an activated player on the middle cell (1, -1) with
 * its first frame already run, so a step any of the four ways has ground to land on. Input is
 * given relative to NextFrame and must be scheduled before the frames that should see it are run.
 * The flip switches are static fields of the controller, so they belong to no single board.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>
/// The player on a 3 × 3 board seen by the level camera: world +z runs to the screen's right, world −x up it.
/// The 1280 × 720 screen makes a tap any touch that moves up to 18 pixels.
/// </summary>
public class PlayerControlTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// With tapToMove on, a drag of 17 pixels is still a tap and steps to −z even when flipped,
    /// while 40 pixels is a swipe to the right: +z, or −z when flipped. With tapToMove off every
    /// touch counts as a swipe: 17 pixels already steps to +z, and a touch without movement gives
    /// −z, which the flip switches then turn into +z.
    /// </summary>
    [Theory]
    // Movement to the right in pixels, tapToMove, both flip switches, the expected step (x, z).
    [InlineData(0f, true, false, 0, -1)]
    [InlineData(17f, true, false, 0, -1)]
    [InlineData(17f, true, true, 0, -1)]
    [InlineData(40f, true, false, 0, 1)]
    [InlineData(40f, true, true, 0, -1)]
    [InlineData(0f, false, false, 0, -1)]
    [InlineData(0f, false, true, 0, 1)]
    [InlineData(17f, false, false, 0, 1)]
    public void A_tap_steps_towards_minus_z_whatever_the_flip_switches(float drag, bool tapToMove, bool flip, int dx, int dz)
    {
        var (board, player) = NewBoard();
        player.tapToMove = tapToMove;
        // These are static, so they apply to every character and not just to this player.
        XOLVCharacterController.flipHorizontalInput = flip;
        XOLVCharacterController.flipVerticalInput = flip;

        // A touch without movement goes through Tap, since a drag of zero has no end point apart
        // from its start.
        if (drag == 0f)
        {
            board.Input.Tap(board.NextFrame, Centre);
        }
        else
        {
            board.Input.Swipe(board.NextFrame, Centre, Centre + new Vector2(drag, 0f), frames: 3);
        }

        // One second is enough for the step to finish, so the comparison below sees a player at
        // rest on a stand point and not one between two cells.
        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(1 + dx, -1 + dz), player.Transform.Position);
    }

    /// <summary>
    /// Screen y grows upwards here, so (0, 200) is a swipe up and steps to −x. A slanted swipe goes
    /// to the nearer axis: (150, 100) leans to the right and gives +z, and (-100, -150) leans down
    /// and gives +x.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 0, 1)]
    [InlineData(-200f, 0f, 0, -1)]
    [InlineData(0f, 200f, -1, 0)]
    [InlineData(0f, -200f, 1, 0)]
    [InlineData(150f, 100f, 0, 1)]
    [InlineData(-100f, -150f, 1, 0)]
    public void A_swipe_steps_along_the_axis_whose_screen_image_lies_closest_towards_its_end(float x, float y, int dx, int dz)
    {
        var (board, player) = NewBoard();

        board.Input.Swipe(board.NextFrame, Centre, Centre + new Vector2(x, y));

        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(1 + dx, -1 + dz), player.Transform.Position);
    }

    /// <summary>
    /// This pins down the tie-break. With the axis images replaced by the screen's own right and
    /// up, (100, 100) lies 45 degrees from both and must give +z, and (-100, 100) must give −z,
    /// never an x step.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)]
    [InlineData(-100f, -1)]
    public void A_swipe_exactly_between_the_images_of_the_axes_is_a_z_step(float x, int dz)
    {
        var (board, player) = NewBoard();
        // Axes imaged at right angles and of equal length, so a diagonal lies exactly between them.
        player.verticalVector = Vector3.UnitX;
        // The vertical vector is the image of the z axis and the horizontal one that of the x
        // axis, the reverse of what the screen directions suggest.
        player.horizontalVector = Vector3.UnitY;

        board.Input.Swipe(board.NextFrame, Centre, Centre + new Vector2(x, 100f));

        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(1, -1 + dz), player.Transform.Position);
    }

    /// <summary>
    /// The step lasts one second, or 60 frames. A lead of 0.15 s puts the second input 9 frames
    /// before the end, at first + 51, and 0.45 s puts it 27 frames before, at first + 33. The swipe
    /// at 0.15 s is inside the quarter-second hold and is carried out; the one at 0.45 s has lapsed
    /// by the time the player is idle.
    /// </summary>
    [Theory]
    // By key or by swipe; how long before the first step ends the second direction is given; carried out?
    // A key press is kept until the character is free; a swipe only for the hold time.
    [InlineData(true, 0.15f, true)]
    [InlineData(true, 0.45f, true)]
    [InlineData(true, 0.95f, true)]
    [InlineData(false, 0.15f, true)]
    [InlineData(false, 0.45f, false)]
    public void A_direction_given_while_moving_is_carried_out_if_the_player_is_idle_within_a_quarter_second_or_at_once_when_by_key(bool byKey, float beforeIdle, bool carried)
    {
        var board = new CharacterBoard("...");
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        player.activate = true;
        // A step this long leaves room to place the second input well inside it, and makes the
        // frame arithmetic below come out at 60 frames a step.
        player.moveTime = 1f;
        board.Step();

        var first = board.NextFrame;
        board.Input.KeyStroke(first, Key.Down); // the screen's down is +x
        var given = first + 60 - (int)MathF.Round(beforeIdle * 60f);
        if (byKey)
        {
            board.Input.KeyStroke(given, Key.Down);
        }
        else
        {
            // Lifted (and so evaluated) on the frame given.
            board.Input.Swipe(given - 3, Centre, Centre + new Vector2(0f, -200f), frames: 2);
        }

        // Two steps of one second each fit in this time with room to spare, so a second step that
        // is missing was dropped and is not merely late.
        board.RunFor(3.5f);
        Assert.Equal(CharacterBoard.StandPoint(carried ? 2 : 1, 0), player.Transform.Position);
    }

    /// <summary>
    /// The player starts at z = -4 and the wall is at z = 0, so a single key press must carry it
    /// over three steps, to -3, -2 and -1, before the fourth is blocked.
    /// </summary>
    [Theory]
    [InlineData(MovementStyle.CONTINUOS_JUMP)]
    [InlineData(MovementStyle.CONTINUOS_WALK)]
    public void A_continuous_style_keeps_stepping_the_last_way_until_a_step_is_blocked(MovementStyle style)
    {
        var board = new CharacterBoard("#", ".", ".", ".", ".");
        var player = board.AddCharacter<XOLVPlayerController>(0, -4, style);
        player.activate = true;
        board.Step();

        board.Input.KeyStroke(board.NextFrame, Key.Right);
        board.RunFor(0.9f);
        // The key stroke is long over by now, so a player still under way with vertical at 1 is
        // repeating its last direction by itself.
        Assert.False(player.idle);
        Assert.Equal(1, player.vertical);

        board.RunFor(0.5f);
        Assert.True(player.idle);
        // A blocked step must clear the direction as well as the movement, or the continuous style
        // would try the wall again on the next frame.
        Assert.Equal((0, 0), (player.horizontal, player.vertical));
        Assert.Same(board.Cell(0, -1), player.parentGroundCollider);
        Assert.Equal(CharacterBoard.StandPoint(0, -1), player.Transform.Position);
        Assert.Equal("blocked", board.Sounds.PlayedNames()[^1]);

        // Another second without input shows that the stop is final.
        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(0, -1), player.Transform.Position);
    }

    /// <summary>
    /// The player needs one step to +z to reach the goal cell. The case without a hub shows that
    /// the player is switched off all the same and that a warning takes the place of the level
    /// event.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Standing_on_the_goal_ends_the_level_once_and_switches_the_player_off(bool withHub)
    {
        var board = new CharacterBoard("G", ".");
        var reached = 0;
        if (withHub)
        {
            board.AddHub().nextLevelEvents!.AddListener(() => reached++);
        }

        var player = board.AddCharacter<XOLVPlayerController>(0, -1);
        player.activate = true;
        board.Step();

        board.Input.KeyStroke(board.NextFrame, Key.Right);
        board.RunFor(1f);
        // This would lead back to (0, -1) if the player still listened. That it stays on the goal,
        // with the event counted once, shows that it was switched off.
        board.Input.KeyStroke(board.NextFrame, Key.Left);
        board.RunFor(1f);

        Assert.False(player.activate);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), player.Transform.Position);
        if (withHub)
        {
            Assert.Equal(1, reached);
            Assert.Equal(["Go to next level"], board.InfoLines);
        }
        else
        {
            Assert.Equal(["You need the XOLVManager object in your scene to trigger the next level function!"], board.Warnings);
        }
    }

    /// <summary>
    /// Space stands for a tap, so the flip switches leave it at −z, while the arrow keys turn round
    /// just as swipes do: Right gives +z, or −z when flipped.
    /// </summary>
    [Theory]
    // The key, the swipe it stands for (0, 0: a tap), both flip switches, the expected step (x, z).
    [InlineData(Key.Left, -200f, 0f, false, 0, -1)]
    [InlineData(Key.A, -200f, 0f, false, 0, -1)]
    [InlineData(Key.Right, 200f, 0f, false, 0, 1)]
    [InlineData(Key.D, 200f, 0f, false, 0, 1)]
    [InlineData(Key.Up, 0f, 200f, false, -1, 0)]
    [InlineData(Key.W, 0f, 200f, false, -1, 0)]
    [InlineData(Key.Down, 0f, -200f, false, 1, 0)]
    [InlineData(Key.S, 0f, -200f, false, 1, 0)]
    [InlineData(Key.Space, 0f, 0f, false, 0, -1)]
    [InlineData(Key.Right, 200f, 0f, true, 0, -1)]
    [InlineData(Key.Up, 0f, 200f, true, 1, 0)]
    [InlineData(Key.Space, 0f, 0f, true, 0, -1)]
    public void A_key_steps_as_the_gesture_it_stands_for(Key key, float x, float y, bool flip, int dx, int dz)
    {
        // Each input gets a board of its own, so the two runs start from the same state and
        // neither can influence the other.
        var byKey = PositionAfter(flip, board => board.Input.KeyStroke(board.NextFrame, key));
        var byGesture = PositionAfter(flip, board =>
        {
            if (x == 0f && y == 0f)
            {
                board.Input.Tap(board.NextFrame, Centre);
            }
            else
            {
                board.Input.Swipe(board.NextFrame, Centre, Centre + new Vector2(x, y));
            }
        });

        Assert.Equal(CharacterBoard.StandPoint(1 + dx, -1 + dz), byKey);
        // The check above fixes the place itself; this one keeps key and gesture in step with each
        // other.
        Assert.Equal(byGesture, byKey);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_without_moving_the_player()
    {
        var (board, player) = NewBoard();
        var ui = new SceneObject(board.Runtime, "UI");
        // The reference resolution equals the screen's, so one canvas unit is one pixel and the
        // button covers 200 × 100 pixels.
        ui.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f) });
        var buttonObject = new SceneObject(board.Runtime, "Button");
        buttonObject.Transform.SetParent(ui.Transform, false);
        buttonObject.AddComponent(new UiRect { Size = new Vector2(200f, 100f) });
        var clicks = 0;
        buttonObject.AddComponent(new Button()).OnClick.AddListener(() => clicks++);

        board.Input.Tap(board.NextFrame, Centre);
        board.RunFor(1f);
        Assert.Equal(1, clicks);
        Assert.Equal(CharacterBoard.StandPoint(1, -1), player.Transform.Position);

        // The same gesture away from the button moves the player, which shows that the first tap
        // was taken by the button and not lost for some other reason.
        board.Input.Tap(board.NextFrame, new Vector2(100f, 100f));
        board.RunFor(1f);
        Assert.Equal(1, clicks);
        Assert.Equal(CharacterBoard.StandPoint(1, -2), player.Transform.Position);
    }

    /// <summary>
    /// Both inputs fall within the 20 paused frames. The second that follows at normal speed shows
    /// that neither was stored up and carried out after the pause.
    /// </summary>
    [Fact]
    public void While_the_game_is_paused_no_input_is_read()
    {
        var (board, player) = NewBoard();
        board.Runtime.Time.TimeScale = 0f;

        board.Input.Tap(board.NextFrame, Centre);
        board.Input.KeyStroke(board.NextFrame + 5, Key.Up);
        board.Step(20);
        board.Runtime.Time.TimeScale = 1f;
        board.RunFor(1f);

        Assert.True(player.idle);
        Assert.Equal(CharacterBoard.StandPoint(1, -1), player.Transform.Position);
    }

    /// <summary>
    /// The player is activated before the first frame runs, so by the time the caller schedules
    /// input everything has started and NextFrame is a frame the player will read.
    /// </summary>
    private static (CharacterBoard Board, XOLVPlayerController Player) NewBoard()
    {
        var board = new CharacterBoard("...", "...", "...");
        var player = board.AddCharacter<XOLVPlayerController>(1, -1);
        player.activate = true;
        board.Step();
        return (board, player);
    }

    /// <summary>
    /// The callback only schedules input; the frames that read it run afterwards. The flip switches
    /// are set before that, as they decide how the input is turned into a step.
    /// </summary>
    private static Vector3 PositionAfter(bool flip, Action<CharacterBoard> give)
    {
        var (board, player) = NewBoard();
        XOLVCharacterController.flipHorizontalInput = flip;
        XOLVCharacterController.flipVerticalInput = flip;
        give(board);
        board.RunFor(1f);
        return player.Transform.Position;
    }
}
