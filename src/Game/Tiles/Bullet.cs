using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;

namespace XOLV;

/// <summary>
/// The pooled projectile shared by shooters and slimes. A firer takes one from the pool, places it (it flies
/// along its own forward axis), activates it, sets <see cref="maxDistanceInTiles"/> and <see cref="moveSpeed"/>,
/// may parent it, and forgets it: the bullet flies straight on and hands itself back to the pool when its range
/// is used up or when it touches anything that is not tagged "Shooter". It hurts nobody by itself; its template's
/// trigger collider is tagged "DungeonWeapon" and the characters' contact rule does the rest. The board hands
/// every live one back to the pool when it is cleared.
/// <para>
/// The step is made in world space (the same as a step in the parent's space under an unrotated, unscaled
/// shooter tile, which is how tiles are placed), so a bullet keeps its line and speed under any parent.
/// </para>
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>Flight speed in units per second; the firer sets it.</summary>
    public float moveSpeed = 4f;

    /// <summary>Range in tiles; the firer sets it.</summary>
    public float maxDistanceInTiles = 2f;

    private float currentMoveDistance;

    /// <summary>Distance flown since the bullet was last activated.</summary>
    public float CurrentMoveDistance => currentMoveDistance;

    /// <summary>Every activation is a fresh flight.</summary>
    protected override void OnEnable() => currentMoveDistance = 0f;

    protected override void Update()
    {
        if (currentMoveDistance < maxDistanceInTiles * PatternSettings.tiledSize)
        {
            var step = Time.DeltaTime * moveSpeed;
            currentMoveDistance += step;
            Transform.Position += Transform.Forward * step;
            return;
        }

        Release();
    }

    /// <summary>The shooter's own colliders let it through; anything else ends the flight at once.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Shooter))
        {
            return;
        }

        Release();
    }

    /// <summary>
    /// Back to the pool, detached first so a shooter's pattern going down cannot take it along. Without a
    /// pool (a world that has none) the bullet only goes inactive, so it stops and draws nothing.
    /// </summary>
    private void Release()
    {
        Transform.SetParent(null, true);
        currentMoveDistance = 0f;
        if (XOLVObjectPool.instance is { } pool && pool.Exists())
        {
            pool.ReleaseObject(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
