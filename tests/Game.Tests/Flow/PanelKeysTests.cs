/*
 * Sends scripted keys and gamepad buttons to the level scene and checks which button or screen
 * responds. NewWorld installs a ScriptedInput as the runtime's input backend before the scene
 * loads, and PadInput can wrap it to add gamepad buttons. An input is recorded for the script's
 * current frame, so the host has to step before its effect can be checked. Adverts do fill here,
 * so losing the character puts up a card that has to go before the game-over button can be
 * pressed.
 */
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>Keys and a gamepad on the level scene's screens, through the same bindings the player's steps use.</summary>
public class PanelKeysTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_on_the_menu_presses_the_focused_start_button(Key key)
    {
        var (world, input) = NewWorld();
        // The start button has the focus after this first frame, which is what lets a bare key
        // press it.
        world.Host.Step();
        input.KeyStroke(input.Frame, key);
        world.Host.Step(4);

        Assert.True(world.Main.GameStarted);
    }

    [Fact]
    public void Tab_moves_the_focus_so_enter_opens_the_settings_and_escape_closes_them()
    {
        var (world, input) = NewWorld();
        world.Host.Step();
        Assert.True(Button(world, "StartButton").IsFocused);

        input.KeyStroke(input.Frame, Key.Tab);
        world.Host.Step(4);
        Assert.True(Button(world, "SettingsButton").IsFocused);
        Assert.False(Button(world, "StartButton").IsFocused);

        input.KeyStroke(input.Frame, Key.Enter);
        world.Host.Step(4);
        var settings = SettingsScreen.Find(world.Runtime)!;
        Assert.True(settings.IsOpen);

        input.KeyStroke(input.Frame, Key.Escape);
        world.Host.Step(4);
        Assert.False(settings.IsOpen);
        // The Enter above went only to the focused settings button; had it reached the start
        // button too, the game would be running.
        Assert.False(world.Main.GameStarted);
    }

    [Theory]
    // Pause with, resume with.
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Enter)]
    public void In_play_escape_or_p_pauses_with_the_pause_panel_up_and_resumes(Key pause, Key resume)
    {
        var (world, input) = NewWorld();
        world.StartAndBuildFirstLevel();
        world.Host.RunFor(2.1f); // the first card, if any, is gone

        input.KeyStroke(input.Frame, pause);
        world.Host.Step(4);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        Assert.NotNull(world.Runtime.Find(PauseOverlay.ObjectName));
        // The button's bars are blank while the pause panel is up and return as "II" on resuming.
        Assert.Equal("", PauseBars(world));

        input.KeyStroke(input.Frame, resume);
        world.Host.Step(4);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        Assert.Null(world.Runtime.Find(PauseOverlay.ObjectName));
        Assert.Equal("II", PauseBars(world));
    }

    [Fact]
    public void A_gamepad_starts_pauses_resumes_and_restarts_through_the_same_buttons()
    {
        var (world, input) = NewWorld();
        var pad = new PadInput(input);
        // Replaces the backend set by NewWorld. The pad reads its frame number from the same
        // script, so input.Frame stays the right clock for its presses.
        world.Runtime.Input.Backend = pad;
        world.Host.Step();

        pad.Press(input.Frame, GamepadButton.South);
        world.Host.Step(4);
        Assert.True(world.Main.GameStarted);
        // Covers the one-second build and the roughly two seconds that a first card may stay up,
        // so the next press reaches the game itself.
        world.Host.RunFor(3.2f);

        pad.Press(input.Frame, GamepadButton.Start);
        world.Host.Step(4);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        pad.Press(input.Frame, GamepadButton.East);
        world.Host.Step(4);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);

        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);
        // Waits for the advert card to leave, because a press while it is showing would only
        // dismiss it.
        world.Host.RunFor(2.1f);
        pad.Press(input.Frame, GamepadButton.South);
        world.Host.Step(4);
        // Restart puts the level at 0 and the reload soon raises it to 1, so the value has to be
        // read within a few frames of the press.
        Assert.Equal(0, world.Main.level);
    }

    [Fact]
    public void Any_press_takes_the_advert_card_away_at_once_and_does_nothing_else()
    {
        var (world, input) = NewWorld();
        world.StartAndBuildFirstLevel();
        world.Runtime.Destroy(world.Board.activeCharacter);
        world.Host.Step(2);
        // The card can appear at once because the 0.2 s fill delay ran out while the level was
        // being built.
        Assert.NotNull(world.Ads.Showing);

        input.KeyStroke(input.Frame, Key.Enter);
        world.Host.Step(1);
        Assert.Null(world.Ads.Showing);
        // One frame was enough to remove the card; these four give a stray press of the restart
        // button time to show itself.
        world.Host.Step(4);
        Assert.NotEqual(0, world.Main.level); // the Enter did not also press Restart under the card
    }

    private static string PauseBars(LevelWorld world) =>
        world.Runtime.Find("PauseButton")!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    private static Button Button(LevelWorld world, string name) => world.Runtime.Find(name)!.GetComponent<Button>()!;

    private static (LevelWorld World, ScriptedInput Input) NewWorld()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 9);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 9);
        world.AddPattern("End", Pattern.Type.End, columns: 9);
        world.Ads.FillDelaySeconds = 0.2f;
        var input = new ScriptedInput();
        world.Runtime.Input.Backend = input;
        world.LoadLevelScene();
        return (world, input);
    }

    /// <summary>A gamepad beside the scripted keys: each press holds a button for three frames.</summary>
    private sealed class PadInput(ScriptedInput script) : IInputBackend
    {
        /// <summary>
        /// Each entry is the first frame of a press and its button. Entries stay in the list after
        /// the press is over.
        /// </summary>
        private readonly List<(int From, GamepadButton Button)> _presses = [];

        public void Press(int frame, GamepadButton button) => _presses.Add((frame, button));

        /// <summary>
        /// The script samples first and the pad's buttons are written on top. A press from frame 10
        /// is down in frames 10, 11 and 12 and up from 13. Each entry writes its button's state on
        /// every sample, so for one button the last entry wins; add a new press only when the
        /// previous one has ended.
        /// </summary>
        public void Sample(InputSnapshot snapshot)
        {
            var frame = script.Frame;
            script.Sample(snapshot);
            foreach (var (from, button) in _presses)
            {
                snapshot.SetGamepadButton(button, frame >= from && frame < from + 3);
            }
        }
    }
}
