/*
 * Times and traces the bolts of shooter tiles in a headless world. NewShooter places a shooter
 * with a stand that turns through a cycle of facings, and Shots steps the world frame by frame and
 * records each new bolt under that shooter. The tests then compare times, directions, range and
 * reuse through the pool. Bolts are pooled objects, so a recorded Bullet may already be on a later
 * flight when it is read; the time and facing are stored beside it for that reason.
 */
using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using XOLV;
using static XOLV.WeaponStand.Direction;

namespace Cryptstep.Game.Tests.Tiles;

public class ShooterTests
{
    /// <summary>
    /// Has to equal the rig's default frame time, since Shots uses it to tell a fresh bolt from one
    /// in flight.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HazardRig _rig = new();

    /// <summary>
    /// The stand is handed to the rig so that it is attached before the tile's Initialize runs.
    /// </summary>
    private Shooter NewShooter(Vector3 at, WeaponStand.Direction[] cycle, bool halfPhase = false) =>
        _rig.Tile(HazardVisuals.ShooterPath, new Shooter { bullet = _rig.Bullet, halfPhase = halfPhase }, at, new WeaponStand { standCycle = cycle });

    /// <summary>Each shot of <paramref name="shooter"/> (a bullet newly under it): when, and the bullet.</summary>
    private List<(float Time, Bullet Bullet, Vector3 Forward)> Shots(Shooter shooter, float seconds)
    {
        var shots = new List<(float, Bullet, Vector3)>();
        // Holds bolts already counted in their present flight.
        var seen = new HashSet<Bullet>();
        _rig.Watch(seconds, t =>
        {
            foreach (var b in shooter.SceneObject.GetComponentsInChildren<Bullet>())
            {
                // A bolt counts as new while it has flown no more than one frame's travel, with 1%
                // for rounding: at 6 units a second that is 0.101 units.
                if (b.CurrentMoveDistance <= b.moveSpeed * Frame * 1.01f && seen.Add(b))
                {
                    shots.Add((t, b, b.Transform.Forward));
                }
            }

            // Forgetting bolts that went inactive lets a pooled bolt count again when it is fired
            // a second time.
            seen.RemoveWhere(b => !b.SceneObject.ActiveInHierarchy);
        });
        return shots;
    }

    /// <summary>
    /// Shots come 2.3 s apart, against 2 s for a shooter that never turns, so 0.3 s goes on the
    /// turn. The fourth shot would be due at 7.9 s or later, beyond the 7.2 s watched.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1.0f, 3.3f, 5.6f })]
    [InlineData(true, new[] { 2.3f, 4.6f, 6.9f })]
    public void A_shooter_fires_once_in_the_middle_of_each_rest_and_half_a_phase_later_with_half_phase(bool halfPhase, float[] times)
    {
        var shooter = NewShooter(Vector3.Zero, [FRONT, RIGHT, BACK, LEFT], halfPhase);
        var shots = Shots(shooter, 7.2f);

        Assert.Equal(times.Length, shots.Count);
        // The upper slack is 3.5 frames for the first shot and 7.5 for the third.
        for (var i = 0; i < times.Length; i++)
        {
            // Each hand-over between stand and tile may fall a frame late, so the slack grows by rests.
            Assert.InRange(shots[i].Time, times[i] - Frame, times[i] + ((3.5f + (2 * i)) * Frame));
        }
    }

    [Fact]
    public void Each_bolt_leaves_the_muzzle_level_along_the_barrels_facing_with_the_shooters_range_and_speed()
    {
        var shooter = NewShooter(new Vector3(8f, 0f, -12f), [FRONT, RIGHT]);
        // Range and speed are set after Initialize and still reach the bolts, so the shooter must
        // not fix them at set-up.
        shooter.bulletDistance = 3f;
        shooter.bulletMinSpeed = 6f;

        var shots = Shots(shooter, 3.5f);

        Assert.Equal(2, shots.Count);
        // FRONT faces +x and RIGHT faces −z. The stored facings are compared because both entries
        // hold the same bolt, which by now points along the second shot.
        Assert.True(Vector3.Distance(Vector3.UnitX, shots[0].Forward) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, shots[1].Forward) < 1e-3f);

