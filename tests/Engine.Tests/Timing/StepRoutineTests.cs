/*
 * Drives a Behaviour whose StepRoutine body is a plain method that returns true while it wants
 * another step. Go resets the counters, restarts the body and starts it detached, so there is no
 * handle and the tests watch Body.IsRunning, the list of steps seen and the runtime's routine
 * count. Frames then advances the runtime in 0.1 s frames.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Tests.TestSupport;
using Cryptstep.Engine.Timing;

namespace Cryptstep.Engine.Tests.Timing;

/// <summary>Reused routine bodies started without a handle: what a character's hop runs on every step.</summary>
public class StepRoutineTests
{
    private readonly Runtime _runtime = new();
    private readonly Mover _mover;

    public StepRoutineTests()
    {
        _mover = new SceneObject(_runtime, "Mover").AddComponent(new Mover());
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _runtime.Frame(0.1f);
        }
    }

    [Fact]
    public void A_step_body_runs_at_the_start_then_once_a_frame_until_it_says_it_is_done()
    {
        _mover.Go(steps: 3);
        // The first step has run inside Go, before any frame.
        Assert.Equal([1], _mover.Seen);
        Frames(1);
        Assert.Equal([1, 2], _mover.Seen);
        // Five frames add one step: the third returns 3 < 3, which is false, and ends the routine.
        Frames(5);
        Assert.Equal([1, 2, 3], _mover.Seen);
        Assert.False(_mover.Body.IsRunning);
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void Restarted_bodies_and_recycled_routines_allocate_nothing_once_warm()
    {
        // A full start-to-finish cycle comes first, so that a finished routine is there to be
        // reused in the measured part.
        _mover.Go(steps: 2);
        Frames(3);

        var bytes = Allocations.Least(() =>
        {
            _mover.Go(steps: 2);
            Frames(3);
        });

        Assert.Equal(0, bytes);
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void A_detached_routine_still_ends_with_its_object_and_with_stop_all()
    {
        _mover.Go(steps: 100);
        Frames(2);
        _mover.StopAllRoutines();
        Assert.False(_mover.Body.IsRunning, "a stopped body is free for its owner's next start");
        Frames(2);
        // One step at the start plus two frames make 3, and the frames after the stop add none.
        Assert.Equal(3, _mover.Seen.Count);

        // A stopped body is started again from scratch; the old routine never resumes it.
        _mover.Seen.Clear();
        _mover.Go(steps: 100);
        // Deactivating the object ends the routine just as StopAllRoutines did.
        _mover.SceneObject.SetActive(false);
        Assert.False(_mover.Body.IsRunning);
        Frames(2);
        Assert.Equal([1], _mover.Seen);
        Assert.Equal(0, _runtime.Routines.Count);
    }

    [Fact]
    public void Reserved_routines_make_the_first_detached_starts_free()
    {
        // The same code warmed up in another world, so that only this world's first start is measured.
        var other = new Runtime();
        new SceneObject(other, "Warm").AddComponent(new Mover()).Go(steps: 1);
        other.Frame(0.1f);
        Frames(1);

        _runtime.Routines.Reserve(2);
        // A single try is needed, because a second would measure a start that reuses the first
        // one's routine.
        var bytes = Allocations.Least(() =>
        {
            _mover.Go(steps: 1);
            Frames(1);
        }, tries: 1);

        Assert.Equal(0, bytes);
    }

    private sealed class Mover : Behaviour
    {
        private int _step;
        private int _steps;

        public Mover()
        {
            Body = new StepRoutine("Move", Step);
            // Room for 256 entries keeps the list from growing, which would count as an allocation
            // in the measured runs.
            Seen.Capacity = 256;
        }

        public StepRoutine Body { get; }

        public List<int> Seen { get; } = [];

        public void Go(int steps)
        {
            // Both counters must be set before the start below, since it already runs the first
            // step.
            _step = 0;
            _steps = steps;
            StartRoutineDetached(Body.Restart());
        }

        private bool Step()
        {
            Seen.Add(++_step);
            // True asks for another frame. With steps = 1 the first call returns false, so the
            // routine is over within Go.
            return _step < _steps;
        }
    }
}
