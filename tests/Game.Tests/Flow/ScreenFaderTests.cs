/*
 * Checks the screen fader's opening and closing fades against frame and time counts, then the
 * splash scene that uses them to reach the level scene. Fader registers an empty target scene and
 * one holding just the fader, and loads the latter without stepping, so a test can observe the
 * very first frame. The tests read the fade image's colour and active flag, and the active scene's
 * name once a closing fade should have loaded it. The value in fadeSpeed is the fade's length in
 * seconds, so a larger one is slower.
 */
using Cryptstep.Content.Scenes;
using Cryptstep.Engine;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;

namespace Cryptstep.Game.Tests.Flow;

public class ScreenFaderTests
{
    private const string NextScene = "Next";

    [Fact]
    public void The_opening_fade_shows_90_frames_at_60_a_second_never_writes_transparent_and_then_hides_the_image()
    {
        var (host, fader) = Fader();
        var image = fader.FadeImage!;
        var alphas = new List<float>();
        // The cap of 200 ends the loop if the image is never hidden; the count check then fails
        // instead of the test hanging.
        while (image.SceneObject.ActiveSelf && alphas.Count < 200)
        {
            host.Step();
            alphas.Add(image.Color.A);
        }

        // Frame 1 writes t = 0; frames 2 to 90 write t = 1/90 ... 89/90; frame 91 ends the fade.
        Assert.Equal(91, alphas.Count);
        Assert.Equal(1f, alphas[0]);
        // Alpha is 1 - t, so frame 90 leaves 1/90, about 0.011.
        Assert.Equal(1f - (89f / 90f), alphas[89], 0.0001f);
        // The last frame hides the image without writing a colour, so its alpha is the one from
        // the frame before.
        Assert.Equal(alphas[89], alphas[90]);
        Assert.True(fader.sceneStarted);
        Assert.DoesNotContain(0f, alphas);
    }

    [Fact]
    public void Ending_the_scene_fades_the_image_back_to_opaque_black_and_then_loads_the_named_scene()
    {
        var (host, fader) = Fader();
        host.RunFor(2f);
        Assert.False(fader.FadeImage!.SceneObject.ActiveSelf);

        fader.EndScene(NextScene);
        Assert.True(fader.FadeImage.SceneObject.ActiveSelf);
        Assert.Equal(NextScene, fader.LoadLevelName);
        // Half of the 1.5 s fade gives alpha 0.5; the tolerance of 0.02 allows for about one
        // frame, which is worth 1/90.
        host.RunFor(0.75f);
        Assert.Equal(0.5f, fader.FadeImage.Color.A, 0.02f);
        host.RunFor(0.76f);

        Assert.Equal(NextScene, host.Runtime.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void An_end_during_the_opening_fade_runs_beside_it_the_opening_one_hides_the_image_and_the_closing_one_loads()
    {
        var (host, fader) = Fader();
        host.RunFor(0.5f);
        fader.EndScene(NextScene);

        // The opening fade is now at 1.55 s and over, while the closing one is at 1.05 s of its
        // 1.5 s. The last 0.5 s takes that to 1.55 s too.
        host.RunFor(1.05f);
        Assert.True(fader.sceneStarted);
        Assert.False(fader.FadeImage!.SceneObject.ActiveSelf);
        Assert.NotEqual(NextScene, host.Runtime.Scenes.ActiveScene!.Name);

        host.RunFor(0.5f);
        Assert.Equal(NextScene, host.Runtime.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_frame_as_long_as_the_fade_ends_it_on_its_first_resumption_after_one_frame_of_the_start_colour()
    {
        var (host, fader) = Fader(fadeSpeed: 0.2f);
        // One frame of 0.25 s is longer than the whole 0.2 s fade, so no value between start and
        // end is ever written.
        host.FrameTime = 0.25f;

        host.Step();
        Assert.Equal(Color.Black, fader.FadeImage!.Color);
        Assert.True(fader.FadeImage.SceneObject.ActiveSelf);
        host.Step();

        Assert.False(fader.FadeImage.SceneObject.ActiveSelf);
        Assert.Equal(Color.Black, fader.FadeImage.Color);
    }

    [Fact]
    public void The_splash_opens_from_black_closes_after_two_seconds_and_loads_the_menu_at_three_and_a_half()
    {
        var host = TestWorld.Host();
        host.Start();
        var image = host.Runtime.Find(SceneUi.FadeImageName)!;
        Assert.Equal(SplashScene.Name, host.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(Color.Black, image.GetComponent<Image>()!.Color);

        // The running totals are 1.75 s (opening fade over), 2.25 s (closing fade under way), 3.45
        // s (just before the load) and 3.55 s (just after it).
        host.RunFor(1.75f);
        Assert.False(image.ActiveSelf);
        host.RunFor(0.5f);
        Assert.True(image.ActiveSelf);
        host.RunFor(1.2f);
        Assert.Equal(SplashScene.Name, host.Runtime.Scenes.ActiveScene!.Name);
        host.RunFor(0.1f);

        Assert.Equal(LevelScene.Name, host.Runtime.Scenes.ActiveScene!.Name);
        Assert.NotNull(Main.instance);
    }

    private static (HeadlessHost Host, ScreenFader Fader) Fader(float fadeSpeed = 1.5f)
    {
        var host = TestWorld.Host();
        var runtime = host.Runtime;
        runtime.Scenes.Register(90, NextScene, static _ => { });
        ScreenFader? fader = null;
        // The callback runs inside LoadScene, so the captured fader is set by the time the method
        // returns, and its speed is in place before the first frame.
        runtime.Scenes.Register(91, "Faded", r =>
        {
            fader = SceneUi.Fader(r);
            fader.fadeSpeed = fadeSpeed;
        });
        host.LoadScene("Faded");
        return (host, fader!);
    }
}
