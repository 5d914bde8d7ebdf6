/*
 * Checks that recorded input, written as text lines and parsed back as a script, reproduces the
 * live input. Frames feeds hand-made snapshots to an InputRecorder, which passes them on and emits
 * lines. ScriptedInput then parses those lines, and Describe turns both runs into strings that are
 * compared frame by frame.
 */
using System.Numerics;
using Cryptstep.Engine.Input;

namespace Cryptstep.Engine.Tests.Input;

public class InputRecorderTests
{
    /// <summary>A backend that replays fixed snapshots, as a window's would come.</summary>
    private sealed class Frames(params Action<InputSnapshot>[] frames) : IInputBackend
    {
        private int _next;

        public void Sample(InputSnapshot snapshot)
        {
            // Past the last frame the snapshot is left as it was handed in.
            if (_next < frames.Length)
            {
                frames[_next++](snapshot);
            }
        }
    }

    [Fact]
    public void A_recording_played_as_a_script_gives_the_same_snapshots_frame_for_frame()
    {
        // One third has no short decimal form, so rounding a coordinate in the text would show.
        // Space is pressed without being held, and the empty last frame checks that nothing
        // lingers.
        Action<InputSnapshot>[] frames =
        [
            s => s.MousePosition = new Vector2(10.25f, 20f),
            s => { s.AddTouch(0, new Vector2(1f / 3f, 5f)); s.SetKey(Key.Left, true); s.PressKey(Key.Left); },
            s => { s.AddTouch(0, new Vector2(7f, 5f)); s.SetKey(Key.Left, true); s.SetMouseButton(1, true); },
            s => { s.PressKey(Key.Space); s.SetMouseButton(1, true); s.TouchesCanceled = true; },
            s => s.AddTouch(0, new Vector2(3f, 3f)),
            _ => { },
        ];
        var lines = new List<string>();
        var recorder = new InputRecorder(new Frames(frames), lines.Add);
        var live = new List<string>();
        var snapshot = new InputSnapshot();
        for (var i = 0; i < frames.Length; i++)
        {
            recorder.FrameTime(i < 3 ? 1f / 60f : 0.05f);
            // One snapshot object serves all the frames, so it is cleared before each sample and
            // described at once.
            snapshot.Clear();
            recorder.Sample(snapshot);
            live.Add(Describe(snapshot));
        }

        var script = ScriptedInput.Parse(string.Join('\n', lines));
        var replayed = new List<string>();
        for (var i = 0; i < frames.Length; i++)
        {
            snapshot.Clear();
            script.Sample(snapshot);
            replayed.Add(Describe(snapshot));
        }

        Assert.Equal(live, replayed);
        // Frames 2 and 5 are the last ones at each frame time; the comparison is exact, so the
        // text must keep the full float.
        Assert.Equal((1f / 60f, 0.05f), (script.FrameTimeFor(2)!.Value, script.FrameTimeFor(5)!.Value));
        Assert.Contains("frame 3 cancel", lines);
    }

    /// <summary>
    /// Only what is put into this string is compared, so a new kind of input in the frames must be
    /// added here as well.
    /// </summary>
    private static string Describe(InputSnapshot s)
    {
        var touch = s.TouchCount > 0 ? $"{s.GetTouch(0).Position}" : "-";
        return $"{touch} {s.TouchesCanceled} {s.MousePosition} L{s.IsKeyHeldOnly((int)Key.Left)}/{s.WasKeyPressed((int)Key.Left)} "
            + $"Sp{s.IsKeyHeldOnly((int)Key.Space)}/{s.WasKeyPressed((int)Key.Space)} R{s.IsMouseButtonHeld(1)}";
    }
}
