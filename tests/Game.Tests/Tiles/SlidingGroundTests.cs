/*
 * Checks which way sliding tiles push, how they are turned and mirrored to show it, and how
 * characters are carried. Straight and corner pieces work out push, yaw and scale from their
 * layout during the first frame, so the tests step the board before reading them; a plain tile
 * keeps the values it was given. A character that comes to rest on a slide takes over its push and
 * move time, and the next step uses them. The last tests follow that hand-over along a chain of
 * slides and against a wall.
 */
using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Game.Tests.Characters;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

/// <summary>Sliding ground: the push each layout gives, the tile turned and mirrored to show it, and chains that carry characters.</summary>
public class SlidingGroundTests
{
    /// <summary>
    /// The arrow of the unturned piece points to +z, and the yaw swings it onto the push: 180 gives
    /// −z, 90 gives +x and 270 gives −x. The layout names the entry side first and the exit side
    /// second.
    /// </summary>
    [Theory]
    [InlineData(SlidingGroundStraight.Direction.TOP_BOTTOM, 180f, 0, -1)]
    [InlineData(SlidingGroundStraight.Direction.BOTTOM_TOP, 0f, 0, 1)]
    [InlineData(SlidingGroundStraight.Direction.LEFT_RIGHT, 90f, 1, 0)]
    [InlineData(SlidingGroundStraight.Direction.RIGHT_LEFT, 270f, -1, 0)]
    public void A_straight_piece_turns_to_its_layout_and_pushes_to_its_exit(SlidingGroundStraight.Direction layout, float yaw, int h, int v)
    {
        var board = new CharacterBoard();
        var slide = board.Place(0, 0, new SlidingGroundStraight { currentDirection = layout }, MovingTileVisuals.SlideStraight);

        // The layout is applied in the first frame; before it the tile still has its stored push
        // and no turn.
        board.Step();

        Assert.Equal(yaw, MathX.ToEuler(slide.Transform.LocalRotation).Y, 2);
        Assert.Equal(Vector3.One, slide.Transform.LocalScale);
        Assert.Equal((h, v, SlidingGround.SLIDING_TILE_MOVETIME), (slide.GetHorizontal(), slide.GetVertical(), slide.GetMoveSpeed()));
        // Pins the constant itself, since the check above would pass with any value.
        Assert.Equal(0.35f, SlidingGround.SLIDING_TILE_MOVETIME);
    }

    /// <summary>
    /// One modelled turn serves all eight layouts. Those entered from top or bottom need only
    /// mirroring in x or z; those entered from left or right also need a quarter turn. The push
    /// follows the second word of the name, the exit.
    /// </summary>
    [Theory]
    [InlineData(SlidingGroundCorner.Direction.TOP_LEFT, 0f, 1f, 1f, -1, 0)]
    [InlineData(SlidingGroundCorner.Direction.TOP_RIGHT, 0f, -1f, 1f, 1, 0)]
    [InlineData(SlidingGroundCorner.Direction.BOTTOM_LEFT, 0f, 1f, -1f, -1, 0)]
    [InlineData(SlidingGroundCorner.Direction.BOTTOM_RIGHT, 0f, -1f, -1f, 1, 0)]
    [InlineData(SlidingGroundCorner.Direction.LEFT_TOP, 270f, -1f, 1f, 0, 1)]
    [InlineData(SlidingGroundCorner.Direction.LEFT_BOTTOM, 90f, -1f, -1f, 0, -1)]
    [InlineData(SlidingGroundCorner.Direction.RIGHT_TOP, 90f, 1f, 1f, 0, 1)]
    [InlineData(SlidingGroundCorner.Direction.RIGHT_BOTTOM, 270f, 1f, -1f, 0, -1)]
    public void A_corner_turns_and_mirrors_to_its_layout_and_pushes_to_its_exit(SlidingGroundCorner.Direction layout, float yaw, float scaleX, float scaleZ, int h, int v)
    {
        var board = new CharacterBoard();
        var slide = board.Place(0, 0, new SlidingGroundCorner { currentDirection = layout }, MovingTileVisuals.SlideCorner);

        board.Step();

        Assert.Equal(yaw, MathX.ToEuler(slide.Transform.LocalRotation).Y, 2);
        Assert.Equal(new Vector3(scaleX, 1f, scaleZ), slide.Transform.LocalScale);
        Assert.Equal((h, v), (slide.GetHorizontal(), slide.GetVertical()));

        // The mirroring is on the tile; its visual keeps a positive scale of its own.
        Assert.Equal(Vector3.One, slide.myPrefab!.Transform.LocalScale);
    }

