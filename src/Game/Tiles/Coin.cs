using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace XOLV;

/// <summary>
/// Sits on a part of a tile's visual (a direct child of the visual, with a trigger collider), not on the
/// tile: the player walking into it reports the pickup to the event hub with the coin's own position, then
/// the tile two levels up hands its whole visual back to the object pool, the coin with it. Anything that
/// is not the player passes through. A coin whose visual its tile no longer holds has been taken already
/// and reports nothing more; without a pool the visual is only switched off.
/// </summary>
public class Coin : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player))
        {
            return;
        }

        var visual = Transform.Parent?.SceneObject;
        var tile = Transform.Parent?.Parent?.SceneObject.GetComponent<LevelTiles>();
        if (visual is null || tile is null || tile.myPrefab != visual)
        {
            return;
        }

        XOLVManager.instance?.PickupCoin(Transform.Position);
        tile.myPrefab = null;
        TileRelease.ToPool(visual);
    }
}
