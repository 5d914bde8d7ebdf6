using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// The single-instance rule shared by the flow controller, catalog, pool and event hub: the first live one
/// becomes the class's instance; a later one (a copy brought in by a scene reload) destroys its own object.
/// An instance left over from another world (an earlier test or host) does not count as live.
/// </summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="self"/> is (now) the instance; false when it was a duplicate and goes.</summary>
    public static bool Claim<T>(ref T? instance, T self)
        where T : Behaviour
    {
        if (instance is null || !instance.Exists() || instance.Runtime != self.Runtime)
        {
            instance = self;
            return true;
        }

        if (instance != self)
        {
            self.Runtime.Destroy(self.SceneObject);
            return false;
        }

        return true;
    }
}