    /// <summary>
    /// The drawn turn is the named one: the modelled turn comes in from +z and leaves by −x, so the entry
    /// side (the model's +z) and the exit side (the model's −x) land on the layout's named sides in the world.
    /// </summary>
    [Theory]
    [InlineData(SlidingGroundCorner.Direction.TOP_LEFT)]
    [InlineData(SlidingGroundCorner.Direction.TOP_RIGHT)]
    [InlineData(SlidingGroundCorner.Direction.BOTTOM_LEFT)]
    [InlineData(SlidingGroundCorner.Direction.BOTTOM_RIGHT)]
    [InlineData(SlidingGroundCorner.Direction.LEFT_TOP)]
    [InlineData(SlidingGroundCorner.Direction.LEFT_BOTTOM)]
    [InlineData(SlidingGroundCorner.Direction.RIGHT_TOP)]
    [InlineData(SlidingGroundCorner.Direction.RIGHT_BOTTOM)]
    public void Every_corner_layout_shows_the_modelled_turn_from_its_entry_to_its_exit(SlidingGroundCorner.Direction layout)
    {
        var board = new CharacterBoard();
        var slide = board.Place(0, 0, new SlidingGroundCorner { currentDirection = layout }, MovingTileVisuals.SlideCorner);
        board.Step();

        var world = slide.Transform;
        // The scale acts before the turn. For LEFT_TOP, with scale x −1 and yaw 270, the entry
        // point (0, 0, 1) lands on −x, LEFT, and the exit point (−1, 0, 0) is mirrored to +x and
        // then turned onto +z, TOP.
        var entry = Side(world.TransformPoint(new Vector3(0f, 0f, 1f)));
        var exit = Side(world.TransformPoint(new Vector3(-1f, 0f, 0f)));

        Assert.Equal(layout.ToString(), $"{entry}_{exit}");
        // The push has to leave by the side where the drawn turn ends, or the arrow would mislead
        // the player.
        Assert.Equal(exit, Side(new Vector3(slide.GetHorizontal(), 0f, slide.GetVertical())));
    }

    [Fact]
    public void A_layout_outside_the_table_changes_nothing()
    {
        var board = new CharacterBoard();
        // The value 9 is outside both enums. Each tile also gets a push of its own, so that a push
        // cleared or overwritten by the layout code would show.
        var straight = board.Place(0, 0, new SlidingGroundStraight { currentDirection = (SlidingGroundStraight.Direction)9, horizontal = 1 }, MovingTileVisuals.SlideStraight);
        var corner = board.Place(1, 0, new SlidingGroundCorner { currentDirection = (SlidingGroundCorner.Direction)9, vertical = -1 }, MovingTileVisuals.SlideCorner);
        // No layout in the table ends with a y scale of 2, so a reset of the scale would show too.
        corner.Transform.LocalScale = new Vector3(1f, 2f, 1f);

        board.Step();

        Assert.Equal(Quaternion.Identity, straight.Transform.LocalRotation);
        Assert.Equal((1, 0), (straight.horizontal, straight.vertical));
        Assert.Equal(new Vector3(1f, 2f, 1f), corner.Transform.LocalScale);
        Assert.Equal((0, -1), (corner.horizontal, corner.vertical));
    }

    [Fact]
    public void A_plain_sliding_tile_keeps_its_push_its_turn_and_its_scale()
    {
        var board = new CharacterBoard();
        var slide = board.Place(0, 0, new SlidingGround { horizontal = -1 }, MovingTileVisuals.SlideStraight);
        // Turn and scale are set by hand to values a layout step would be likely to replace.
        slide.Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        slide.Transform.LocalScale = new Vector3(1f, 1f, -1f);
        var turned = slide.Transform.LocalRotation;

        // Frames, a repeated Initialize and InspectorUpdate are the three chances to overwrite the
        // tile, and none may touch it.
        board.RunFor(0.5f);
        slide.Initialize();
        slide.InspectorUpdate();

        Assert.Equal((-1, 0, 0.35f), (slide.GetHorizontal(), slide.GetVertical(), slide.GetMoveSpeed()));
        Assert.Equal(turned, slide.Transform.LocalRotation);
        Assert.Equal(new Vector3(1f, 1f, -1f), slide.Transform.LocalScale);
    }

    /// <summary>
    /// Whoever reads the push of a straight piece in the frame it was placed gets the stored one.
    /// The first frame then writes both axes: horizontal becomes 1 and the stored vertical of 1 is
    /// cleared.
    /// </summary>
    [Fact]
    public void Until_its_first_frame_a_piece_pushes_as_its_template_stored_it()
    {
        var board = new CharacterBoard();
        var slide = board.Place(0, 0, new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.LEFT_RIGHT, vertical = 1 }, MovingTileVisuals.SlideStraight);

