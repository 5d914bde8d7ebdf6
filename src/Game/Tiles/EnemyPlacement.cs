using System.Numerics;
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

    // What the enemy was made from and where it stood among the pattern's children, to make it again there.
    private Template? _placedFrom;
    private int _placedAt = -1;

    /// <summary>Makes the tile's enemy from <paramref name="template"/>: a child of the pattern, on the tile at character height, switched on.</summary>
    public void PlaceEnemy(Template template)
    {
        if (Transform.Parent is not { } pattern)
        {
            return;
        }

        var enemy = Runtime.Instantiate(template, pattern);
        enemy.Transform.LocalPosition = Transform.LocalPosition + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        if (enemy.GetComponent<XOLVAIController>() is { } controller)
        {
            controller.activate = true;
        }

        placedEnemy = enemy;
        _placedFrom = template;
        _placedAt = enemy.Transform.GetSiblingIndex();
    }

    /// <summary>
    /// Makes the same enemy again at the same place among the pattern's children, for a pattern laid again
    /// from the shelf (<see cref="Cryptstep.PatternShelf"/>): its enemies went with the board it left.
    /// </summary>
    public void PlaceAgain()
    {
        placedEnemy = null;
        if (_placedFrom is not { } template)
        {
            return;
        }

        var at = _placedAt;
        PlaceEnemy(template);
        if (placedEnemy is { } enemy && at >= 0)
        {
            enemy.Transform.SetSiblingIndex(at);
            _placedAt = at;
        }
    }
}
