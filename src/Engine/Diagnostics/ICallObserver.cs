namespace Cryptstep.Engine.Diagnostics;

/// <summary>
/// Watches each piece of game code the runtime calls in a frame: a behaviour's hook, a routine's resume, a timed
/// call, a trigger notice, a service's turn. It is for tools (the benchmarks' allocation tracer asks what each
/// call allocated); set it on <see cref="Core.Runtime.CallObserver"/>, and the runtime brackets every such call
/// with <see cref="Enter"/> and <see cref="Exit"/>. Without one, play pays a null test per call.
/// </summary>
public interface ICallObserver
{
    /// <summary>A call is about to run (calls nest: a destroy notice inside the end of the frame).</summary>
    void Enter();

    /// <summary>The call just entered is over: <paramref name="owner"/> (a behaviour, a service, the runtime)
    /// ran <paramref name="what"/> (a hook's name, "routine", "timed call"); <paramref name="detail"/> names it
    /// further (the routine, the operation) and is only to be turned into text if the observer needs it.</summary>
    void Exit(object owner, string what, object? detail = null);
}
