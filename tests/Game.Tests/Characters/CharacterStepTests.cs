/*
 * Checks how a character moves from cell to cell: blocked steps, cell reservation, the hop itself,
 * falling, and tiles that redirect or slide whoever lands on them. Layout strings give the board,
 * with column as x and row i at z = -i, and neighbouring cells lie 4 units apart. Some tests call
 * Step on a Stepper directly; the others send key strokes to an XOLVPlayerController and let
 * frames run. The idle flag marks the end of a step, so most waits and loops depend on it.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

public class CharacterStepTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void A_step_into_a_wall_faces_it_snaps_back_onto_the_cell_and_clears_the_direction(int h, int v)
    {
        // The open cell is column 1 of row 1, that is (1, -1), with a wall on all four sides, so
        // the four directions of the theory all end in a wall.
        var board = new CharacterBoard(" # ", "#.#", " # ");
        var character = board.AddCharacter<Stepper>(1, -1);
        board.Step();
        var home = board.Cell(1, -1);
        Assert.Same(home, character.parentGroundCollider);
        Assert.True(home.occupied);
        // Pushing the character off centre and starting the jump animation makes the snap back and
        // the Idle trigger visible; from a resting pose the asserts below would prove little.
        character.Transform.Position += new Vector3(0.3f, 0f, -0.2f);
        character.myAnimator!.Play("Jump");

        character.Step(h, v);

        // No frame has run since Step, so a blocked step must be settled within the call itself.
        Assert.True(character.idle);
        Assert.Equal((0, 0), (character.horizontal, character.vertical));
        Assert.Same(home.Transform, character.Transform.Parent);
        Assert.Equal(CharacterBoard.StandPoint(1, -1), character.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(h, 0f, v), character.Transform.Forward) < 1e-5f, $"faces {character.Transform.Forward}");
        Assert.True(character.myAnimator.IsTriggerSet("Idle"));
        Assert.Equal(["blocked"], board.Sounds.PlayedNames());
        Assert.True(home.occupied);
    }

    [Fact]
    public void A_cell_reserved_by_a_step_blocks_other_characters_from_the_steps_first_frame_until_its_holder_leaves()
    {
        var board = new CharacterBoard("...");
        var first = board.AddCharacter<Stepper>(0, 0);
        var second = board.AddCharacter<Stepper>(2, 0);
        board.Step();
        var middle = board.Cell(1, 0);

        first.Step(1, 0);
        // Both want (1, 0) and no frame runs between the calls, so the order decides: the first
        // call has already marked the cell occupied, and the second character only turns to face
        // it.
        second.Step(-1, 0);

        Assert.False(first.idle);
        Assert.Same(middle, first.targetGroundCollider);
        Assert.True(middle.occupied);
        Assert.True(second.idle);
        Assert.Equal(0, second.horizontal);
        Assert.Null(second.targetGroundCollider);
        Assert.Equal(CharacterBoard.StandPoint(2, 0), second.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitX, second.Transform.Forward) < 1e-5f);

        board.RunUntil(() => first.idle);
        Assert.Same(middle, first.parentGroundCollider);
        Assert.Same(middle.Transform, first.Transform.Parent);
        Assert.Equal(CharacterBoard.StandPoint(1, 0), first.Transform.Position);
        Assert.False(board.Cell(0, 0).occupied);

        // The holder has landed by now, so this shows that the reservation passes into ordinary
        // occupancy without a gap.
        second.Step(-1, 0);
        Assert.True(second.idle);
        Assert.Equal(CharacterBoard.StandPoint(2, 0), second.Transform.Position);
    }

    [Fact]
    public void A_hop_holds_both_cells_until_its_middle_frees_the_departure_cell_and_lands_exactly_on_the_next_tile()
    {
        var board = new CharacterBoard("..");
        var character = board.AddCharacter<Stepper>(0, 0);
        character.moveTime = 0.45f;
        var landings = 0;
        character.onLanded.AddListener(() => landings++);
        board.Step();
        var departure = board.Cell(0, 0);
        var target = board.Cell(1, 0);

        character.Step(1, 0);
        var frames = 0;
        var heldSeen = false;
        var freedSeen = false;
        var peak = 0f;
        while (!character.idle)
        {
            // The tile is 4 units long: past 2 units the step is past its middle.
            var pastMiddle = character.Transform.Position.X > 2f;
            // Asserted before every frame, so the departure cell must be freed exactly when x
            // passes 2, neither earlier nor later.
            Assert.Equal(!pastMiddle, departure.occupied);
            Assert.True(target.occupied);
            heldSeen |= !pastMiddle;
            freedSeen |= pastMiddle;
            // The arc is read from the child characterBase, since the hop's height is in its local
            // position.
            peak = MathF.Max(peak, character.characterBase!.Transform.LocalPosition.Y);
            board.Step();
            frames++;
            Assert.True(frames < 60, "the step never ended");
        }

        // Without this the loop could pass having seen only one half of the hop.
        Assert.True(heldSeen && freedSeen);
        // 0.45 s at 60 frames a second is 27 frames; one more is allowed for rounding.
        Assert.InRange(frames, 27, 28);
        // The middle of 27 frames falls at 13.5, between two samples, so the highest height seen
        // may stay just under 1.
        Assert.InRange(peak, 0.99f, 1f);
        Assert.Equal(Vector3.Zero, character.characterBase!.Transform.LocalPosition);
        Assert.Equal(CharacterBoard.StandPoint(1, 0), character.Transform.Position);
        Assert.Same(target, character.parentGroundCollider);
        Assert.Equal(0.45f, character.moveTime);
        Assert.Equal(["jump", "land"], board.Sounds.PlayedNames());
        Assert.Equal(1, landings);
        Assert.Equal("Jump", character.myAnimator!.GetCurrentStateName(0));
    }

    [Fact]
    public void A_step_over_the_edge_is_carried_out_then_the_player_falls_for_five_seconds_and_its_death_is_reported()
    {
        var board = new CharacterBoard(".", " ");
        board.AddHub();
        var player = board.AddCharacter<XOLVPlayerController>(0, 0, lives: 3);
        player.activate = true;
        board.Step();

        board.Input.KeyStroke(board.NextFrame, Key.Left); // the screen's left is −z
        board.Step();
        Assert.False(player.idle);
        // There is no ground at (0, -1) to reserve, yet the step goes ahead: a missing cell does
        // not block as a wall does.
        Assert.Null(player.targetGroundCollider);

        // The step ends over the hole and the fall begins in the same frame.
        board.RunUntil(() => player.Transform.Position.Y < CharacterBoard.StandPoint(0, 0).Y);
        Assert.Equal(-4f, player.Transform.Position.Z, 1e-4f);
        Assert.False(player.idle);
        Assert.Equal("Idle", player.myAnimator!.GetCurrentStateName(0));
        Assert.False(board.Cell(0, 0).occupied);
        Assert.Contains("fall", board.Sounds.PlayedNames());
        Assert.DoesNotContain("land", board.Sounds.PlayedNames());

        // 4.9 s and then 0.2 s more bracket the five seconds of falling: still alive at 4.9 s,
        // gone by 5.1 s.
        board.RunFor(4.9f);
        Assert.True(player.Exists());
        Assert.Empty(board.InfoLines);

        board.RunFor(0.2f);
        Assert.False(player.Exists());
        Assert.Equal(["Player Dead"], board.InfoLines);
        // Death by falling leaves the lives untouched, unlike a weapon hit, which takes one.
        Assert.Equal(3, player.lives);
    }

    [Fact]
    public void A_cell_that_turns_back_drops_the_next_frames_input_and_sends_the_player_straight_back()
    {
        var board = new CharacterBoard(".", "C");
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        player.activate = true;
        board.Step();

        board.Input.KeyStroke(board.NextFrame, Key.Left);
        // skipTurn is cleared on the following frame, so the wait has to stop on the very frame
        // the tile sets it.
        board.RunUntil(() => player.skipTurn);
        Assert.True(player.idle);
        Assert.Same(board.Cell(0, -1), player.parentGroundCollider);
        Assert.Equal((0, 1), (player.horizontal, player.vertical));

        // Whatever comes in on that frame is dropped.
        board.Input.KeyStroke(board.NextFrame, Key.Up);
        board.Step();
        Assert.False(player.skipTurn);
        Assert.False(player.idle);
        // Up would have stepped towards -x, so (0, 1) here proves that the tile's direction was
        // used and the key was not.
        Assert.Equal((0, 1), (player.prevHorizontal, player.prevVertical));

        board.RunFor(1f);
        Assert.True(player.idle);
        Assert.Same(board.Cell(0, 0), player.parentGroundCollider);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), player.Transform.Position);
        Assert.Equal((0, 0), (player.horizontal, player.vertical));
    }

    [Fact]
    public void Sliding_ground_drives_the_player_on_at_its_own_pace_onto_a_button_that_switches_its_tile()
    {
        var board = new CharacterBoard(".SB");
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        player.activate = true;
        board.Step();
        var button = board.Tile(2, 0).GetComponent<TestSwitchTile>()!;

        board.Input.KeyStroke(board.NextFrame, Key.Down); // the screen's down is +x
        board.RunUntil(() => player.onSlidingGround);
        Assert.True(player.idle);
        Assert.True(player.skipTurn);
        Assert.Equal((1, 0), (player.horizontal, player.vertical));
        Assert.Equal(CharacterBoard.SlideTime, player.moveTime);

        var slideStart = board.Host.Frames;
        board.Step();
        Assert.False(player.idle);
        board.RunUntil(() => player.idle);
        // Counted from before the frame that starts the slide; 12 frames at 60 a second are 0.2 s.
        Assert.InRange(board.Host.Frames - slideStart, 12, 13);
        Assert.Equal("Idle", player.myAnimator!.GetCurrentStateName(0));
        Assert.Equal(1, button.SwitchedOn);
        Assert.False(player.onSlidingGround);
        // The sliding tile had replaced moveTime, so landing on ordinary ground must restore it or
        // later steps would keep the slide's pace.
        Assert.Equal(player.originalMoveTime, player.moveTime);
        Assert.Equal(CharacterBoard.StandPoint(2, 0), player.Transform.Position);
    }
}
