using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;

namespace Cryptstep.Content;

/// <summary>
/// Registers what the level board builds from: the visual of every tile kind, then the pattern files of
/// <c>Assets/Patterns</c> at "Patterns/&lt;name&gt;" (bad files are skipped with one warning each). After
/// this a <see cref="PatternLoader"/> with <c>patternLocation = "Patterns"</c> finds the library.
/// </summary>
public static class LevelContent
{
    /// <param name="patternFolder">The pattern files to read; null reads none (a test adds its own).</param>
    /// <returns>The tile kinds the patterns were read with.</returns>
    public static TileKindRegistry Register(Runtime runtime, VoxelLibrary? models, string? patternFolder, TileKindRegistry? kinds = null)
    {
        kinds ??= TileKinds.CreateDefault();
        kinds.RegisterVisuals(runtime, models);
        Tiles.BulletTemplate.Register(runtime, models);
        if (patternFolder is not null)
        {
            PatternLibrary.RegisterFolder(runtime, patternFolder, kinds);
        }

        return kinds;
    }
}
