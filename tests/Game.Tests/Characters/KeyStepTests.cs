using Cryptstep.Engine.Input;
using Cryptstep.Preferences;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>
/// Keys and gamepad buttons on a row of cells seen by the level camera (the screen's down is world +x): a press
/// while the character is busy is kept and entered when it lands, a held key goes on stepping, and the
/// bindings and the gamepad reach the same path.
/// </summary>
public class KeyStepTests
{
    [Fact]
    public void A_press_in_the_first_frames_of_a_hop_is_entered_on_the_frame_the_character_lands()
    {
        var (board, player) = NewRow(moveTime: 1f);
        var first = board.NextFrame;
        board.Input.KeyStroke(first, Key.Down);
        board.Input.KeyStroke(first + 5, Key.Down);

        // It lands on (1, 0) and is off again within a frame: there is no frame on (1, 0) that waits for input.
        board.RunUntil(() => player.parentGroundCollider == board.Cell(1, 0), 200);
        Assert.True(board.Host.RunUntil(() => !player.idle, 2));
        Assert.Equal((1, 0), (player.horizontal, player.vertical));

        board.RunFor(2f);
        Assert.Equal(CharacterBoard.StandPoint(2, 0), player.Transform.Position);
    }

    [Theory]
    // Keys pressed during the first hop after the one that started it, and where the player ends.
    [InlineData(new[] { Key.Down }, 2)]
    [InlineData(new[] { Key.Down, Key.Down }, 2)]
    [InlineData(new[] { Key.Down, Key.Up }, 0)]
    public void One_press_is_kept_while_busy_and_a_newer_press_replaces_it(Key[] during, int endX)
    {
        var (board, player) = NewRow(moveTime: 1f);
        var first = board.NextFrame;
        board.Input.KeyStroke(first, Key.Down);
        for (var i = 0; i < during.Length; i++)
        {
            board.Input.KeyStroke(first + 10 + (i * 10), during[i]);
        }

        board.RunFor(4f);
        Assert.Equal(CharacterBoard.StandPoint(endX, 0), player.Transform.Position);
    }

    [Theory]
    // Frames the key is held down, and the cell the player ends on (hops of 30 frames).
    [InlineData(3, 1)]
    [InlineData(80, 3)]
    public void A_held_step_key_repeats_each_time_the_character_is_free(int heldFrames, int endX)
    {
        var (board, player) = NewRow(moveTime: 0.5f);
        board.Input.KeyStroke(board.NextFrame, Key.Down, heldFrames);

        board.RunFor(4f);
        Assert.Equal(CharacterBoard.StandPoint(endX, 0), player.Transform.Position);
    }

    [Theory]
    // A gamepad button, and where one press of it takes the player from (2, 0).
    [InlineData(GamepadButton.DPadDown, 3, 0)]
    [InlineData(GamepadButton.DPadUp, 1, 0)]
    [InlineData(GamepadButton.South, 2, -1)]
    public void Gamepad_buttons_step_and_hop_through_the_same_path_as_keys(GamepadButton button, int x, int z)
    {
        var (board, player) = NewRow(moveTime: 0.4f, startX: 2, extraRow: true);
        var pad = new PadInput(board.Input);
        board.Runtime.Input.Backend = pad;
        pad.Hold(board.NextFrame, button, 3);

        board.RunFor(2f);
        Assert.Equal(CharacterBoard.StandPoint(x, z), player.Transform.Position);
    }

    [Fact]
    public void A_rebound_step_key_steps_and_the_key_it_replaced_no_longer_does()
    {
        var (board, player) = NewRow(moveTime: 0.4f);
        SettingsService.Of(board.Runtime)!.Current.Keys.Set(ControlAction.StepDown, Key.J);

        board.Input.KeyStroke(board.NextFrame, Key.Down);
        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), player.Transform.Position);

        board.Input.KeyStroke(board.NextFrame, Key.J);
        board.RunFor(1f);
        Assert.Equal(CharacterBoard.StandPoint(1, 0), player.Transform.Position);
    }

    private static (CharacterBoard Board, XOLVPlayerController Player) NewRow(float moveTime, int startX = 0, bool extraRow = false)
    {
        var board = extraRow ? new CharacterBoard(".....", ".....") : new CharacterBoard(".....");
        var player = board.AddCharacter<XOLVPlayerController>(startX, 0);
        player.activate = true;
        player.moveTime = moveTime;
        board.Step();
        return (board, player);
    }

    /// <summary>A gamepad beside the scripted keys and touches: buttons held over frame ranges.</summary>
    private sealed class PadInput(ScriptedInput script) : IInputBackend
    {
        private readonly List<(int From, int To, GamepadButton Button)> _holds = [];

        public void Hold(int frame, GamepadButton button, int frames) => _holds.Add((frame, frame + frames, button));

        public void Sample(InputSnapshot snapshot)
        {
            var frame = script.Frame;
            script.Sample(snapshot);
            foreach (var (from, to, button) in _holds)
            {
                snapshot.SetGamepadButton(button, frame >= from && frame < to);
            }
        }
    }
}
