using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;

namespace Cryptstep.Content;

/// <summary>
/// Registers what the level board builds from: the tile visuals, then every pattern file of
/// <c>Assets/Patterns</c> at "Patterns/&lt;name&gt;" (bad files are logged and left out). After this a
/// <see cref="PatternLoader"/> with <c>patternLocation = "Patterns"</c> finds the library.
/// </summary>
public static class LevelContent
{
    /// <returns>The tile kinds the patterns were read with.</returns>
    public static TileKindRegistry Register(Runtime runtime, VoxelLibrary? models, string assetsDirectory)
    {
        TileVisuals.Register(runtime, models);
        var kinds = TileKinds.CreateDefault();
        PatternLibrary.RegisterFolder(runtime, Path.Combine(assetsDirectory, PatternLibrary.ResourceFolder), kinds);
        return kinds;
    }
}
