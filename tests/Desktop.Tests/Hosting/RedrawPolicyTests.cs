using Cryptstep.Desktop.Hosting;

namespace Cryptstep.Desktop.Tests.Hosting;

public class RedrawPolicyTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_still_picture_stops_drawing_until_input_a_change_or_the_refresh_and_input_draws_in_its_own_frame()
    {
        var policy = new RedrawPolicy { RefreshSeconds = 2.0 };
        Assert.True(policy.ShouldDraw(pictureChanged: true, input: false, forced: false, now: 0));

        var drawn = new List<int>();
        for (var f = 1; f <= 60; f++)
        {
            var input = f == 30;
            var changed = f == 45;
            if (policy.ShouldDraw(changed, input, forced: false, now: f * Frame))
            {
                drawn.Add(f);
            }
        }

        Assert.Equal([30, 45], drawn);
        Assert.Equal(15, policy.Skipped);
        Assert.True(policy.ShouldDraw(false, false, false, now: (45 * Frame) + 2.0));
        Assert.True(policy.ShouldDraw(false, false, forced: true, now: (46 * Frame) + 2.0));
    }

    [Fact]
    public void A_long_update_leaves_its_picture_to_the_next_frame_which_draws_whatever_happens()
    {
        var policy = new RedrawPolicy { LongUpdateMilliseconds = 6 };
        Assert.True(policy.ShouldDraw(pictureChanged: true, input: false, forced: false, now: 0, updateMilliseconds: 1));

        // The board is built: that frame is not drawn, the next one is, though nothing changed in it.
        Assert.False(policy.ShouldDraw(pictureChanged: true, input: true, forced: false, now: Frame, updateMilliseconds: 12));
        Assert.True(policy.ShouldDraw(pictureChanged: false, input: false, forced: false, now: 2 * Frame, updateMilliseconds: 1));

        // Long updates one after another still draw every other frame; a frame the host must draw is drawn.
        Assert.False(policy.ShouldDraw(true, false, false, 3 * Frame, updateMilliseconds: 12));
        Assert.True(policy.ShouldDraw(true, false, false, 4 * Frame, updateMilliseconds: 12));
        Assert.True(policy.ShouldDraw(false, false, forced: true, now: 5 * Frame, updateMilliseconds: 12));
        Assert.False(policy.ShouldDraw(false, false, false, 6 * Frame, updateMilliseconds: 1));

        // A still picture whose update runs long draws nothing, then or in the frame after.
        Assert.False(policy.ShouldDraw(false, false, false, 7 * Frame, updateMilliseconds: 12));
        Assert.False(policy.ShouldDraw(false, false, false, 8 * Frame, updateMilliseconds: 1));
    }

    [Theory]
    [InlineData(new[] { false, false, false }, new[] { false, false }, false)] // no window manager: never focused, stays in front
    [InlineData(new[] { true, false, false }, new[] { false, false }, true)] // focus lost after having it
    [InlineData(new[] { true, true, true }, new[] { false, true }, true)] // minimised, focused or not
    [InlineData(new[] { true, false, true }, new[] { false, false }, false)] // focus back
    public void The_window_counts_as_in_the_background_when_minimised_or_after_losing_the_focus(bool[] focus, bool[] minimisedAtEnd, bool background)
    {
        var policy = new RedrawPolicy { BackgroundFramesPerSecond = 4 };
        var last = false;
        for (var i = 0; i < focus.Length; i++)
        {
            var minimised = i >= focus.Length - minimisedAtEnd.Length && minimisedAtEnd[i - (focus.Length - minimisedAtEnd.Length)];
            last = policy.InBackground(focus[i], minimised);
        }

        Assert.Equal(background, last);
        Assert.Equal(background ? 4.0 : 60.0, policy.FramesPerSecond(last));
    }

    [Fact]
    public void A_new_board_waits_under_the_card_for_its_merges_but_never_longer_than_the_limit()
    {
        var policy = new RedrawPolicy { MaxSettleFrames = 3 };

        // Merges still to make: the card stays up; once they are made, the board is drawn.
        Assert.True(policy.HoldForSettling(unmergedGroups: 2));
        Assert.True(policy.HoldForSettling(unmergedGroups: 1));
        Assert.False(policy.HoldForSettling(unmergedGroups: 0));

        // A board whose merges take too long is drawn all the same after the limit, model by model.
        Assert.True(policy.HoldForSettling(5));
        Assert.True(policy.HoldForSettling(5));
        Assert.True(policy.HoldForSettling(5));
        Assert.False(policy.HoldForSettling(5));

        // The next board waits again.
        Assert.True(policy.HoldForSettling(5));
    }
}
