using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Animation;

/// <summary>Advances every animator of one runtime once per frame, in game time.</summary>
public sealed class AnimationSystem : IRuntimeService
{
    internal AnimationSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }
}
