/*
 * Checks how tiles get their visuals and how the object pool reuses them. The pool tests call
 * SpawnObject and ReleaseObject directly, while the tile tests build a bare tile with the Tile
 * helper, call Initialize, and look at the visual, its ground cell and what the pool then holds.
 * All of them share one PatternWorld per test, and its pool is created before a tile is
 * initialized.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

public class TileAndPoolTests
{
    private readonly PatternWorld _world = new();

    private Template Visual => _world.Runtime.Templates.Get(TileVisuals.FloorA);

    /// <summary>
    /// The tile is returned before Initialize, so a test can still give it a child. Its position is
    /// off the origin, so a visual left at the world's origin would be noticed.
    /// </summary>
    private SceneObject Tile(out LevelTiles tile)
    {
        var o = new SceneObject(_world.Runtime, "tile");
        o.Transform.LocalPosition = new Vector3(8f, 0f, -4f);
        tile = o.AddComponent(new LevelTiles { levelTilePrefab = Visual });
        return o;
    }

    [Fact]
    public void The_pool_hands_out_the_instance_released_last_detached_and_still_inactive()
    {
        var pool = _world.NewPool();

        var first = pool.SpawnObject(Visual);
        var second = pool.SpawnObject(Visual);
        Assert.NotSame(first, second);
        Assert.Equal(["Floor_A", "Floor_A"], new[] { first.Name, second.Name });

        // Moved under a foreign parent first, so that the check below proves the release itself
        // brings it back under the pool.
        first.Transform.SetParent(new SceneObject(_world.Runtime, "somewhere").Transform);
        pool.ReleaseObject(first);
        pool.ReleaseObject(second);
        Assert.All(new[] { first, second }, o => Assert.False(o.ActiveSelf));
        Assert.All(new[] { first, second }, o => Assert.Same(pool.Transform, o.Transform.Parent));

        // Second was released last, so it comes out first. It arrives without a parent and
        // inactive: placing and activating it is up to the caller.
        var again = pool.SpawnObject(Visual);
        Assert.Same(second, again);
        Assert.Null(again.Transform.Parent);
        Assert.False(again.ActiveSelf);
        again.SetActive(true);
        Assert.Same(first, pool.SpawnObject(Visual));
        // The list keeps instances that are handed out, in order of creation, whatever order they
        // were released in.
        Assert.Equal([first, second], pool.myPool["Floor_A"]);

        // The order of release decides, not the order of creation; a freed instance is handed out once.
        pool.ReleaseObject(second);
        // Released the other way round from before, so first must now come out ahead of second.
        pool.ReleaseObject(first);
        Assert.Same(first, pool.SpawnObject(Visual));
        first.SetActive(true);
        Assert.Same(second, pool.SpawnObject(Visual));
        second.SetActive(true);
        // Both are in use again, so the third spawn has to be a new instance.
        Assert.Equal(3, new HashSet<SceneObject>([first, second, pool.SpawnObject(Visual)]).Count);
    }

    [Fact]
    public void A_tile_with_a_child_uses_it_as_its_visual_unmirrored_and_never_asks_the_pool()
    {
        var pool = _world.NewPool();
        var o = Tile(out var tile);
        var own = _world.Runtime.Instantiate(Visual, o.Transform);
        own.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        own.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // Negative on x and z to stand for a mirrored visual. Initialize drops the signs but keeps
        // the size, so (-1, 1, -2) becomes (1, 1, 2), while position and rotation are reset.
        own.Transform.LocalScale = new Vector3(-1f, 1f, -2f);
        own.SetActive(false);

        tile.Initialize();

        Assert.Same(own, tile.myPrefab);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 2f)), (own.Transform.LocalPosition, own.Transform.LocalRotation, own.Transform.LocalScale));
        Assert.True(own.ActiveSelf);
        Assert.Same(o, own.GetComponentInChildren<GroundCollider>()!.levelTile);
        // Not even an empty entry for the visual's name may appear.
        Assert.Empty(pool.myPool);
    }

    [Fact]
    public void Initialize_twice_keeps_the_pooled_visual_and_binds_the_same_ground_cell()
    {
        var pool = _world.NewPool();
        var o = Tile(out var tile);

        tile.Initialize();
        var visual = tile.myPrefab;
        var cell = o.GetComponentInChildren<GroundCollider>();
        tile.Initialize();

        Assert.NotNull(visual);
        Assert.Same(visual, tile.myPrefab);
        Assert.Equal(1, o.Transform.ChildCount);
        Assert.Same(o.Transform, visual.Transform.Parent);
        // The visual sits at the tile's own origin, so its world position equals that of the tile.
        Assert.Equal(new Vector3(8f, 0f, -4f), visual.Transform.Position);
        Assert.Same(o, cell!.levelTile);
        // A second instance here would mean that the repeated Initialize had spawned again.
        Assert.Single(pool.myPool["Floor_A"]);
    }
}
