using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Rendering;

/// <summary>A perspective camera; the one marked main is what the player sees.</summary>
public sealed class Camera : Component
{
    public bool IsMain { get; set; }

    /// <summary>The first main camera on an active object, or null.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        foreach (var c in runtime.FindComponents<Camera>())
        {
            if (c.IsMain)
            {
                return c;
            }
        }

        return null;
    }
}
