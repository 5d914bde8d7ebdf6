using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Voxels;
using Cryptstep.Level.Patterns;

namespace Cryptstep.Content;

/// <summary>
/// What a world loaded from the data folders: the voxel models, the sounds and the tile kinds its
/// patterns were read with. Recipes and tests find it on the runtime; a headless test world may run
/// without models or sounds (null), and then its objects are made but draw and play nothing.
/// </summary>
public sealed class GameAssets(VoxelLibrary? models, SoundLibrary? sounds, TileKindRegistry kinds) : IRuntimeService
{
    public VoxelLibrary? Models { get; } = models;

    public SoundLibrary? Sounds { get; } = sounds;

    public TileKindRegistry Kinds { get; } = kinds;

    public static GameAssets Of(Runtime runtime) =>
        runtime.GetService<GameAssets>() ?? throw new InvalidOperationException("This world was not built by the game: it has no assets.");
}
