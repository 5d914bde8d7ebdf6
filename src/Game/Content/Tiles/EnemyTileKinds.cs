using Cryptstep.Level.Patterns;

namespace Cryptstep.Content.Tiles;

/// <summary>The enemy tile kinds (spawn lifts and placed enemies), each one descriptor (see <see cref="TileKinds"/>).</summary>
public static class EnemyTileKinds
{
    public static IReadOnlyList<TileKind> All { get; } = [];
}
