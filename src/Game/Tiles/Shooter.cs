using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace XOLV;

/// <summary>
/// A tile that mounts a barrel on the <see cref="WeaponStand"/> of its own object and fires one
/// <see cref="Bullet"/> from the pool in the middle of every rest of the stand, level, the way the barrel faces;
/// between rests the stand turns the barrel to its next facing. Its own colliders are tagged "Shooter", so its
/// bullets fly out through them.
/// <para>
/// Parts: "Shooter_Stand" among the visual's direct children (bound as the stand's part), "Shooter_Barrel" under
/// it (the muzzle, where bullets start), and, for the shot's sound only, an "AudioSource" child of the visual.
/// A shooter without a stand component, a stand part or a barrel never fires (it has no rhythm or no muzzle);
/// without a bullet template or a pool it stays quiet too.
/// </para>
/// </summary>
public class Shooter : LevelTiles
{
    /// <summary>The bullet template; its instances carry a <see cref="Bullet"/>.</summary>
    public Template? bullet;

    /// <summary>Range given to each bullet, in tiles.</summary>
    public float bulletDistance = 2f;

    /// <summary>Speed given to each bullet, in units per second.</summary>
    public float bulletMinSpeed = 4f;

    /// <summary>Start with the stand's clock at half a rest (the first turn comes half a rest early) and skip the first shot.</summary>
    public bool halfPhase;

    /// <summary>Armed: a shot is still due in the current rest.</summary>
    public bool fireBullet = true;

    /// <summary>Plays with each shot when set (the visual's "AudioSource" part); the shot's timing does not depend on it.</summary>
    public AudioSource? myAudio;

    private WeaponStand? weaponStand;
    private SceneObject? barrel;

    /// <summary>The bound barrel, if the visual has one.</summary>
    public SceneObject? Barrel => barrel;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    /// <summary>Snaps the stand to its first facing.</summary>
    public override void InspectorUpdate() => weaponStand?.UpdateStandDirection();

    protected override void Start()
    {
        base.Start();
        AssignParts();
        if (halfPhase && weaponStand is not null)
        {
            weaponStand.currentTimeInPosition = weaponStand.phaseTime * 0.5f;
            fireBullet = false;
        }

        // Its bullets are made now, as the board loads: one shot a rest, each flying its range.
        if (bullet is not null && weaponStand is not null && XOLVObjectPool.instance is { } pool && pool.Exists())
        {
            var flight = bulletDistance * PatternSettings.tiledSize / MathF.Max(bulletMinSpeed, 0.01f);
            pool.Claim(this, bullet, XOLVObjectPool.BulletsInFlight(flight, weaponStand.phaseTime));
        }
    }

    protected override void OnDisable()
    {
        if (bullet is not null && XOLVObjectPool.instance is { } pool)
        {
            pool.Unclaim(this, bullet);
        }
    }

    protected override void Update()
    {
        if (weaponStand is null)
        {
            return;
        }

        if (!weaponStand.inPosition)
        {
            fireBullet = true;
        }
        else if (weaponStand.currentTimeInPosition >= weaponStand.phaseTime * 0.5f && fireBullet)
        {
            Fire();
        }
    }

    private void AssignParts()
    {
        weaponStand = SceneObject.GetComponent<WeaponStand>();
        barrel = null;
        SceneObject? standPart = null;
        if (myPrefab is not null)
        {
            var visual = myPrefab.Transform;
            for (var i = 0; i < visual.ChildCount; i++)
            {
                var child = visual.GetChild(i).SceneObject;
                if (child.Name == "Shooter_Stand")
                {
                    standPart = child;
                    break;
                }
            }

            var sound = visual.Find("AudioSource");
            if (sound is not null)
            {
                myAudio = sound.SceneObject.GetComponent<AudioSource>();
            }
        }

        if (weaponStand is not null)
        {
            weaponStand.stand = standPart;
        }

        if (standPart is not null)
        {
            var st = standPart.Transform;
            for (var i = 0; i < st.ChildCount; i++)
            {
                if (st.GetChild(i).SceneObject.Name == "Shooter_Barrel")
                {
                    barrel = st.GetChild(i).SceneObject;
                    break;
                }
            }
        }

        InspectorUpdate();
    }

    private void Fire()
    {
        // Disarmed either way, so a shooter that cannot fire does not try again every frame of the rest.
        fireBullet = false;
        if (barrel is null || bullet is null || XOLVObjectPool.instance is not { } pool || !pool.Exists())
        {
            return;
        }

        var shot = pool.SpawnObject(bullet);
        var yaw = barrel.Transform.EulerAngles.Y + 90f;
        shot.Transform.SetPositionAndRotation(barrel.Transform.Position, MathX.Euler(0f, yaw, 0f));
        shot.SetActive(true);
        if (shot.GetComponent<Bullet>() is { } b)
        {
            b.maxDistanceInTiles = bulletDistance;
            b.moveSpeed = bulletMinSpeed;
        }

        shot.Transform.SetParent(Transform, true);
        myAudio?.Play();
    }
}
