using Cryptstep.Level.Patterns;

namespace Cryptstep.Content.Tiles;

/// <summary>The hazard and switch tile kinds (doors, buttons, spikes, fire, axes, shooters), each one descriptor (see <see cref="TileKinds"/>).</summary>
public static class HazardTileKinds
{
    public static IReadOnlyList<TileKind> All { get; } = [];
}
