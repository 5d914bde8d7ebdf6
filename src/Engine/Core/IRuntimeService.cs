namespace Cryptstep.Engine.Core;

/// <summary>
/// A part of the runtime that takes its turn in the frame (input, physics contacts, animation, sound, UI).
/// Services are created by the runtime in a fixed order and called in that order.
/// </summary>
public interface IRuntimeService
{
    /// <summary>Frame step 1: sample what happened since the last frame.</summary>
    void BeginFrame()
    {
    }

    /// <summary>After the behaviours' physics-step hooks of each physics step.</summary>
    void PhysicsStep()
    {
    }

    /// <summary>After timed calls, before the after-all-work hooks; <paramref name="deltaTime"/> is the scaled frame time.</summary>
    void Update(float deltaTime)
    {
    }

    /// <summary>After objects of the frame were removed and any scene load happened.</summary>
    void EndFrame()
    {
    }
}
