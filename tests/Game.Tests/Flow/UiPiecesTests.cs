/*
 * Tests the small UI components and templates: timed removal, floating texts, and the pause and
 * restart buttons. Most tests build a bare Runtime and advance it in fixed frames of an eighth of
 * a second, so lifetimes can be counted exactly. The buttons reach the game through the static
 * delegates in GameFlowCommands, which are cleared before and after each test so that no handler
 * carries over into the next. The Canvas helper supplies the UI root that the templates are placed
 * under.
 */
using System.Numerics;
using Cryptstep.Content.Ui;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public sealed class UiPiecesTests : IDisposable
{
    // An exact binary fraction, so that eight frames make exactly one second of game time.
    private const float Frame = 0.125f;

    public UiPiecesTests()
    {
        GameFlowCommands.Clear();
    }

    public void Dispose() => GameFlowCommands.Clear();

    [Fact]
    public void TimedDestroy_uses_a_delay_set_in_the_frame_the_instance_was_created()
    {
        var runtime = new Runtime();
        // Runs a frame before the effect exists, so that it is created in a running game and not
        // before the first frame.
        runtime.Frame(Frame);
        var effect = new SceneObject(runtime, "SmashEffect");
        // The delay is assigned after AddComponent has returned, so the component has to read it
        // later than the moment it is added.
        effect.AddComponent(new TimedDestroy()).delay = 0.5f;

        runtime.Frame(Frame); // its first frame
        // Time counts from the first frame: three more make 0.375 s, short of the 0.5 s delay, and
        // the fourth reaches it.
        Step(runtime, 3);
        Assert.True(effect.Exists());

        Step(runtime, 1);
        Assert.False(effect.Exists());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_floating_text_whose_clip_lasts_a_second_is_gone_a_second_after_its_first_frame(bool looping)
    {
        var runtime = new Runtime();
        // A looping clip never finishes, so the removal has to depend on the clip's length and not
        // on the animation ending.
        var clip = AnimationClip.Create("Pop", 1f).Looping(looping)
            .Float("alpha", Interpolation.Linear, (0f, 1f), (1f, 0f))
            .Build();
        var text = new SceneObject(runtime, "FloatingText");
        var animator = text.AddComponent(new Animator { Controller = new AnimatorController().AddState("Pop", clip) });
        text.AddComponent(new FloatingText { animator = animator });

        runtime.Frame(Frame); // its first frame
        // Seven frames are 0.875 s; the eighth completes the clip's one second.
        Step(runtime, 7);
        Assert.True(text.Exists());

        Step(runtime, 1);
        Assert.False(text.Exists());
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_floating_text_with_no_clip_playing_warns_and_goes_after_a_second()
    {
        var runtime = new Runtime();
        var text = new SceneObject(runtime, "FloatingText");
        // No animator is assigned, which leads to the warning and the fixed lifetime of one
        // second.
        text.AddComponent(new FloatingText());

        runtime.Frame(Frame);
        Assert.Contains(new LogEntry(LogLevel.Warning, "FloatingText on 'FloatingText': no animation clip is playing; it is removed after 1 s."), runtime.Log.Entries);
        Step(runtime, 7);
        Assert.True(text.Exists());

        Step(runtime, 1);
        Assert.False(text.Exists());
    }

    [Fact]
    public void The_floating_text_template_lifts_its_label_sixty_units_fades_it_over_the_second_half_and_goes()
    {
        var runtime = new Runtime();
        UiTemplates.Register(runtime);
        var canvas = Canvas(runtime);

        // As the game flow controller shows one: the label of the first child, parented without keeping the world placement.
        var text = runtime.Instantiate(runtime.Templates.Get(UiTemplates.FloatingTextPath));
        var label = text.Transform.GetChild(0).SceneObject.GetComponent<Label>()!;
        label.Text = "+5";
        text.Transform.SetParent(canvas.Transform, false);
        text.Transform.Position = new Vector3(300f, 200f, 0f);
        var part = label.Transform;

        // Four frames are 0.5 s, so the label has risen 30 of its 60 units and the fade is only
        // about to begin.
        Step(runtime, 4); // half way
        Assert.Equal(30f, part.LocalPosition.Y, 0.01f);
        Assert.Equal(1f, label.Color.A, 0.001f);

        // At 0.75 s the fade, which runs from 0.5 s to 1 s, is half done.
        Step(runtime, 2);
        Assert.Equal(0.5f, label.Color.A, 0.001f);

        // At eight frames the clip shows its final pose but the text still exists, because its
        // lifetime counts from its first frame; the ninth frame removes it.
        Step(runtime, 2); // the clip's end
        Assert.Equal(60f, part.LocalPosition.Y, 0.01f);
        Assert.Equal(0f, label.Color.A, 0.001f);
        // Only the child label is animated, so the root stays where it was placed.
        Assert.Equal(new Vector3(300f, 200f, 0f), text.Transform.Position);
        Assert.True(text.Exists());

        Step(runtime, 1);
        Assert.False(text.Exists());
        Assert.Empty(runtime.Log.Entries);
    }

    [Theory]
    [InlineData(UiTemplates.PauseButtonPath, "pause")]
    [InlineData(UiTemplates.RestartButtonPath, "restart")]
    public void A_tap_on_the_button_template_forwards_to_the_game_flow(string path, string expected)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        UiTemplates.Register(runtime);
        var button = runtime.Instantiate(runtime.Templates.Get(path), Canvas(runtime).Transform);
        button.Transform.LocalPosition = new Vector3(200f, -100f, 0f);
        var calls = new List<string>();
        GameFlowCommands.Pause = () => calls.Add("pause");
        GameFlowCommands.Restart = () => calls.Add("restart");
        var script = new ScriptedInput();
        runtime.Input.Backend = script;

        // The screen is the canvas's 1280 × 720, so the button's centre is 200 right of and 100 below the middle.
        script.Tap(1, new Vector2(840f, 260f));
        // This second tap lands far from the button and must add nothing, which is why exactly one
        // call is expected.
        script.Tap(10, new Vector2(100f, 100f));
        host.Step(20);

        Assert.Equal([expected], calls);
    }

    [Theory]
    [InlineData(UiTemplates.PauseButtonPath, "PauseButton: there is no game flow controller to pause.")]
    [InlineData(UiTemplates.RestartButtonPath, "RestartButton: there is no game flow controller to restart.")]
    public void Without_a_game_flow_controller_a_tap_only_warns(string path, string warning)
    {
        // The constructor has cleared GameFlowCommands and no handler is set here, so the click
        // has nothing to forward to.
        var runtime = new Runtime();
        UiTemplates.Register(runtime);
        var button = runtime.Instantiate(runtime.Templates.Get(path), Canvas(runtime).Transform);

        button.GetComponent<Button>()!.Click();

        // Compares the whole log, so a second warning or any other entry fails the test as well.
        Assert.Equal([new LogEntry(LogLevel.Warning, warning)], runtime.Log.Entries);
    }

    [Fact]
    public void A_destroyed_pause_button_no_longer_forwards_its_buttons_clicks()
    {
        var runtime = new Runtime();
        var o = new SceneObject(runtime, "Pause");
        var button = o.AddComponent(new Button());
        var pause = o.AddComponent(new PauseButton());
        var calls = 0;
        GameFlowCommands.Pause = () => calls++;

        button.Click();
        // Destroys only the PauseButton component. The Button stays on its object and can still be
        // clicked, so the second click shows whether the handler was detached; the frame in
        // between lets the destruction take effect.
        runtime.Destroy(pause);
        runtime.Frame(Frame);
        button.Click();

        Assert.Equal(1, calls);
    }

    private static SceneObject Canvas(Runtime runtime)
    {
        var ui = new SceneObject(runtime, "UI");
        // The reference size equals the screen's, so one canvas unit is one pixel and tap
        // positions can be worked out directly.
        ui.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280f, 720f) });
        return ui;
    }

    /// <summary>
    /// Advances game time by frames / 8 seconds.
    /// </summary>
    private static void Step(Runtime runtime, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            runtime.Frame(Frame);
        }
    }
}
