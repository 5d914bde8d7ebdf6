using System.Globalization;
using System.Numerics;
using Cryptstep.Engine.Content;

namespace Cryptstep.Engine.Input;

/// <summary>
/// Input played from a script, frame by frame: the headless host's input, the bot's, and the desktop's
/// <c>--input FILE</c>. Frames are counted by the script itself: frame 0 is the first frame sampled after it
/// became the backend, and <see cref="Frame"/> is the frame the next sample will be.
///
/// <para>The text format, one command a line; <c>#</c> starts a comment, blank lines are skipped, words are
/// separated by spaces, coordinates are screen pixels (origin bottom-left, y up), lines may come in any
/// order (same-frame lines keep their order):</para>
/// <code>
/// frame 10 tap 640 360            finger down at frame 10, lifted at frame 13 (hold 3)
/// frame 10 tap 640 360 hold 5     ... lifted at frame 15
/// frame 20 swipe 600 360 -> 900 360 over 6
///                                 down at 600,360 on frame 20, moves in 6 equal steps on frames 21-26,
///                                 lifted at 900,360 on frame 27 (over defaults to 6)
/// frame 40 press 100 100          finger down (a press while down just moves it)
/// frame 42 move 120 100           the held finger moves
/// frame 45 release                finger lifted (the touch ends)
/// frame 45 cancel                 finger taken away (the touch is cancelled)
/// frame 30 key Left down          key held from frame 30 ...
/// frame 33 key Left up            ... released at frame 33
/// frame 50 key Space              held for 3 frames (key names as in <see cref="Key"/>, any case; 1 = Digit1)
/// frame 60 mouse 200 300          the mouse pointer moves
/// frame 60 mouse down             left button held (or: mouse down right / middle / 0 / 1 / 2)
/// frame 62 mouse up
/// frame 0 time 0.0166667          frames from 0 on last this many seconds (a recording's frame times; see
///                                 <see cref="FrameTimeFor"/>); a host without a script time keeps its own
/// </code>
/// <para>There is one scripted finger (id 0). It is a finger as the input state sees one: it begins on the frame
/// it goes down, moves or stays on each following frame, and ends on the frame it is lifted. A press on the
/// frame of a release waits one frame, so the ended touch is seen. A line that does not parse throws a
/// <see cref="FormatException"/> naming the source and the line.</para>
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    /// <summary>How long a scripted tap or key stroke is held, in frames.</summary>
    public const int DefaultHoldFrames = 3;

    /// <summary>Frames a swipe moves over when the script does not say.</summary>
    public const int DefaultSwipeFrames = 6;

    /// <summary>The latest frame a script may name: about 19 days of play at 60 frames a second.</summary>
    public const int MaxFrame = 100_000_000;

    /// <summary>The longest hold or swipe, in frames (a swipe makes one event per frame).</summary>
    public const int MaxSpanFrames = 100_000;

    /// <summary>Coordinates beyond this many pixels from the origin are no screen's.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>The most events one script may hold.</summary>
    public const int MaxEvents = 2_000_000;

    /// <summary>The largest script file read.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    private readonly List<ScriptEvent> _events = [];
    private readonly List<ScriptEvent> _deferred = [];
    private readonly SortedList<int, float> _frameTimes = [];
    private readonly bool[] _keysHeld = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _keysPressed = new bool[InputSnapshot.KeyCount];
    private readonly bool[] _mouseButtons = new bool[InputSnapshot.MouseButtonCount];
    private int _next;
    private bool _appendOnly;
    private bool _fingerDown;
    private Vector2 _fingerPosition;
    private Vector2 _mousePosition;

    private enum Op
    {
        Press,
        Move,
        Release,
        Cancel,
        KeyDown,
        KeyUp,
        MouseMove,
        MouseDown,
        MouseUp,
    }

    /// <summary>The frame the next sample plays.</summary>
    public int Frame { get; private set; }

    /// <summary>The last frame on which the script does something.</summary>
    public int LastFrame => _events.Count == 0 ? -1 : _events[^1].Frame;

    /// <summary>The frame time a script gives frame <paramref name="frame"/>: that of the last <c>time</c> line at or before it, or null.</summary>
    public float? FrameTimeFor(int frame)
    {
        // The last key at or before the frame, by bisection: a window recording has a time line for most frames.
        var keys = _frameTimes.Keys;
        int lo = 0, hi = keys.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid] <= frame)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found < 0 ? null : _frameTimes.Values[found];
    }

    /// <summary>The longest frame time a script may give, in seconds.</summary>
    public const float MaxFrameTime = 10f;

    /// <summary>Every scripted event has been played.</summary>
    public bool IsFinished => _next >= _events.Count;

    /// <summary>Reads the script at <paramref name="path"/>, bounded in size and in waiting (see <see cref="BoundedFile"/>).</summary>
    public static ScriptedInput Load(string path) => Parse(BoundedFile.ReadText(path, MaxFileBytes, Path.GetFileName(path)), Path.GetFileName(path));

    /// <summary>Reads a script in the format of the class comment; <paramref name="source"/> names it in errors.</summary>
    public static ScriptedInput Parse(string text, string source = "input script")
    {
        // Lines come in any order: events are appended as read and sorted once (stably) at the end, since
        // inserting each in place costs a walk back over every later event.
        var script = new ScriptedInput { _appendOnly = true };
        foreach (var line in LineReader.Read(text, "#"))
        {
            var words = line.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                script.ParseLine(words);
            }
            catch (FormatException e)
            {
                throw new AssetFormatException(source, line.Number, e.Message);
            }
        }

        script._appendOnly = false;
        var ordered = new List<(ScriptEvent Event, int Index)>(script._events.Count);
        for (var i = 0; i < script._events.Count; i++)
        {
            ordered.Add((script._events[i], i));
        }

        ordered.Sort(static (a, b) => a.Event.Frame != b.Event.Frame ? a.Event.Frame.CompareTo(b.Event.Frame) : a.Index.CompareTo(b.Index));
        for (var i = 0; i < ordered.Count; i++)
        {
            script._events[i] = ordered[i].Event;
        }

        return script;
    }

    public void Press(int frame, Vector2 position) => Add(frame, Op.Press, position);

    public void Move(int frame, Vector2 position) => Add(frame, Op.Move, position);

    public void Release(int frame) => Add(frame, Op.Release);

    public void Cancel(int frame) => Add(frame, Op.Cancel);

    /// <summary>A finger down at <paramref name="frame"/>, lifted <paramref name="holdFrames"/> frames later.</summary>
    public void Tap(int frame, Vector2 position, int holdFrames = DefaultHoldFrames)
    {
        holdFrames = Math.Clamp(holdFrames, 1, MaxSpanFrames);
        Press(frame, position);
        Release(frame + holdFrames);
    }

    /// <summary>Down at <paramref name="from"/>, moving in equal steps on the next <paramref name="frames"/> frames to
    /// <paramref name="to"/>, lifted on the frame after.</summary>
    public void Swipe(int frame, Vector2 from, Vector2 to, int frames = DefaultSwipeFrames)
    {
        frames = Math.Clamp(frames, 1, MaxSpanFrames);
        Press(frame, from);
        for (var i = 1; i <= frames; i++)
        {
            Move(frame + i, Vector2.Lerp(from, to, (float)i / frames));
        }

        Release(frame + frames + 1);
    }

    public void KeyDown(int frame, Key key) => Add(frame, Op.KeyDown, code: KeyCode(key));

    public void KeyUp(int frame, Key key) => Add(frame, Op.KeyUp, code: KeyCode(key));

    public void KeyStroke(int frame, Key key, int holdFrames = DefaultHoldFrames)
    {
        KeyDown(frame, key);
        KeyUp(frame + Math.Clamp(holdFrames, 1, MaxSpanFrames), key);
    }

    public void MouseMove(int frame, Vector2 position) => Add(frame, Op.MouseMove, position);

    public void MouseDown(int frame, int button = 0) => Add(frame, Op.MouseDown, code: ButtonCode(button));

    public void MouseUp(int frame, int button = 0) => Add(frame, Op.MouseUp, code: ButtonCode(button));

    public void Sample(InputSnapshot snapshot)
    {
        Array.Clear(_keysPressed);
        var pressed = false;
        var lifted = false;
        var canceled = false;
        while (_next < _events.Count && _events[_next].Frame <= Frame)
        {
            var e = _events[_next++];
            var isFinger = e.Op is Op.Press or Op.Move or Op.Release or Op.Cancel;

            // The finger goes either down or up on one frame, so that each is seen; what conflicts waits a frame,
            // and the finger's later events of this frame wait with it.
            if (isFinger && (_deferred.Count > 0 || (e.Op == Op.Press && lifted) || (e.Op is Op.Release or Op.Cancel && pressed)))
            {
                _deferred.Add(e with { Frame = Frame + 1 });
                continue;
            }

            switch (e.Op)
            {
                case Op.Press:
                    pressed |= !_fingerDown;
                    _fingerDown = true;
                    _fingerPosition = e.Position;
                    break;
                case Op.Move when _fingerDown:
                    _fingerPosition = e.Position;
                    break;
                case Op.Release:
                case Op.Cancel:
                    lifted |= _fingerDown;
                    canceled |= _fingerDown && e.Op == Op.Cancel;
                    _fingerDown = false;
                    break;
                case Op.KeyDown:
                    _keysHeld[e.Code] = true;
                    _keysPressed[e.Code] = true;
                    break;
                case Op.KeyUp:
                    _keysHeld[e.Code] = false;
                    break;
                case Op.MouseMove:
                    _mousePosition = e.Position;
                    break;
                case Op.MouseDown:
                case Op.MouseUp:
                    _mouseButtons[e.Code] = e.Op == Op.MouseDown;
                    break;
                default:
                    break;
            }
        }

        if (_deferred.Count > 0)
        {
            // Ahead of what was scripted for the next frame: they are older.
            _events.InsertRange(_next, _deferred);
            _deferred.Clear();
        }

        if (_fingerDown)
        {
            snapshot.AddTouch(0, _fingerPosition);
        }

        snapshot.TouchesCanceled = canceled;
        for (var k = 0; k < _keysHeld.Length; k++)
        {
            snapshot.SetKey((Key)k, _keysHeld[k]);
            if (_keysPressed[k])
            {
                snapshot.PressKey((Key)k);
            }
        }

        snapshot.MousePosition = _mousePosition;
        for (var b = 0; b < _mouseButtons.Length; b++)
        {
            snapshot.SetMouseButton(b, _mouseButtons[b]);
        }

        Frame++;
    }

    private void Add(int frame, Op op, Vector2 position = default, int code = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        if (_events.Count >= MaxEvents)
        {
            throw new FormatException($"the script holds more than {MaxEvents} events, the most a script may");
        }

        if (_appendOnly)
        {
            _events.Add(new ScriptEvent(frame, op, position, code));
            return;
        }

        Insert(new ScriptEvent(frame, op, position, code));
    }

    private static int KeyCode(Key key) =>
        key > Key.None && (int)key < InputSnapshot.KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the input layer knows.");

    private static int ButtonCode(int button) =>
        button >= 0 && button < InputSnapshot.MouseButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a mouse button.");

    /// <summary>Keeps events in frame order, same-frame events in the order added; never before what was played.</summary>
    private void Insert(ScriptEvent e)
    {
        var at = _events.Count;
        while (at > _next && _events[at - 1].Frame > e.Frame)
        {
            at--;
        }

        _events.Insert(at, e);
    }

    private void ParseLine(string[] w)
    {
        if (w[0] != "frame" || w.Length < 3)
        {
            throw new FormatException("expected 'frame N command ...'.");
        }

        var frame = ParseInt(w[1], "a frame number");
        if (frame < 0)
        {
            throw new FormatException($"the frame number {frame} is negative.");
        }

        if (frame > MaxFrame)
        {
            throw new FormatException($"the frame number {frame} is beyond {MaxFrame}, the last frame a script may name.");
        }

        var command = w[2];
        var args = w.AsSpan(3);
        switch (command)
        {
            case "tap":
                Expect(args.Length is 2 or 4 && (args.Length == 2 || args[2] == "hold"), "tap X Y [hold N]");
                Tap(frame, ParsePoint(args[0], args[1]), args.Length == 4 ? ParseCount(args[3]) : DefaultHoldFrames);
                break;
            case "swipe":
                Expect(args.Length is 5 or 7 && args[2] == "->" && (args.Length == 5 || args[5] == "over"), "swipe X Y -> X Y [over N]");
                Swipe(frame, ParsePoint(args[0], args[1]), ParsePoint(args[3], args[4]), args.Length == 7 ? ParseCount(args[6]) : DefaultSwipeFrames);
                break;
            case "press":
                Expect(args.Length == 2, "press X Y");
                Press(frame, ParsePoint(args[0], args[1]));
                break;
            case "move":
                Expect(args.Length == 2, "move X Y");
                Move(frame, ParsePoint(args[0], args[1]));
                break;
            case "release":
                Expect(args.Length == 0, "release");
                Release(frame);
                break;
            case "cancel":
                Expect(args.Length == 0, "cancel");
                Cancel(frame);
                break;
            case "key":
                Expect(args.Length is 1 or 2, "key NAME [down|up]");
                ParseKey(frame, ParseKeyName(args[0]), args.Length == 2 ? args[1] : null);
                break;
            case "mouse":
                ParseMouse(frame, args);
                break;
            case "time":
                Expect(args.Length == 1, "time SECONDS");
                var seconds = ParseFloat(args[0]);
                if (seconds < 0f || seconds > MaxFrameTime)
                {
                    throw new FormatException($"a frame time of {args[0]} s is outside 0 to {MaxFrameTime:0} seconds.");
                }

                _frameTimes[frame] = seconds;
                break;
            default:
                throw new FormatException($"unknown command '{command}' (tap, swipe, press, move, release, cancel, key, mouse, time).");
        }
    }

    private void ParseKey(int frame, Key key, string? action)
    {
        switch (action)
        {
            case null:
                KeyStroke(frame, key);
                break;
            case "down":
                KeyDown(frame, key);
                break;
            case "up":
                KeyUp(frame, key);
                break;
            default:
                throw new FormatException($"'{action}' is not down or up; expected 'key NAME [down|up]'.");
        }
    }

    private void ParseMouse(int frame, ReadOnlySpan<string> args)
    {
        if (args.Length >= 1 && args[0] is "down" or "up")
        {
            Expect(args.Length <= 2, "mouse down|up [left|right|middle]");
            var button = args.Length == 2 ? ParseMouseButton(args[1]) : 0;
            if (args[0] == "down")
            {
                MouseDown(frame, button);
            }
            else
            {
                MouseUp(frame, button);
            }

            return;
        }

        Expect(args.Length == 2, "mouse X Y, or mouse down|up [button]");
        MouseMove(frame, ParsePoint(args[0], args[1]));
    }

    private static int ParseMouseButton(string word) => word switch
    {
        "left" or "0" => 0,
        "right" or "1" => 1,
        "middle" or "2" => 2,
        _ => throw new FormatException($"'{word}' is not a mouse button (left, right, middle)."),
    };

    private static Key ParseKeyName(string word)
    {
        if (word.Length == 1 && char.IsAsciiDigit(word[0]))
        {
            return Key.Digit0 + (word[0] - '0');
        }

        // Only a name: Enum.TryParse also takes numbers ("-1", "+999") and flag lists ("Left,Right" reads as Up).
        if (word.All(char.IsAsciiLetterOrDigit) && char.IsAsciiLetter(word[0])
            && Enum.TryParse<Key>(word, true, out var key) && key != Key.None && Enum.IsDefined(key) && (int)key < InputSnapshot.KeyCount)
        {
            return key;
        }

        throw new FormatException($"'{word}' is not a key name.");
    }

    private static void Expect(bool ok, string usage)
    {
        if (!ok)
        {
            throw new FormatException($"expected '{usage}'.");
        }
    }

    private static Vector2 ParsePoint(string x, string y) => new(ParseFloat(x), ParseFloat(y));

    private static float ParseFloat(string word)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            throw new FormatException($"'{word}' is not a number.");
        }

        return MathF.Abs(v) <= MaxCoordinate ? v : throw new FormatException($"{word} is too far off screen (coordinates are within ±{MaxCoordinate:0}).");
    }

    private static int ParseInt(string word, string what) =>
        int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{word}' is not {what}.");

    private static int ParseCount(string word)
    {
        var n = ParseInt(word, "a number of frames");
        if (n > MaxSpanFrames)
        {
            throw new FormatException($"{n} frames: a hold or swipe lasts at most {MaxSpanFrames} frames.");
        }

        return n >= 1 ? n : throw new FormatException($"{n} frames: a count must be 1 or more.");
    }

    private readonly record struct ScriptEvent(int Frame, Op Op, Vector2 Position, int Code);
}
