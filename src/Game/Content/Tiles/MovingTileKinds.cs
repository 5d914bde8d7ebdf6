using Cryptstep.Level.Patterns;

namespace Cryptstep.Content.Tiles;

/// <summary>The moving and collectable tile kinds (platforms, sliding ground, coins, pots), each one descriptor (see <see cref="TileKinds"/>).</summary>
public static class MovingTileKinds
{
    public static IReadOnlyList<TileKind> All { get; } = [];
}
