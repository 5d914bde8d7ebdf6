/*
 * Checks the clock, timed calls by method name, and coroutine routines, all advanced by feeding
 * chosen frame times to one Runtime. Most tests attach a Ticker, whose counters and iterators show
 * what ran, then call Frames and compare. A routine runs up to its first yield inside
 * StartRoutine, while timed calls wait for a frame. Several tests switch off RethrowExceptions to
 * see that a failure is logged and the rest of the frame goes on.
 */
using System.Collections;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Tests.TestSupport;
using Cryptstep.Engine.Timing;

namespace Cryptstep.Engine.Tests.Timing;

public class TimingTests
{
    private readonly Runtime _runtime = new();

    private Ticker MakeTicker(string name = "Ticker") => new SceneObject(_runtime, name).AddComponent<Ticker>();

    private void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
        {
            _runtime.Frame(dt);
        }
    }

    [Fact]
    public void Frame_time_is_clamped_then_scaled()
    {
        _runtime.Time.TimeScale = 0.5f;
        _runtime.Frame(1f);
        // The 1 s frame is expected to count as 1/3 s, and the scale of 0.5 then makes it 1/6 s.
        // Unscaled time keeps the clamp but not the scale.
        Assert.Equal(1f / 6f, _runtime.Time.DeltaTime, 5f);
        Assert.Equal(1f / 3f, _runtime.Time.UnscaledDeltaTime, 5f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.5f)]
    public void A_frame_time_that_is_no_time_counts_as_0_with_one_warning_and_the_clock_goes_on(float bad)
    {
        _runtime.Frame(0.1f);
        _runtime.Frame(bad);
        Assert.Equal(0f, _runtime.Time.DeltaTime);
        _runtime.Frame(bad);
        _runtime.Frame(0.1f);

        // Two good frames of 0.1 s count and the two bad ones add nothing.
        Assert.Equal(0.2f, _runtime.Time.Time, 5f);
        Assert.Equal(0.2f, _runtime.Time.UnscaledTime, 5f);
        Assert.Equal(0.1f, _runtime.Time.DeltaTime, 5f);
        // Two bad frames were fed in, yet a single warning is expected, so a bad source cannot
        // flood the log.
        var warning = Assert.Single(_runtime.Log.Entries);
        Assert.StartsWith("Clock: a frame time of ", warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_time_scale_that_is_no_number_is_refused(float bad) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _runtime.Time.TimeScale = bad);

    [Fact]
    public void A_paused_clock_holds_waits_and_timed_calls_but_frames_go_on()
    {
        var t = MakeTicker();
        // The call and the wait below share a length of 0.25 s, so both are pending when the clock
        // stops.
        t.Invoke(nameof(Ticker.Tick), 0.25f);
        var seconds = t.StartRoutine(t.WaitThenMark(0.25f));
        var frames = t.StartRoutine(t.CountFrames());
        _runtime.Time.TimeScale = 0f;

        Frames(20);
        Assert.Equal(0, t.Ticks);
        Assert.False(seconds.IsDone);
        Assert.Equal(20, t.FramesCounted); // one-frame waits still resume, with frame time 0
        Assert.Equal(20, t.Updates);
        // LastDelta starts at -1, so a 0 here was written by Update during the pause.
        Assert.Equal(0f, t.LastDelta);
        Assert.Equal(0, t.FixedSteps);

        _runtime.Time.TimeScale = 1f;
        // Three frames give 0.3 s of game time, just enough to pass 0.25 s. The 20 paused frames
        // contributed nothing.
        Frames(3);
        Assert.Equal(1, t.Ticks);
        Assert.True(seconds.IsDone);
        Assert.True(t.Marked);
        Assert.False(frames.IsDone);
    }

    [Fact]
    public void A_repeating_call_keeps_its_rhythm_without_drift()
    {
        var t = MakeTicker();
        t.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 0.3f);
        var times = new List<float>();
        // Records the clock at the moment of each call, which is the time of the frame that ran
        // it.
        t.OnTick = () => times.Add(_runtime.Time.Time);

        // Due times are 0.5 + 0.3k, whatever frame ran the previous call. The eighth would be 2.6,
        // past the end at 2.5.
        Frames(25); // 2.5 s of 0.1 s frames
        Assert.Equal(7, times.Count); // 0.5, 0.8, 1.1, 1.4, 1.7, 2.0, 2.3
        Assert.Equal(0.5f, times[0], 3f);
        Assert.Equal(2.3f, times[6], 3f);

        t.CancelInvoke(nameof(Ticker.Tick));
        Frames(10);
        Assert.Equal(7, times.Count);
    }

    [Fact]
    public void An_unknown_operation_fails_at_the_call()
    {
        var t = MakeTicker();
        // The misspelt name must fail here, not one second later when the call would come due.
        var e = Assert.Throws<MissingMethodException>(() => t.Invoke("Tikc", 1f));
        Assert.Contains("Tikc", e.Message);
        // A repeat interval of 0 is refused, as such a call would be due again at once without
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.InvokeRepeating(nameof(Ticker.Tick), 0f, 0f));
    }

    [Fact]
    public void An_operation_is_found_on_the_type_or_a_base_private_or_overridden_and_called_for_its_effect_whatever_it_returns()
    {
        var heir = new SceneObject(_runtime, "Heir").AddComponent<Heir>();
        // Hidden is private to Ancestor, so it is named by a string; nameof could not reach it
        // from here.
        heir.Invoke("Hidden", 0f);
        heir.Invoke(nameof(Heir.Turn), 0f);
        heir.Invoke(nameof(Heir.Count), 0f);
        Frames(1);
        // Three calls with no delay run in one frame, in the order they were scheduled. Turn ran
        // as the override, and the int returned by Count was dropped.
        Assert.Equal(["base hidden", "heir turn", "count"], heir.Calls);
    }

    [Fact]
    public void Routines_and_timed_calls_end_with_their_behaviour()
    {
        var t = MakeTicker();
        t.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
        var r = t.StartRoutine(t.CountFrames());
        Frames(3);
        var ticks = t.Ticks;
        // The object is removed at the end of the next frame, so the call due in that frame still
        // comes.
        t.Destroy(t.SceneObject);
        Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(0, _runtime.TimedCalls.Count);
        Assert.Equal(ticks + 1, t.Ticks); // the frame of the destroy still runs its due call
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        var t = MakeTicker();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.2f);
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
        }

        var outer = t.StartRoutine(Outer());
        // Declared after outer is started because it captures that handle: it waits for a running
        // routine, whereas Outer yields a fresh iterator to run nested.
        IEnumerator Waiter()
        {
            yield return outer;
            log.Add("waiter");
        }

        t.StartRoutine(Waiter());
        // Inner has run as far as its wait although no frame has passed, so starting Outer also
        // entered the nested iterator.
        Assert.Equal(["inner"], log);
        // The 0.3 s covers Inner's wait of 0.2 s, after which the ends pass outwards from Inner to
        // Outer to Waiter.
        Frames(3);
        Assert.Equal(["inner", "inner done", "outer", "waiter"], log);
    }

    [Fact]
    public void Physics_steps_follow_game_time()
    {
        var t = MakeTicker();
        _runtime.Frame(0.016f); // start-up
        // Drops any steps made during the start-up frame so that the count below covers the ten
        // frames alone.
        t.FixedSteps = 0;
        Frames(10, 0.05f);
        // Ten frames of 0.05 s make 0.5 s, and 0.5 / 0.02 = 25 steps, though a single frame holds
        // 2.5 of them.
        Assert.Equal(25, t.FixedSteps);
        Assert.Equal(0.02f, t.FixedDelta, 5f);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_others_due_that_frame_still_run()
    {
        _runtime.RethrowExceptions = false;
        var faulty = MakeTicker("Faulty");
        var steady = MakeTicker("Steady");
        // The faulty routine is started before the steady one, so an exception that broke off the
        // frame's work could leave the steady one behind.
        var broken = faulty.StartRoutine(faulty.ThrowAfterFrames(1));
        steady.StartRoutine(steady.CountFrames());

        Frames(1);
        Assert.Equal(1, steady.FramesCounted);
        Assert.True(broken.IsDone);
        var error = Assert.Single(_runtime.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("InvalidOperationException in routine Ticker.ThrowAfterFrames on 'Faulty': boom\n", error.Text);
        // Looks past the first line break, so the method name has to appear in the stack and not
        // merely in the headline.
        Assert.Contains(nameof(Ticker.ThrowAfterFrames), error.Text[error.Text.IndexOf('\n', StringComparison.Ordinal)..]); // the stack

        Frames(2);
        Assert.Equal(3, steady.FramesCounted);
        Assert.Single(_runtime.Log.Entries); // never resumed again
        // The remaining routine is the steady one, which never ends by itself.
        Assert.Equal(1, _runtime.Routines.Count);
    }

    [Fact]
    public void With_rethrow_on_a_throwing_routine_reaches_the_host_and_is_still_ended()
    {
        var t = MakeTicker();
        // RethrowExceptions is not set here, so the test relies on a new Runtime rethrowing.
        var broken = t.StartRoutine(t.ThrowAfterFrames(1));
        Assert.Throws<InvalidOperationException>(() => _runtime.Frame(0.1f));
        Assert.True(broken.IsDone);

        // One that throws before its first yield throws to the code that started it, and is over too.
        Assert.Throws<InvalidOperationException>(() => t.StartRoutine(t.ThrowAfterFrames(0)));
        // This frame passes without an exception, which shows that neither broken routine is
        // resumed.
        Frames(1);
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void A_timed_call_that_throws_is_logged_the_others_due_that_frame_run_and_a_repeating_one_keeps_its_beat()
    {
        _runtime.RethrowExceptions = false;
        var faulty = MakeTicker("Faulty");
        var steady = MakeTicker("Steady");
        faulty.OnTick = () => throw new InvalidOperationException("boom");
        // Beats fall at 0.1, 0.3 and 0.5 s, and each one throws.
        faulty.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.2f);
        steady.Invoke(nameof(Ticker.Tick), 0.1f);
        steady.InvokeRepeating(nameof(Ticker.Tock), 0.1f, 0.2f);

        Frames(1);
        Assert.Equal(1, steady.Ticks);
        Assert.Equal(1, steady.Tocks);
        var error = Assert.Single(_runtime.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("InvalidOperationException in timed call Ticker.Tick on 'Faulty': boom\n", error.Text);

        Frames(4); // beats at 0.3 and 0.5
        Assert.Equal(3, faulty.Ticks);
        Assert.Equal(3, steady.Tocks);
        // One entry per throw: a failing beat is reported every time and does not cancel the
        // repetition.
        Assert.Equal(3, _runtime.Log.Entries.Count);
        Assert.True(faulty.IsInvoking(nameof(Ticker.Tick)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_that_schedules_itself_again_keeps_coming_and_allocates_nothing_once_warm(bool cancelsItselfFirst)
    {
        // What a platform does at each end of its run: the spent entry is reused, even by the call it is running.
        var ticker = MakeTicker();
        ticker.OnTick = () =>
        {
            // Cancelling from inside the call covers the case where the running entry is already
            // spent and a new one takes its place.
            if (cancelsItselfFirst)
            {
                ticker.CancelInvoke(nameof(Ticker.Tick));
            }

            ticker.Invoke(nameof(Ticker.Tick), 0.15f);
        };
        ticker.Invoke(nameof(Ticker.Tick), 0.15f);
        Frames(10);
        var ticks = ticker.Ticks;

        var bytes = Allocations.Least(() => Frames(10));

        // A delay of 0.15 s needs two frames of 0.1 s when counted from the call, which gives at
        // least 5 ticks in 10 frames.
        Assert.True(ticker.Ticks >= ticks + 5, $"{ticker.Ticks - ticks} ticks in 10 frames of 0.1 s");
        // One call is pending after all those ticks, so spent entries do not pile up.
        Assert.Equal(1, _runtime.TimedCalls.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void One_wait_re_armed_at_each_yield_waits_each_length_and_allocates_nothing()
    {
        var t = MakeTicker();
        // The starting length does not matter, as For sets a new one before each yield.
        var wait = new WaitForSeconds(0f);
        var marks = new List<float>();
        IEnumerator Blink()
        {
            while (true)
            {
                marks.Add(_runtime.Time.Time);
                yield return wait.For(0.25f);
                marks.Add(_runtime.Time.Time);
                yield return wait.For(0.5f);
            }
        }

        t.StartRoutine(Blink());
        Frames(12, 0.125f); // times in eighths add up exactly
        // Waits of 0.25 and 0.5 s alternate, so the marks go 0, 0.25, 0.75, 1 and 1.5. The last
        // falls on frame 12, as 12 * 0.125 = 1.5.
        Assert.Equal([0f, 0.25f, 0.75f, 1f, 1.5f], marks);

        // Each measured run adds 4 marks, so this room keeps the list itself from growing and
        // being counted.
        marks.Capacity = 100;
        Assert.Equal(0, Allocations.Least(() => Frames(12, 0.125f)));
    }

    private class Ancestor : Behaviour
    {
        public List<string> Calls { get; } = [];

        public virtual void Turn() => Calls.Add("base turn");

        /// <summary>
        /// Private and declared on the base, so a lookup for an Heir finds it only by going through
        /// the base types.
        /// </summary>
        private void Hidden() => Calls.Add("base hidden");
    }

    private sealed class Heir : Ancestor
    {
        public override void Turn() => Calls.Add("heir turn");

        public int Count()
        {
            Calls.Add("count");
            return Calls.Count;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        public int Tocks { get; private set; }

        public int Updates { get; private set; }

        public int FixedSteps { get; set; }

        public float FixedDelta { get; private set; }

        public float LastDelta { get; private set; } = -1f;

        public int FramesCounted { get; private set; }

        public bool Marked { get; private set; }

        public Action? OnTick { get; set; }

        public void Tick()
        {
            // Counted before OnTick runs, so a tick that throws is counted too.
            Ticks++;
            OnTick?.Invoke();
        }

        public void Tock() => Tocks++;

        public IEnumerator ThrowAfterFrames(int frames)
        {
            // With frames = 0 the throw comes when the iterator is first advanced, which happens
            // in StartRoutine and not in the call that creates it.
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }

            throw new InvalidOperationException("boom");
        }

        public IEnumerator WaitThenMark(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Marked = true;
        }

        public IEnumerator CountFrames()
        {
            while (true)
            {
                // Yields before counting, so the start itself adds nothing and the count equals
                // the frames in which it was resumed.
                yield return null;
                FramesCounted++;
            }
        }

        protected internal override void Update()
        {
            Updates++;
            LastDelta = Time.DeltaTime;
        }

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            // Read inside a physics step, where DeltaTime is expected to be the fixed step length
            // and not the frame's.
            FixedDelta = Time.DeltaTime;
        }
    }
}
