using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// A floor tile that brings an enemy with its pattern: when the pattern is built, an instance of
/// <see cref="enemyPrefab"/> is made beside the tile (a child of the pattern, so the board's clearing finds
/// it), standing on the tile at character height and already switched on. The tile itself is plain floor.
/// Pattern files set the enemy with <c>at c,r enemyPrefab = Enemies/Skeleton</c>.
/// </summary>
public class EnemyPlacement : LevelTiles
{
    /// <summary>The enemy standing here when the pattern is built; each tile kind of this class has its own default.</summary>
    public Template? enemyPrefab;

    /// <summary>The enemy made for this tile, if any (it may be gone since).</summary>
    public SceneObject? placedEnemy;
}
