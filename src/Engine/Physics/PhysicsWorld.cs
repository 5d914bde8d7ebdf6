using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Physics;

/// <summary>Line casts and trigger contacts of one runtime.</summary>
public sealed class PhysicsWorld : IRuntimeService
{
    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }
}