        // The first bolt (12 units at 6 a second) is back in the pool by then, and is the one fired again.
        var second = shots[1].Bullet;
        // Three tiles are 12 units, or 2 s of flight: fired at about 1 s, the bolt is back by
        // about 3 s, before the shot at 3.3 s.
        Assert.Same(shots[0].Bullet, second);
        Assert.Equal((3f, 6f), (second.maxDistanceInTiles, second.moveSpeed));
        Assert.Same(shooter.Transform, second.Transform.Parent);
        Assert.Equal(3.5f, second.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_first_bolt_flies_out_through_its_own_shooter_and_the_whole_range_towards_plus_x()
    {
        var shooter = NewShooter(Vector3.Zero, [FRONT]);
        var shots = Shots(shooter, 1.1f);
        var bolt = shots.Single().Bullet;
        // Going back along the flight by the distance covered gives the muzzle: 1.75 units out and
        // 3.5 up.
        var start = bolt.Transform.Position - (bolt.Transform.Forward * bolt.CurrentMoveDistance);
        Assert.True(Vector3.Distance(new Vector3(1.75f, 3.5f, 0f), start) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, bolt.Transform.Forward) < 1e-3f);

        // About 3 s in, the bolt is still live, some 8 units past the muzzle at 1.75. Within
        // another 0.2 s it must be inactive and under the pool again.
        _rig.Host.RunFor(1.9f);
        Assert.True(bolt.SceneObject.ActiveSelf);
        Assert.InRange(bolt.Transform.Position.X, 9.5f, 9.8f);
        _rig.Host.RunFor(0.2f);
        Assert.False(bolt.SceneObject.ActiveSelf);
        Assert.Same(_rig.Pool.Transform, bolt.Transform.Parent);
    }

    [Fact]
    public void A_shooter_on_a_single_facing_never_turns_and_fires_once_a_phase_plus_a_frame()
    {
        var shooter = NewShooter(Vector3.Zero, [LEFT]);
        var stand = shooter.SceneObject.GetComponent<WeaponStand>()!;
        var before = stand.stand!.Transform.LocalRotation;

        var shots = Shots(shooter, 7.5f);

        // Shots at about 1, 3, 5 and 7 s fit into the 7.5 s watched.
        Assert.Equal(4, shots.Count);
        for (var i = 1; i < shots.Count; i++)
        {
            Assert.InRange(shots[i].Time - shots[i - 1].Time, 2f, 2f + (2.5f * Frame));
        }

        Assert.Equal(before, stand.stand.Transform.LocalRotation);
        Assert.All(shots, s => Assert.True(Vector3.Distance(Vector3.UnitZ, s.Forward) < 1e-3f));
    }

    [Fact]
    public void A_shooter_missing_its_stand_barrel_or_pool_stays_quiet()
    {
        // This visual has a barrel but the tile gets no stand; the one below has a stand part with
        // no barrel under it. Either lack must keep the tile from firing.
        var noStand = _rig.Tile(HazardVisuals.ShooterPath, new Shooter { bullet = _rig.Bullet });
        _rig.Runtime.Templates.Register("TestTiles/NoBarrel", r =>
        {
            var root = new SceneObject(r, "NoBarrel");
            new SceneObject(r, "Shooter_Stand").Transform.SetParent(root.Transform, false);
            return root;
        });
        var noBarrel = _rig.Tile("TestTiles/NoBarrel", new Shooter { bullet = _rig.Bullet }, new Vector3(12f, 0f, 0f), new WeaponStand { standCycle = [FRONT] });

        // Long enough to tell: a complete shooter fires its first bolt after about 1 s.
        _rig.Host.RunFor(3f);

        Assert.NotNull(noStand.Barrel);
        Assert.Null(noBarrel.Barrel);
        Assert.Empty(_rig.LiveBullets());
    }
}
