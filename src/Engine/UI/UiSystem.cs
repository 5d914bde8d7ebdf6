using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.UI;

/// <summary>The screen canvases of one runtime: lays them out for the screen and hands taps to buttons.</summary>
public sealed class UiSystem : IRuntimeService
{
    internal UiSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }
}
