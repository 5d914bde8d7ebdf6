using Cryptstep.Desktop.Hosting;

namespace Cryptstep.Desktop.Tests.Hosting;

public class FullscreenToggleTests
{
    [Fact]
    public void Four_toggles_within_200_ms_are_one_and_going_back_restores_the_windowed_size()
    {
        var toggle = new FullscreenToggle(1280, 720);

        // The window reports the desktop's size while it is fullscreen, and during the switch.
        var taken = new[] { 0.00, 0.05, 0.12, 0.19 }.Count(t => toggle.Request(10 + t, t == 0 ? 1000 : 1920, t == 0 ? 600 : 1080));

        Assert.Equal(1, taken);
        Assert.True(toggle.Fullscreen);
        Assert.Null(toggle.SizeToRestore(1920, 1080));

        Assert.True(toggle.Request(10.5, 1920, 1080));
        Assert.False(toggle.Fullscreen);
        Assert.Equal((1000, 600), toggle.SizeToRestore(1920, 1080));
        Assert.Equal((1000, 600), toggle.SizeToRestore(1280, 1080));
        Assert.Null(toggle.SizeToRestore(1000, 600));
    }

    [Fact]
    public void A_toggle_straight_back_into_fullscreen_keeps_the_size_from_before_the_first()
    {
        var toggle = new FullscreenToggle(800, 600);
        Assert.True(toggle.Request(1.0, 800, 600));
        Assert.True(toggle.Request(1.3, 1920, 1080));

        // Back in fullscreen before the window got its size back: what it says now is not its windowed size.
        Assert.True(toggle.Request(1.6, 1920, 1080));
        Assert.True(toggle.Request(1.9, 1920, 1080));

        Assert.Equal((800, 600), toggle.SizeToRestore(1920, 1080));
        for (var i = 0; i < FullscreenToggle.RestoreFrames; i++)
        {
            toggle.SizeToRestore(1920, 1080);
        }

        Assert.Null(toggle.SizeToRestore(1920, 1080));
    }
}
