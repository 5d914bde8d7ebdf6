using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Voxels;

namespace Cryptstep.Engine.Tests.TestSupport;

/// <summary>Loads a data folder through the game's pipeline and fails on any warning, so a bad shipped file fails a test by name.</summary>
internal static class StrictAssets
{
    public static VoxelLibrary Models(string folder) => Clean(log => VoxelLibrary.Load(folder, log));

    public static SoundLibrary Sounds(string folder) => Clean(log => SoundLibrary.Load(folder, log));

    private static T Clean<T>(Func<Log, T> load)
    {
        var log = new Log();
        var result = load(log);
        var trouble = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
        return trouble.Count == 0 ? result : throw new InvalidOperationException(string.Join("\n", trouble));
    }
}
