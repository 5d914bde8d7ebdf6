using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Input;

/// <summary>Touches, keys and mouse buttons as sampled at the start of the frame.</summary>
public sealed class InputState : IRuntimeService
{
    internal InputState(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }
}
