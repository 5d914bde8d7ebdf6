using System.Collections;

namespace Cryptstep.Engine.Timing;

/// <summary>
/// A routine body that its owner keeps and starts again and again (with <see cref="Core.Behaviour.StartRoutineDetached"/>),
/// so that a motion or a flash allocates nothing per start. The runner tells it when the routine running it is
/// stopped before its end (with its object, or by <see cref="Core.Behaviour.StopAllRoutines"/>), so that
/// <see cref="IsRunning"/> always says whether some routine still runs it.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    /// <summary>True from the owner's restart until the body reports its end or its routine is stopped.</summary>
    bool IsRunning { get; }

    /// <summary>The routine running the body was stopped: the body is free for its owner's next start.</summary>
    void Stopped();
}
