using System.Globalization;
using System.Numerics;

namespace Cryptstep.Engine.Input;

/// <summary>
/// Wraps the input backend a run plays with and writes what it gives, frame by frame, as lines of the
/// <see cref="ScriptedInput"/> format, so that the recording played back as a script gives the same
/// snapshots on the same frames. Only changes are written: a finger going down, moving and lifting, keys
/// going down and up (a press shorter than a frame as a down and an up on one frame), the mouse pointer
/// and buttons. Frame times are written with the <c>time</c> command whenever they change, so a window
/// run, whose frames vary, replays headless at the frame times it had.
/// </summary>
public sealed class InputRecorder : IInputBackend
{
    private readonly IInputBackend _inner;
    private readonly Action<string> _line;
    private readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _buttons = new bool[InputSnapshot.MouseButtonCount];
    private bool _fingerDown;
    private Vector2 _finger;
    private Vector2 _mouse;
    private float _frameTime = float.NaN;

    /// <param name="inner">The backend the run really plays with.</param>
    /// <param name="line">Receives each script line as it is made.</param>
    public InputRecorder(IInputBackend inner, Action<string> line)
    {
        _inner = inner;
        _line = line;
    }

    /// <summary>The frame the next sample is (frame 0 is the first sample, as a script counts).</summary>
    public int Frame { get; private set; }

    /// <summary>Records the frame time the coming frame runs with; call before the frame (and so before its sample).</summary>
    public void FrameTime(float seconds)
    {
        if (seconds != _frameTime)
        {
            _frameTime = seconds;
            _line($"frame {Frame} time {Number(seconds)}");
        }
    }

    public void Sample(InputSnapshot snapshot)
    {
        _inner.Sample(snapshot);
        var f = Frame;

        var down = snapshot.TouchCount > 0;
        var position = down ? snapshot.GetTouch(0).Position : _finger;
        if (down && !_fingerDown)
        {
            _line($"frame {f} press {Number(position.X)} {Number(position.Y)}");
        }
        else if (down && position != _finger)
        {
            _line($"frame {f} move {Number(position.X)} {Number(position.Y)}");
        }
        else if (!down && _fingerDown)
        {
            _line($"frame {f} {(snapshot.TouchesCanceled ? "cancel" : "release")}");
        }

        _fingerDown = down;
        _finger = position;

        for (var k = 1; k < _keys.Length; k++)
        {
            var held = snapshot.IsKeyHeldOnly(k);
            if (snapshot.WasKeyPressed(k))
            {
                // Down this frame, whether or not it is still held: a down, and an up on the same frame when it is not.
                _line($"frame {f} key {(Key)k} down");
                if (!held)
                {
                    _line($"frame {f} key {(Key)k} up");
                }
            }
            else if (held != _keys[k])
            {
                _line($"frame {f} key {(Key)k} {(held ? "down" : "up")}");
            }

            _keys[k] = held;
        }

        if (snapshot.MousePosition != _mouse)
        {
            _mouse = snapshot.MousePosition;
            _line($"frame {f} mouse {Number(_mouse.X)} {Number(_mouse.Y)}");
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            var held = snapshot.IsMouseButtonHeld(b);
            if (held != _buttons[b])
            {
                _buttons[b] = held;
                _line($"frame {f} mouse {(held ? "down" : "up")} {ButtonName(b)}");
            }
        }

        Frame++;
    }

    private static string ButtonName(int button) => button switch
    {
        0 => "left",
        1 => "right",
        _ => "middle",
    };

    /// <summary>Round-trip text of a float, so the replay reads back the very same bits.</summary>
    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
