namespace Cryptstep.Engine.Timing;

/// <summary>
/// A routine body made of one step a frame, reusable: where an iterator method would make a new object at
/// every start, an owner keeps one of these per motion and restarts it. Each time the routine resumes the
/// step function runs once; it returns true to wait for the next frame and false when the motion is over
/// (after its last work). The owner keeps the motion's state in its own fields and sets it up before
/// <see cref="Restart"/>. The step function must not restart its own routine.
/// </summary>
public sealed class StepRoutine : IReusableRoutine
{
    private readonly Func<bool> _step;

    /// <param name="name">Names the routine in error lines, as an iterator method's name would.</param>
    /// <param name="step">One frame of the motion: true to go on next frame, false once finished.</param>
    public StepRoutine(string name, Func<bool> step)
    {
        Name = name;
        _step = step;
    }

    public string Name { get; }

    /// <summary>True from <see cref="Restart"/> until the step function reports the end or the routine running it
    /// is stopped: an owner whose motion can be re-aimed while under way sets the new goal and starts the body
    /// only when this is false.</summary>
    public bool IsRunning { get; private set; }

    public object? Current => null;

    /// <summary>Arms the body for a new run and returns it, to be handed to a start at once.</summary>
    public StepRoutine Restart()
    {
        IsRunning = true;
        return this;
    }

    public bool MoveNext()
    {
        if (!IsRunning)
        {
            return false;
        }

        IsRunning = _step();
        return IsRunning;
    }

    public void Reset() => IsRunning = false;

    void IReusableRoutine.Stopped() => IsRunning = false;
}
