/*
 * Plays text scripts through the runtime's input and checks the touches, keys and mouse state a
 * game would read. Play installs a parsed script as the backend, and each call to Frame then
 * advances it by one, the first call playing script frame 0. FirstTouches and the logs in the
 * tests turn these frames into strings, so an expected list reads as a timeline whose index is the
 * frame number. The later tests call the parser and the file loaders directly and check how bad
 * lines, oversized scripts and endless files are refused.
 */
using System.Numerics;
using Cryptstep.Engine.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;

namespace Cryptstep.Engine.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the script frames start from
    /// 0 again.
    /// </summary>
    private readonly Runtime _runtime = new();

    private InputState Input => _runtime.Input;

    private void Play(string script) => Input.Backend = ScriptedInput.Parse(script);

    /// <summary>The first touch of each frame as "Phase x,y", or "-" for none.</summary>
    private List<string> FirstTouches(int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            _runtime.Frame(1f / 60f);
            if (Input.TouchCount == 0)
            {
                seen.Add("-");
                continue;
            }

            var t = Input.GetTouch(0);
            seen.Add($"{t.Phase} {t.Position.X},{t.Position.Y}");
        }

        return seen;
    }

    [Fact]
    public void A_swipe_begins_moves_each_frame_and_ends_where_it_last_moved()
    {
        // The touch begins at the start point on frame 2, then takes three steps of (100, -20) on
        // frames 3 to 5. The lift comes a frame later at the last position, so "over 3" fills five
        // frames.
        Play("frame 2 swipe 600 360 -> 900 300 over 3");
        Assert.Equal(
            ["-", "-", "Began 600,360", "Moved 700,340", "Moved 800,320", "Moved 900,300", "Ended 900,300", "-"],
            FirstTouches(8));
    }

    [Fact]
    public void The_deltas_of_a_swipe_are_the_steps_between_frames()
    {
        Play("frame 0 swipe 0 0 -> 30 60 over 3");
        _runtime.Frame(1f / 60f);
        // A touch that has just begun has no earlier position to differ from, so its delta is
        // zero; after that each step is (30, 60) / 3.
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);
        _runtime.Frame(1f / 60f);
        Assert.Equal(new Vector2(10, 20), Input.GetTouch(0).DeltaPosition);
    }

    [Fact]
    public void Taps_hold_still_and_a_press_on_the_frame_of_a_release_waits_so_the_end_is_seen()
    {
        // A tap without "hold" stays down for 3 frames, so the first ends on frame 3. The second
        // tap is also due on frame 3 but begins on frame 4, since one frame cannot show both the
        // end and the new start. With "hold 1" it ends on frame 5. A cancel reports the last
        // position, 5,9.
        Play("""
            # two taps, the second on the frame the first is lifted
            frame 0 tap 10 20
            frame 3 tap 50 60 hold 1
            frame 7 press 5 5
            frame 8 move 5 9
            frame 9 cancel
            """);
        Assert.Equal(
            ["Began 10,20", "Stationary 10,20", "Stationary 10,20", "Ended 10,20", "Began 50,60", "Ended 50,60", "-",
             "Began 5,5", "Moved 5,9", "Canceled 5,9", "-"],
            FirstTouches(11));
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_once()
    {
        // The lines are out of frame order and "left" is in lower case, and both are accepted. A
        // bare 7 means the digit key.
        Play("""
            frame 1 key Left down
            frame 3 key left up
            frame 1 key 7
            """);
        var log = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            _runtime.Frame(1f / 60f);
            log.Add($"{States(Key.Left)} {States(Key.Digit7)}");
        }

        // down / held / up for Left, then for the 7 stroke (held 3 frames)
        Assert.Equal(["--- ---", "DH- DH-", "-H- -H-", "--U -H-", "--- --U", "--- ---"], log);

        string States(Key key) =>
            $"{(Input.GetKeyDown(key) ? 'D' : '-')}{(Input.GetKey(key) ? 'H' : '-')}{(Input.GetKeyUp(key) ? 'U' : '-')}";
    }

    /// <summary>
    /// Moving the mouse with the button up gives no touch. The press on frame 1 begins one with
    /// finger id -1, and the release on frame 3 ends it where the mouse last was.
    /// </summary>
    [Theory]
    [InlineData(true, "- -1:Began:100,200 -1:Moved:110,200 -1:Ended:110,200 -")]
    [InlineData(false, "- - - - -")]
    public void The_left_mouse_button_is_a_touch_unless_switched_off(bool mouseActsAsTouch, string expected)
    {
        Play("""
            frame 0 mouse 100 200
            frame 1 mouse down
            frame 2 mouse 110 200
            frame 3 mouse up
            """);
        Input.MouseActsAsTouch = mouseActsAsTouch;
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            _runtime.Frame(1f / 60f);
            var t = Input.TouchCount == 0 ? (Touch?)null : Input.GetTouch(0);
            seen.Add(t is { } touch ? $"{touch.FingerId}:{touch.Phase}:{touch.Position.X},{touch.Position.Y}" : "-");
            // The button itself reads as held on frames 1 and 2 in both cases, so the switch
            // affects the touches and not the mouse state.
            Assert.Equal(i is 1 or 2, Input.GetMouseButton(0));
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    /// <summary>
    /// Several cases are texts that .NET's own parsing would let through: float parsing takes NaN
    /// and Infinity, and enum parsing takes signed numbers and comma lists. 2147483647 fits an int
    /// and fails on the frame limit, while 99999999999 does not fit and is reported as no number at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", "expected 'frame N command")]
    [InlineData("frame x tap 1 2", "'x' is not a frame number")]
    [InlineData("frame 4 tapp 1 2", "unknown command 'tapp'")]
    [InlineData("frame 4 swipe 1 2 3 4", "expected 'swipe X Y -> X Y [over N]'")]
    [InlineData("frame 4 swipe 1 2 -> 3 4 over 0", "a count must be 1 or more")]
    [InlineData("frame 4 press 1 y", "'y' is not a number")]
    [InlineData("frame 4 key Lefty down", "'Lefty' is not a key name")]
    [InlineData("frame 4 key 42", "'42' is not a key name")]
    [InlineData("frame 4 key Left sideways", "'sideways' is not down or up")]
    [InlineData("frame 4 mouse down thumb", "'thumb' is not a mouse button")]
    [InlineData("frame 1 jump", "unknown command 'jump'")]
    [InlineData("frame 1 tap NaN 1", "'NaN' is not a number")]
    [InlineData("frame 1 tap 1 Infinity", "'Infinity' is not a number")]
    [InlineData("frame 1 tap 1e9 1", "1e9 is too far off screen")]
    [InlineData("frame 1 key -1", "'-1' is not a key name")]
    [InlineData("frame 1 key +999", "'+999' is not a key name")]
    [InlineData("frame 1 key Left,Right", "'Left,Right' is not a key name")]
    [InlineData("frame 1 key None", "'None' is not a key name")]
    [InlineData("frame 2147483647 tap 1 1", "the frame number 2147483647 is beyond 100000000")]
    [InlineData("frame 99999999999 tap 1 1", "'99999999999' is not a frame number")]
    [InlineData("frame 1 tap 1 1 hold 2147483647", "2147483647 frames: a hold or swipe lasts at most 100000 frames")]
    [InlineData("frame 1 swipe 1 1 -> 2 2 over 2000000000", "2000000000 frames: a hold or swipe lasts at most")]
    [InlineData("frame -3 release", "the frame number -3 is negative")]
    public void A_bad_line_is_named_with_what_is_wrong(string bad, string reason)
    {
        // The bad line is the fourth: the header comment and the blank line count too, so the
        // reported number matches what an editor shows.
        var text = $"# header\nframe 1 tap 5 5\n\n{bad}\nframe 9 release\n";
        var e = Assert.Throws<AssetFormatException>(() => ScriptedInput.Parse(text, "level.input"));
        Assert.Equal(("level.input", 4), (e.File, e.Line));
        Assert.StartsWith("level.input:4: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_that_would_fill_memory_are_refused()
    {
        // Each swipe is at the permitted length of 100000 frames, so no line is wrong by itself.
        // Thirty of them ask for about three million steps, and the limit on the total must stop
        // that.
        var many = string.Concat(Enumerable.Repeat("frame 1 swipe 1 1 -> 2 2 over 100000\n", 30));
        var e = Assert.Throws<AssetFormatException>(() => ScriptedInput.Parse(many, "big.input"));
        Assert.Contains($"more than {ScriptedInput.MaxEvents} events", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Files_that_never_end_or_never_arrive_are_refused_without_waiting_for_ever()
    {
        // This device reports no useful length and never ends, so the limit has to act on what is
        // read.
        Assert.Contains("larger than", Assert.Throws<AssetFormatException>(() => ScriptedInput.Load("/dev/zero")).Message, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("script-");
        try
        {
            Assert.Contains("a folder", Assert.Throws<AssetFormatException>(() => ScriptedInput.Load(folder.FullName)).Message, StringComparison.Ordinal);
            // The pipe part needs mkfifo and runs on Linux; the early return still passes through
            // the finally block, which deletes the folder.
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            var fifo = Path.Combine(folder.FullName, "pipe");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                // The pipe must exist before it is read.
                mkfifo.WaitForExit();
            }

            // Opening a pipe for reading blocks until someone opens it for writing, which nobody
            // does here, so the time limit of 200 ms has to end the wait.
            var e = Assert.Throws<AssetFormatException>(() => BoundedFile.ReadText(fifo, 100, "pipe", TimeSpan.FromMilliseconds(200)));
            Assert.Contains("a pipe that nobody writes to", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
