/*
 * Tests Transform: axis directions and Euler angles, moving between parents, lookups in the tree,
 * the arrival counter and parents that do not keep their children's order. Most tests build small
 * trees of SceneObjects in one Runtime and compare positions with Near and whole matrices with
 * AssertMatrixNear, since floating-point results are rarely exact. The Parents data feeds two
 * theories that are counterparts: one keeps the world placement when the parent changes, the other
 * keeps the local values.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Tests.Core;

public class TransformTests
{
    private readonly Runtime _runtime = new();

    /// <summary>
    /// The distance must be strictly below the tolerance. A NaN in either vector fails too, because
    /// the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_takes_forward_to_right()
    {
        var t = new SceneObject(_runtime).Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // At rest forward is +Z and right is +X; a quarter turn of yaw brings them to +X and -Z.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
    }

    [Theory]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(-90, 30, 0, 270, 30, 0)]
    [InlineData(90, 0, 45, 90, 315, 0)] // at pitch 90 the roll folds into the yaw
    [InlineData(30, 200, -10, 30, 200, 350)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject(_runtime).Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        // The third argument is a tolerance of 2 degrees, not a number of decimals; the rotation
        // check at the end is the strict one.
        Assert.Equal(ex, e.X, 2f);
        Assert.Equal(ey, e.Y, 2f);
        Assert.Equal(ez, e.Z, 2f);
        // The upper bound shuts out 360 itself, so the row with a yaw of 360 has to read back as
        // 0.
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);

        // Whatever the numbers, they must describe the same rotation.
        var again = MathX.Euler(e);
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or -1 and only its size counts.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Every scale here has the same size on all axes, at most with a sign flipped, so a turned
    /// child needs no shear and its full world matrix can be kept.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        { new Vector3(5, 1, -3), new Vector3(0, 90, 0), Vector3.One },
        { new Vector3(-2, 0, 4), new Vector3(20, -45, 10), new Vector3(2, 2, 2) },
        { new Vector3(1, 2, 3), new Vector3(0, 30, 0), new Vector3(-1, 1, 1) }, // mirrored
    };

    [Fact]
    public void A_stretched_mirrored_parent_still_keeps_the_world_position()
    {
        var parent = new SceneObject(_runtime, "Parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        parent.LocalScale = new Vector3(1, 1, -2);
        var child = new SceneObject(_runtime, "Child").Transform;
        child.LocalPosition = new Vector3(3, -1, 7);
        child.LocalEulerAngles = new Vector3(0, 40, 0);

        // A turned child under a non-uniform scale would need a shear; the position is what must hold.
        child.SetParent(parent, keepWorldPlacement: true);
        // The parent turns half round and scales Z by -2, so the child's local position has to
        // become (-3, -1, 3.5) to stay at this point.
        Near(new Vector3(3, -1, 7), child.Position);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement_when_asked(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var parent = new SceneObject(_runtime, "Parent").Transform;
        parent.LocalPosition = position;
        parent.LocalEulerAngles = euler;
        parent.LocalScale = scale;
        var child = new SceneObject(_runtime, "Child").Transform;
        child.LocalPosition = new Vector3(3, -1, 7);
        child.LocalEulerAngles = new Vector3(0, 40, 0);
        // Taken while the child is still a root, as the reference for both moves below.
        var world = child.LocalToWorldMatrix;

        child.SetParent(parent, keepWorldPlacement: true);

        Near(new Vector3(3, -1, 7), child.Position);
        AssertMatrixNear(world, child.LocalToWorldMatrix);
        Assert.Same(parent, child.Parent);
        Assert.Equal(0, child.GetSiblingIndex());

        // A null parent makes the child a root again; the way back must restore the same matrix,
        // so errors from both conversions count.
        child.SetParent(null, keepWorldPlacement: true);
        Near(new Vector3(3, -1, 7), child.Position);
        AssertMatrixNear(world, child.LocalToWorldMatrix);
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_without_keeping_keeps_the_local_values(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var parent = new SceneObject(_runtime, "Parent").Transform;
        parent.LocalPosition = position;
        parent.LocalEulerAngles = euler;
        parent.LocalScale = scale;
        var child = new SceneObject(_runtime, "Child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, keepWorldPlacement: false);

        Near(new Vector3(1, 0, 0), child.LocalPosition);
        // For the first row, a yaw of 90 turns local (1, 0, 0) into (0, 0, -1), so the child ends
        // at (5, 1, -4) in the world.
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), child.Position);
    }

    [Fact]
    public void Mirrored_parent_flips_child_positions()
    {
        var parent = new SceneObject(_runtime).Transform;
        parent.LocalScale = new Vector3(-1, 1, 1);
        var child = new SceneObject(_runtime).Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(2, 0, 0);
        Near(new Vector3(-2, 0, 0), child.Position);
    }

    [Fact]
    public void Children_by_index_name_and_root()
    {
        var a = new SceneObject(_runtime, "A").Transform;
        var b = new SceneObject(_runtime, "B").Transform;
        var c = new SceneObject(_runtime, "C").Transform;
        b.SetParent(a);
        c.SetParent(b);
        Assert.Same(b, a.GetChild(0));
        // Find takes a path relative to the transform. A bare name matches direct children only,
        // so "C", a grandchild, is not found below.
        Assert.Same(c, a.Find("B/C"));
        Assert.Null(a.Find("C"));
        Assert.Same(a, c.Root);
        // C is already below A, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Arrivals_count_what_joins_a_subtree_anywhere_below_and_nothing_that_leaves_or_happens_beside_it()
    {
        var root = new SceneObject(_runtime, "Root").Transform;
        var deep = new SceneObject(_runtime, "Deep").Transform;
        var beside = new SceneObject(_runtime, "Beside").Transform;
        deep.SetParent(root);
        // Read after Deep has joined, since that arrival counted as well; the checks below use
        // differences only.
        var before = root.Arrivals;

        new SceneObject(_runtime, "New").Transform.SetParent(deep);
        Assert.Equal(before + 1, root.Arrivals);
        // A component added somewhere below counts as an arrival just as an object does.
        deep.SceneObject.AddComponent(new Recorder());
        Assert.Equal(before + 2, root.Arrivals);

        // These four steps are a departure, a move, a switch-off and a join under another root;
        // none may change the count.
        deep.GetChild(0).SetParent(null);
        deep.Position += Vector3.UnitX;
        deep.SceneObject.SetActive(false);
        new SceneObject(_runtime, "Elsewhere").Transform.SetParent(beside);
        Assert.Equal(before + 2, root.Arrivals);
        // A transform counts as a child of itself, while the relation does not hold upwards or
        // sideways.
        Assert.True(deep.IsChildOf(root) && root.IsChildOf(root) && !root.IsChildOf(deep) && !beside.IsChildOf(root));
    }

    /// <summary>
    /// Compares element by element with a wider tolerance than Near, and names the row and column
    /// that differ.
    /// </summary>
    private static void AssertMatrixNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var col = 0; col < 4; col++)
            {
                Assert.True(MathF.Abs(expected[r, col] - actual[r, col]) < 1e-3f, $"[{r},{col}] expected {expected[r, col]}, got {actual[r, col]}");
            }
        }
    }

    [Fact]
    public void A_parent_that_does_not_keep_its_childrens_order_lets_any_child_leave_and_still_holds_the_rest()
    {
        var runtime = new Runtime();
        var store = new SceneObject(runtime, "store").Transform;
        store.KeepsChildOrder = false;
        var items = Enumerable.Range(0, 6).Select(i => new SceneObject(runtime, $"item {i}").Transform).ToList();
        foreach (var item in items)
        {
            item.SetParent(store);
        }

        items[1].SetParent(null);
        items[5].SetParent(null);
        runtime.Destroy(items[0].SceneObject);
        // Destroy takes effect at the end of a frame, so item 0 leaves the store only here.
        runtime.Frame(0.1f);
        items[2].SetParent(store); // already there: nothing changes
        items[1].SetParent(store);

        // Items 0, 1 and 5 left and 1 came back, so four remain. They are sorted because the store
        // promises no order.
        Assert.Equal(["item 1", "item 2", "item 3", "item 4"], store.Children.Select(c => c.SceneObject.Name).Order());
        Assert.All(store.Children, c => Assert.Same(store, c.Parent));

        // Back to keeping the order: children leave and join as in any other parent.
        store.KeepsChildOrder = true;
        var last = store.GetChild(store.ChildCount - 1);
        store.GetChild(0).SetParent(null);
        // If the last child still filled the gap, it would now be at index 0 instead of at the
        // end.
        Assert.Same(last, store.GetChild(store.ChildCount - 1));
        Assert.Equal(3, store.ChildCount);
    }
}