        Assert.Equal((0, 1), (slide.GetHorizontal(), slide.GetVertical()));
        Assert.Equal(Quaternion.Identity, slide.Transform.LocalRotation);
        board.Step();
        Assert.Equal((1, 0), (slide.GetHorizontal(), slide.GetVertical()));
    }

    /// <summary>
    /// One step onto the chain and the slides do the rest: right, round the corner, on towards −z and off
    /// onto the floor, each pushed step lasting the slide's 0.35 s, with no hop of the player's own.
    /// </summary>
    [Fact]
    public void A_chain_of_slides_carries_the_player_round_its_turn_to_the_floor_at_its_end()
    {
        // Rows run towards −z, so the floors are the start at (0, 0) and the end at (2, -2). The
        // slides fill the cells between: right, round the corner, then down.
        var board = new CharacterBoard(".  ", "   ", "  .");
        board.Place(1, 0, new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.LEFT_RIGHT }, MovingTileVisuals.SlideStraight);
        board.Place(2, 0, new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.LEFT_BOTTOM }, MovingTileVisuals.SlideCorner);
        board.Place(2, -1, new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.TOP_BOTTOM }, MovingTileVisuals.SlideStraight);
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        player.activate = true;
        board.Step();

        // The only key press of the test; every later step has to come from the slides.
        board.Input.KeyStroke(board.NextFrame, Key.Down); // the screen's down is +x
        var cells = new List<GroundCollider>();
        var frames = 0;
        // The condition doubles as the probe: it counts frames and notes a cell when the player is
        // idle on a different one from the last noted.
        board.RunUntil(() =>
        {
            frames++;
            if (player.idle && player.parentGroundCollider is { } cell && (cells.Count == 0 || cells[^1] != cell))
            {
                cells.Add(cell);
            }

            return player.idle && player.parentGroundCollider == board.Cell(2, -2);
        });

        // A slide that passed the player on without an idle moment would be missing here, so this
        // proves a stop on each cell as well as the route.
        Assert.Equal([board.Cell(0, 0), board.Cell(1, 0), board.Cell(2, 0), board.Cell(2, -1), board.Cell(2, -2)], cells);
        Assert.Equal(CharacterBoard.StandPoint(2, -2), player.Transform.Position);
        Assert.False(player.onSlidingGround);
        // Leaving the last slide has to restore the player's own move time, or it would go on
        // walking at the slide's 0.35 s.
        Assert.Equal(player.originalMoveTime, player.moveTime);

        // One step of the player's own (0.4 s) and three pushed ones (0.35 s each), a frame or two each to hand over.
        Assert.InRange(frames, (int)((0.4f + (3 * 0.35f)) * 60f), (int)((0.4f + (3 * 0.35f)) * 60f) + 10);
    }

    [Fact]
    public void Any_character_is_pushed_alike_and_a_push_into_a_wall_leaves_it_free_on_the_slide()
    {
        // Floor at x 0, the slide at x 1 and a wall at x 2, right where the slide pushes.
        var board = new CharacterBoard(". #");
        board.Place(1, 0, new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.LEFT_RIGHT }, MovingTileVisuals.SlideStraight);
        var walker = board.AddCharacter<Stepper>(0, 0);
        board.Step();

        walker.Step(1, 0);
        board.RunUntil(() => walker.idle);
        Assert.True(walker.onSlidingGround);
        // Arriving only hands over the push and the move time. This walker stays idle until the
        // test makes the pushed step itself.
        Assert.Equal((1, 0, 0.35f), (walker.horizontal, walker.vertical, walker.moveTime));

        // What a controller does on sliding ground: step on as pushed. The wall refuses it.
        walker.Step(walker.horizontal, walker.vertical);
        // No frame runs in between: the refusal takes effect within the call. It also clears the
        // push, without which the walker would go on being driven at the wall.
        Assert.True(walker.idle);
        Assert.Equal((0, 0), (walker.horizontal, walker.vertical));
        Assert.Same(board.Cell(1, 0), walker.parentGroundCollider);
        Assert.Equal(CharacterBoard.StandPoint(1, 0), walker.Transform.Position);

        // Free again: back the way it came, at its own pace.
        walker.Step(-1, 0);
        board.RunUntil(() => walker.idle);
        Assert.Same(board.Cell(0, 0), walker.parentGroundCollider);
    }

    /// <summary>
    /// Names the side on which a point or push lies, seen from the origin, by its larger axis.
    /// Points work because the tile under test is in cell (0, 0). Ties go to the z axis, and a zero
    /// vector reads as BOTTOM, so a missing push is not told apart from a downward one.
    /// </summary>
    private static string Side(Vector3 p) =>
        MathF.Abs(p.X) > MathF.Abs(p.Z) ? (p.X > 0f ? "RIGHT" : "LEFT") : (p.Z > 0f ? "TOP" : "BOTTOM");
}
