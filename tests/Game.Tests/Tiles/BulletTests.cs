/*
 * Follows bullets from firing to their return to the pool, in a headless world advanced by
 * simulated time. Fire takes a bullet from the pool made in the constructor, the host is run for a
 * time worked out from range and speed, and InPool tells whether the flight is over. A tile of
 * range is 4 units, so the default 2 tiles at speed 4 last 2 seconds. xUnit makes a new instance
 * of the class for each test, so host and pool are not shared between them.
 */
using System.Numerics;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Physics;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

public class BulletTests
{
    /// <summary>
    /// One frame's length in seconds; times the speed it gives the travel per frame, which is the
    /// tolerance for where a flight ends.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = TestWorld.Host();
    private readonly XOLVObjectPool _pool;

    public BulletTests()
    {
        _pool = new SceneObject(Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
    }

    private Runtime Runtime => _host.Runtime;

    /// <summary>Fires a bullet the way every firer does: take, place, activate, set range and speed.</summary>
    private Bullet Fire(Vector3 at, float yaw = 0f, float tiles = 2f, float speed = 4f, SceneObject? parent = null)
    {
        var o = _pool.SpawnObject(Runtime.Templates.Get(BulletTemplate.Path));
        // The yaw is given in degrees: 0 faces +z, 90 faces +x and −90 faces −x.
        o.Transform.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0f, 0f));
        o.SetActive(true);
        var bullet = o.GetComponent<Bullet>()!;
        bullet.maxDistanceInTiles = tiles;
        bullet.moveSpeed = speed;
        if (parent is not null)
        {
            // The world position is kept, so a bullet fired from a placed tile still starts at the
            // given point.
            o.Transform.SetParent(parent.Transform, true);
        }

        return bullet;
    }

    /// <summary>
    /// Both conditions count: a spent bullet with no pool to go to is inactive too, but does not
    /// hang under the pool.
    /// </summary>
    private bool InPool(Bullet b) => !b.SceneObject.ActiveSelf && b.Transform.Parent == _pool.Transform;

    private SceneObject Obstacle(string tag, Vector3 at, bool trigger = false, int layer = Layers.Default)
    {
        var o = new SceneObject(Runtime, tag) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = trigger });
        return o;
    }

    [Fact]
    public void A_default_bullet_flies_eight_units_along_its_facing_in_two_seconds_then_goes_back_to_the_pool()
    {
        var shooterTile = new SceneObject(Runtime, "ShooterTile");
        shooterTile.Transform.Position = new Vector3(4f, 0f, -8f);
        var start = new Vector3(5.75f, 3.5f, -8f);
        var bullet = Fire(start, yaw: 90f, parent: shooterTile);

        _host.RunFor(1f);
        Assert.Equal(4f, bullet.CurrentMoveDistance, 3);
        Assert.True(Vector3.Distance(start + new Vector3(4f, 0f, 0f), bullet.Transform.Position) < 1e-3f);
        Assert.Same(shooterTile.Transform, bullet.Transform.Parent);

        // The range test comes before the step: the last step may overshoot by one frame's travel.
        _host.RunFor(2f - 1f);
        Assert.InRange(bullet.Transform.Position.X - start.X, 8f - (4f * Frame) - 1e-3f, 8f + 1e-3f);
        // At 2 seconds rounding may leave the bullet just short of 8 units, so one frame can go to
        // a last step and the next to the range test that ends the flight.
        _host.Step(2);
        Assert.True(InPool(bullet));
        Assert.Equal(0f, bullet.CurrentMoveDistance);
        Assert.InRange(bullet.Transform.Position.X - start.X, 8f - 1e-3f, 8f + (4f * Frame) + 1e-3f);
    }

    [Theory]
    [InlineData("Untagged", false, Layers.Barrier)] // a wall or a closed door
    [InlineData("Smashable", false, Layers.Barrier)] // a pot
    [InlineData("Player", true, Layers.Character)] // a character's trigger volume
    public void A_bullet_that_touches_anything_not_a_shooter_goes_back_to_the_pool_at_once(string tag, bool trigger, int layer)
    {
        var target = Obstacle(tag, new Vector3(0f, 3f, 4f), trigger, layer);
        var counter = target.AddComponent(new ContactCounter());
        var bullet = Fire(new Vector3(0f, 3f, 0f));

        _host.RunFor(1f);

        // After 1 second only about half of the 8-unit range could be used, so it is the contact
        // that sent the bullet back.
        Assert.True(InPool(bullet));
        // The box is 1 unit deep around z = 4, so its near face is at 3.5 and the bullet must have
        // stopped by then.
        Assert.InRange(bullet.Transform.Position.Z, 2f, 3.5f);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void A_bullet_flies_through_a_shooters_own_colliders_and_uses_its_whole_range()
    {
        // The first collider encloses the firing point and the second, a trigger, lies across the
        // path, so both leaving and passing a shooter are covered.
        Obstacle(Tags.Shooter, new Vector3(0f, 3f, 0f));
        Obstacle(Tags.Shooter, new Vector3(0f, 3f, 4f), trigger: true);
        var bullet = Fire(new Vector3(0f, 3f, 0f));

        // At speed 4 this is 7.6 of 8 units; the 0.2 seconds further down take it past the end of
        // its range.
        _host.RunFor(1.9f);
        Assert.True(bullet.SceneObject.ActiveSelf);
        Assert.True(bullet.Transform.Position.Z > 7f);

        _host.RunFor(0.2f);
        Assert.True(InPool(bullet));
    }

    [Fact]
    public void A_bullet_taken_again_from_the_pool_starts_a_fresh_flight_with_its_new_firers_range_and_speed()
    {
        // The range is 4 units at speed 8, or half a second: 0.25 seconds gives 2 units, and 0.75
        // seconds is past the end.
        var first = Fire(new Vector3(0f, 3f, 0f), tiles: 1f, speed: 8f);
        _host.RunFor(0.25f);
        Assert.Equal(2f, first.CurrentMoveDistance, 3);
        _host.RunFor(0.5f);
        Assert.True(InPool(first));

        // Range, speed and facing all differ from the first flight, so a value left over from it
        // would show. The new flight is 12 units at speed 2, which takes 6 seconds.
        var again = Fire(new Vector3(20f, 3f, 0f), yaw: -90f, tiles: 3f, speed: 2f);
        Assert.Same(first, again);
        Assert.Equal(0f, again.CurrentMoveDistance);

        _host.RunFor(5.9f);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(20f - again.CurrentMoveDistance, again.Transform.Position.X, 3);
        _host.RunFor(0.2f);
        Assert.True(InPool(again));
        Assert.InRange(20f - again.Transform.Position.X, 12f, 12.1f);
    }

    [Fact]
    public void Without_a_pool_a_spent_bullet_only_goes_inactive()
    {
        // Half a tile is 2 units, flown in 0.5 seconds. The pool is destroyed only after firing,
        // since Fire needs it to get the bullet.
        var bullet = Fire(new Vector3(0f, 3f, 0f), tiles: 0.5f);
        Runtime.Destroy(_pool.SceneObject);
        _host.Step();

        _host.RunFor(0.6f);

        Assert.False(bullet.SceneObject.ActiveSelf);
        // Tells a bullet that was switched off from one that was destroyed.
        Assert.True(bullet.SceneObject.Exists());
    }
}
