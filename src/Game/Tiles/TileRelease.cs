using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>How a collected or broken tile gives up its visual.</summary>
internal static class TileRelease
{
    /// <summary>Back to the object pool, where the visual waits for its next tile; without a pool it is only switched off.</summary>
    public static void ToPool(SceneObject visual)
    {
        if (XOLVObjectPool.instance is { } pool && pool.Exists())
        {
            pool.ReleaseObject(visual);
        }
        else
        {
            visual.SetActive(false);
        }
    }
}
