using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Effects;

/// <summary>Simulates every particle effect of one runtime once per frame, in game time.</summary>
public sealed class EffectsSystem : IRuntimeService
{
    internal EffectsSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }
}
