/*
 * Checks casts and overlap queries on small scenes whose distances can be worked out by hand. Most
 * boxes sit on the Wall layer along the x axis, and a cast from the origin must report the nearest
 * one that is live and on the mask. Boxes made without a size are unit cubes, so their faces lie
 * 0.5 from the centre. Some tests step the scene before asking and others query right after a
 * change, to show that results do not wait for a step.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Tests.Physics;

public class LinecastTests
{
    private const int Wall = 3;
    private const int Other = 4;
    private static readonly LayerMask WallMask = LayerMask.FromLayers(Wall);

    private readonly PhysicsScene _scene = new();

    /// <summary>
    /// The blocker, 2 wide at x = 5, is met at distance 4. When it is switched off, destroyed or
    /// off the mask, the cast must go through to Far. Being a trigger does not hide it.
    /// </summary>
    [Theory]
    [InlineData("live", "Blocker", 4f)]
    [InlineData("trigger on the mask", "Blocker", 4f)]
    [InlineData("trigger off the mask", "Far", 10.5858f)]
    [InlineData("other layer", "Far", 10.5858f)]
    [InlineData("disabled", "Far", 10.5858f)]
    [InlineData("inactive parent", "Far", 10.5858f)]
    [InlineData("destroyed", "Far", 10.5858f)]
    public void The_first_live_collider_on_the_mask_is_hit(string blocker, string expected, float distance)
    {
        // A box turned 45 degrees shows its corner to the cast: 12 - sqrt(2) from the start.
        var far = _scene.Box("Far", new Vector3(12f, 0f, 0f), new Vector3(2f), Wall);
        far.Transform.Rotation = MathX.Euler(0f, 45f, 0f);
        // Lies behind the start, so a cast that treated the segment as an endless line would find
        // it.
        _scene.Box("Behind", new Vector3(-3f, 0f, 0f), null, Wall);
        var near = _scene.Box("Blocker", new Vector3(5f, 0f, 0f), new Vector3(2f), blocker == "other layer" || blocker == "trigger off the mask" ? Other : Wall);
        switch (blocker)
        {
            case "trigger on the mask":
            case "trigger off the mask":
                near.IsTrigger = true;
                break;
            case "disabled":
                near.Enabled = false;
                break;
            case "inactive parent":
                var holder = new SceneObject(_scene.Runtime, "Holder");
                // The blocker itself stays switched on; its parent alone makes it inactive.
                near.Transform.SetParent(holder.Transform);
                holder.SetActive(false);
                break;
            case "destroyed":
                _scene.Runtime.Destroy(near.SceneObject);
                break;
        }

        _scene.Step();

        Assert.True(_scene.World.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), WallMask, out var hit));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance, hit.Point.X, 3);
        // Starts past the blocker's far face at 6 and ends 0.086 before the corner of Far.
        Assert.False(_scene.World.Linecast(new Vector3(6.5f, 0f, 0f), new Vector3(10.5f, 0f, 0f), WallMask)); // stops short of the corner
        // Taking Other out of the mask leaves layer 9, which holds no box.
        Assert.False(_scene.World.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), LayerMask.FromLayers(Other, 9) & ~LayerMask.FromLayers(Other)));
    }

    /// <summary>A pooled piece: switched off, carried elsewhere while off, switched on again mid-frame.</summary>
    [Fact]
    public void A_collider_switched_on_again_is_hit_where_it_now_is_at_once()
    {
        var box = _scene.Box("Piece", new Vector3(5f, 0f, 0f), null, Wall);
        _scene.Step();
        box.SceneObject.SetActive(false);
        _scene.Step();
        Assert.False(_scene.World.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), WallMask));

        box.Transform.Position = new Vector3(0f, 0f, 30f);
        _scene.Step();
        // No step follows, so switching on must itself file the box at its new place, z = 30. Its
        // near face at 29.5 is 9.5 from the cast's start.
        box.SceneObject.SetActive(true);

        Assert.False(_scene.World.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), WallMask));
        Assert.True(_scene.World.Linecast(new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f), WallMask, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The parent stands at x = 10 and the expected distance is the box's near face: 10 - 1 = 9
    /// when stretched, 10 - 0.5 = 9.5 when turned, and 11 - 0.5 = 10.5 with the centre moved.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 9f)] // stretched along x by the parent: half-width 1
    [InlineData(0f, -2f, 0f, 9f)] // mirrored: the same box
    [InlineData(90f, 3f, 0f, 9.5f)] // the stretched axis now runs along z; along x the half-width is 0.5
    [InlineData(90f, 1f, 1f, 10.5f)] // a centre offset along local z lands on world +x
    public void Boxes_take_their_parents_rotation_and_scale(float parentYaw, float parentScaleX, float centerZ, float distance)
    {
        var parent = new SceneObject(_scene.Runtime, "Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = MathX.Euler(0f, parentYaw, 0f);
        parent.Transform.LocalScale = new Vector3(parentScaleX, 1f, 1f);
        var box = _scene.Box("Box", Vector3.Zero, null, Wall);
        box.Center = new Vector3(0f, 0f, centerZ);
        box.Transform.SetParent(parent.Transform, false);

        Assert.True(_scene.World.Linecast(Vector3.Zero, new Vector3(20f, 0f, 0f), WallMask, out var hit));
        Assert.Equal(distance, hit.Distance, 4);
        // The normal must face the cast and keep unit length, even under a mirrored or stretched
        // parent.
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-4f, $"normal {hit.Normal}");

        // Coming down onto its top face, just past the near face.
        var top = new Vector3(distance + 0.2f, 5f, 0f);
        Assert.True(_scene.World.Linecast(top, top - new Vector3(0f, 10f, 0f), WallMask, out var down));
        // The scale leaves y alone, so the top face is at 0.5, which is 4.5 below the start at 5.
        Assert.Equal(4.5f, down.Distance, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, down.Normal) < 1e-4f, $"normal {down.Normal}");
    }

    [Fact]
    public void A_cast_that_starts_inside_a_box_hits_it_at_distance_0()
    {
        _scene.Box("Cell", Vector3.Zero, new Vector3(4f, 1f, 4f), Wall);
        _scene.Box("Beyond", new Vector3(3f, 0f, 0f), null, Wall);
        var start = new Vector3(1f, 0.2f, 0f);

        // The cast also runs through Beyond, whose near face is at 2.5, but the box around the
        // start wins at distance 0. With no face crossed, the point is the start and the normal
        // points back along the cast.
        Assert.True(_scene.World.Linecast(start, new Vector3(5f, 0.2f, 0f), WallMask, out var hit));
        Assert.Equal("Cell", hit.Collider.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(start, hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // Start and end are equal, so there is no direction to work with, yet a point inside must
        // still count as a hit.
        Assert.True(_scene.World.Linecast(start, start, WallMask)); // a point inside
        Assert.False(_scene.World.Linecast(new Vector3(1f, 2f, 0f), new Vector3(1f, 2f, 0f), WallMask));
    }

    [Fact]
    public void Moved_boxes_are_found_where_they_are_and_long_rays_find_the_nearest()
    {
        var box = _scene.Box("Box", new Vector3(5f, 0f, 0f), null, Wall);
        _scene.Box("Distant", new Vector3(150f, 0f, 0f), null, Wall);
        _scene.Step(100); // long at rest

        box.Transform.Position = new Vector3(100f, 0f, 0f); // many cells away
        // Brings the moved box up to date without running a step.
        _scene.World.SyncTransforms();
        Assert.False(_scene.World.Linecast(new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), WallMask));
        // An endless ray must still return the nearer box at 100 and not the one at 150.
        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, WallMask, out var hit));
        Assert.Equal("Box", hit.Collider.Name);
        Assert.Equal(99.5f, hit.Distance, 3);

        // Now it keeps moving: each cast sees it where it is, without waiting for the next step.
        for (var x = 100f; x > 20f; x -= 7f)
        {
            box.Transform.Position = new Vector3(x, 0f, 0f);
            // The loop calls neither Step nor SyncTransforms, so the cast itself has to notice the
            // move.
            Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 1000f, WallMask, out hit));
            Assert.Equal(x - 0.5f, hit.Distance, 3);
        }

        // Nothing lies this way, so the endless ray has to give up by itself.
        Assert.False(_scene.World.Raycast(Vector3.Zero, -Vector3.UnitX, float.PositiveInfinity, WallMask, out _));
    }

    [Fact]
    public void Overlap_queries_follow_the_turned_boxes_not_their_bounds()
    {
        // Two cubes turned 45 degrees whose bounds overlap while the cubes are 0.41 apart.
        var a = _scene.Box("A", Vector3.Zero, null, Wall);
        a.Transform.Rotation = MathX.Euler(0f, 45f, 0f);
        var results = new List<Collider>();

        Assert.Equal(0, _scene.World.OverlapBox(new Vector3(1f, 0f, 1f), new Vector3(0.5f), MathX.Euler(0f, 45f, 0f), WallMask, results));
        // The centres are now 0.85 apart along the shared diagonal, less than the two half-widths
        // of 0.5 together, so the cubes overlap.
        Assert.Equal(1, _scene.World.OverlapBox(new Vector3(0.6f, 0f, 0.6f), new Vector3(0.5f), MathX.Euler(0f, 45f, 0f), WallMask, results));
        Assert.Same(a, results[0]);
        Assert.Equal(0, _scene.World.OverlapBox(new Vector3(0.6f, 0f, 0.6f), new Vector3(0.5f), Quaternion.Identity, LayerMask.FromLayers(Other), results));

        Assert.Equal(1, _scene.World.OverlapPoint(new Vector3(0.7f, 0f, 0f), WallMask, results)); // the corner reaches 0.707
        // Seen from above, the turned cube covers the points where |x| + |z| is at most 0.707.
        // (0.7, 0) lies inside, while (0.5, 0.5) adds up to 1.
        Assert.Equal(0, _scene.World.OverlapPoint(new Vector3(0.5f, 0f, 0.5f), WallMask, results)); // inside the bounds, outside the cube
    }

    [Fact]
    public void Layer_masks_hold_layers_0_to_31()
    {
        var mask = LayerMask.FromLayers(0, 5) | LayerMask.FromLayer(31);
        Assert.True(mask.Contains(0) && mask.Contains(5) && mask.Contains(31));
        // C# takes shift counts modulo 32, so a bare shift would read 32 as layer 0 and -1 as
        // layer 31, both of which are in this mask. Contains has to answer false for them.
        Assert.False(mask.Contains(1) || mask.Contains(32) || mask.Contains(-1));
        // Layers 0, 5 and 31 set the bits 0x1, 0x20 and 0x80000000.
        Assert.Equal(0x80000021u, mask.Bits);
        Assert.True(LayerMask.Everything.Contains(17));
        Assert.False(LayerMask.None.Contains(0));
        Assert.Equal(LayerMask.None, default);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.FromLayers(32));
    }
}
