/*
 * Checks the physics world's grid against plain answers: brute-force loops, known layouts, or a
 * freshly made box. The first test fills a scene with random boxes and compares each cast and
 * contact count with CastByHand and ContactsByHand, which walk the _boxes list. The others move,
 * switch off and wake boxes in patterns that stress the grid's bookkeeping, then query both the
 * old and the new places. Some queries follow a Step and others come straight after a change, and
 * that difference is part of what is tested.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;

namespace Cryptstep.Engine.Tests.Physics;

/// <summary>The grid must find exactly what testing every collider against every cast or trigger finds.</summary>
public class BroadPhaseTests
{
    private readonly PhysicsScene _scene = new();
    /// <summary>
    /// The fixed seed makes a failing layout come back on the next run.
    /// </summary>
    private readonly RandomSource _random = new(7);
    /// <summary>
    /// Filled by the random test alone; the two ByHand helpers search this list, so a box left out
    /// of it would not be expected.
    /// </summary>
    private readonly List<BoxCollider> _boxes = [];

    [Fact]
    public void Casts_and_contacts_match_testing_every_collider()
    {
        for (var i = 0; i < 300; i++)
        {
            var parent = new SceneObject(_scene.Runtime, $"P{i}");
            parent.Transform.Position = RandomPoint();
            parent.Transform.Rotation = MathX.Euler(_random.Range(0f, 360f), _random.Range(0f, 360f), _random.Range(0f, 360f));
            // The x scale can be negative, so mirrored boxes are covered as well.
            parent.Transform.LocalScale = new Vector3(_random.Range(-2f, 2f), _random.Range(0.5f, 2f), _random.Range(0.5f, 3f));
            var box = _scene.Box($"B{i}", Vector3.Zero, new Vector3(_random.Range(0.2f, 6f), _random.Range(0.2f, 3f), _random.Range(0.2f, 6f)), layer: i % 3, trigger: i % 4 == 0);
            // Keeping the local values makes the box take on its parent's place, turn and scale.
            box.Transform.SetParent(parent.Transform, false);
            box.Enabled = i % 17 != 0;
            _boxes.Add(box);
        }

        _boxes[5].Size = new Vector3(200f, 1f, 200f); // too large for the grid: kept aside and still found

        // Boxes on layer 1, a third of them, must be passed over by the casts. The contact count
        // takes no mask, so they still count there.
        var mask = LayerMask.FromLayers(0, 2);
        for (var round = 0; round < 5; round++)
        {
            _scene.Step();
            Assert.Equal(ContactsByHand(), _scene.World.ContactCount);

            for (var i = 0; i < 300; i++)
            {
                var start = RandomPoint();
                // One cast in ten may run far beyond the boxes and across many cells; the others
                // are at most 8 units long.
                var end = i % 10 == 0 ? RandomPoint() * 3f : start + (RandomDirection() * _random.Range(0f, 8f));
                var found = _scene.World.Linecast(start, end, mask, out var hit);
                var expected = CastByHand(start, end, mask);
                Assert.Equal(expected?.Name, found ? hit.Collider.Name : null);
            }

            // Move a third of the boxes for the next round.
            for (var i = round % 3; i < _boxes.Count; i += 3)
            {
                // Moving the parent and not the box checks that a change higher up reaches the
                // grid. The boxes left at rest must stay findable beside the moved ones.
                _boxes[i].Transform.Parent!.Position += RandomDirection() * _random.Range(0f, 10f);
            }
        }
    }

    /// <summary>
    /// Nine boxes of width 4 form a row from x = -18 to 18, and the half-width of 17 in the queries
    /// touches all nine. Each case gives the offset at which the row wakes up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)] // in place: its cells empty and fill again
    [InlineData(0f, 0f, -32f)]
    [InlineData(0f, 0f, -16f)]
    [InlineData(-64f, 8f, 0f)]
    public void A_row_switched_off_moved_and_on_again_is_found_only_where_it_now_is(float x, float y, float z)
    {
        var row = new SceneObject(_scene.Runtime, "Row");
        for (var i = -4; i <= 4; i++)
        {
            _scene.Box($"T{i}", new Vector3(i * 4f, 0f, 0f), new Vector3(4f, 1f, 4f)).Transform.SetParent(row.Transform, true);
        }

        var moved = new Vector3(x, y, z);
        var results = new List<Collider>();
        var mask = LayerMask.Everything;
        _scene.Step();
        Assert.Equal(9, _scene.World.OverlapBox(Vector3.Zero, new Vector3(17f, 0.4f, 1f), Quaternion.Identity, mask, results));

        row.SetActive(false);
        row.Transform.Position = moved;
        // Asked without a step in between: switching the row off must take it out of queries at
        // once.
        Assert.Equal(0, _scene.World.OverlapBox(Vector3.Zero, new Vector3(17f, 0.4f, 1f), Quaternion.Identity, mask, results));
        row.SetActive(true);

        // A box further on, filed after the row: the row's old cells must not come back with it.
        _scene.Box("Probe", moved + new Vector3(0f, 0f, -32f));
        _scene.Step();

        Assert.Equal(moved == Vector3.Zero ? 9 : 0, _scene.World.OverlapBox(Vector3.Zero, new Vector3(17f, 0.4f, 1f), Quaternion.Identity, mask, results));
        Assert.Equal(9, _scene.World.OverlapBox(moved, new Vector3(17f, 0.4f, 1f), Quaternion.Identity, mask, results));
        Assert.True(_scene.World.Linecast(moved + new Vector3(-30f, 0f, 0f), moved + new Vector3(30f, 0f, 0f), mask, out var hit));
        // T-4 is centred at 16 units left of the row's middle, so the cast from the left meets it
        // first.
        Assert.Equal("T-4", hit.Collider.Name);
        Assert.Equal(moved == Vector3.Zero, _scene.World.Linecast(new Vector3(-30f, 0f, 0f), new Vector3(30f, 0f, 0f), mask, out _));
    }

    [Fact]
    public void Boxes_that_sleep_and_wake_in_any_order_are_all_followed_where_they_move()
    {
        // Enough boxes to fill the awake list's first room, so that waking ones again meets a full list with gaps.
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 64; i++)
        {
            boxes.Add(_scene.Box($"S{i}", new Vector3(i * 4f, 0f, 0f), new Vector3(1f, 1f, 1f)));
        }

        _scene.Step();
        // Every fourth box, 16 of the 64, goes to sleep, which leaves gaps spread over the whole
        // list.
        var asleep = boxes.Where((_, i) => i % 4 == 1).ToList();
        asleep.ForEach(b => b.SceneObject.SetActive(false));
        _scene.Step();
        // Waking in reverse order means the boxes cannot simply return to the places they left.
        asleep.Reverse();
        asleep.ForEach(b => b.SceneObject.SetActive(true));
        foreach (var b in boxes)
        {
            b.Transform.Position += new Vector3(0f, 0f, -8f);
        }

        _scene.Step();

        // Others sleep once the list has closed its gaps, and everything moves on again.
        var later = boxes.Where((_, i) => i % 4 == 2).ToList();
        later.ForEach(b => b.SceneObject.SetActive(false));
        _scene.Step();
        // These wake and then move before the next step, so that step must pick up both changes
        // together.
        later.ForEach(b => b.SceneObject.SetActive(true));
        foreach (var b in boxes)
        {
            b.Transform.Position += new Vector3(0f, 0f, -8f);
        }

        _scene.Step();
        var results = new List<Collider>();
        for (var i = 0; i < boxes.Count; i++)
        {
            // Both earlier rows must be empty. The boxes stand 4 apart and the query is 0.8 wide,
            // so at most one box can match at each x.
            foreach (var z in new[] { 0f, -8f })
            {
                Assert.Equal(0, _scene.World.OverlapBox(new Vector3(i * 4f, 0f, z), new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity, LayerMask.Everything, results));
            }

            Assert.Equal(1, _scene.World.OverlapBox(new Vector3(i * 4f, 0f, -16f), new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity, LayerMask.Everything, results));
            Assert.Same(boxes[i], results[0]);
        }
    }

    [Fact]
    public void A_crowded_cell_finds_every_collider_as_it_fills_outgrows_its_room_and_empties()
    {
        // Twenty small boxes in one cell: more than a cell keeps beside its neighbours, so the cell moves to a list of
        // its own, and back once it empties. Boxes leave in a scattered order, the last put in among the first.
        var crowd = new List<BoxCollider>();
        for (var i = 0; i < 20; i++)
        {
            // Five columns and four rows, 0.5 apart, so the boxes do not touch and cover x from 0
            // to 2 and y from 0 to 1.5.
            crowd.Add(_scene.Box($"C{i}", new Vector3((i % 5) * 0.5f, (i / 5) * 0.5f, 0f), new Vector3(0.2f, 0.2f, 0.2f)));
        }

        var results = new List<Collider>();
        var mask = LayerMask.Everything;
        // Reads the numbers back from the names and sorts them, so the order of the query's
        // results does not matter. A box found twice would show up as a repeated number.
        int[] Found()
        {
            _scene.World.OverlapBox(new Vector3(1f, 1f, 0f), new Vector3(1.5f, 1.5f, 0.5f), Quaternion.Identity, mask, results);
            return [.. results.Select(c => int.Parse(c.Name[1..])).Order()];
        }

        _scene.Step();
        Assert.Equal(Enumerable.Range(0, 20), Found());

        // Holds every number from 0 to 19 except 9, which is switched off last, after the loop.
        int[] leaving = [19, 3, 0, 11, 18, 7, 15, 1, 10, 4, 16, 2, 13, 8, 17, 5, 12, 6, 14];
        for (var k = 0; k < leaving.Length; k++)
        {
            crowd[leaving[k]].SceneObject.SetActive(false);
            // After k = 1, for instance, 19 and 3 are gone and 18 numbers must remain. No step
            // runs in between.
            Assert.Equal(Enumerable.Range(0, 20).Except(leaving[..(k + 1)]).Order(), Found());
        }

        crowd[9].SceneObject.SetActive(false);
        Assert.Empty(Found());

        // Emptied, the cell keeps a few in its room again, and a crowd once more after that.
        foreach (var i in new[] { 4, 9, 2 })
        {
            crowd[i].SceneObject.SetActive(true);
        }

        Assert.Equal([2, 4, 9], Found());
        // Boxes 2, 4 and 9 are already on; switching them on again must not enter them twice.
        crowd.ForEach(b => b.SceneObject.SetActive(true));
        Assert.Equal(Enumerable.Range(0, 20), Found());
        Assert.True(_scene.World.Linecast(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), mask, out var hit));
        Assert.Equal("C0", hit.Collider.Name);
    }

    [Fact]
    public void A_box_moved_turned_stretched_or_resized_lies_where_a_new_box_there_would()
    {
        var parent = new SceneObject(_scene.Runtime, "Parent");
        var box = _scene.Box("Box", new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 4f));
        box.Transform.SetParent(parent.Transform, true);
        box.Center = new Vector3(0.5f, 0f, -1f);
        // The changes build on one another and are not undone. After the first, the box stands at
        // (1, 2, 3) + (3, 0, -8) = (4, 2, -5), and its offset centre at (4.5, 2, -6).
        var changes = new Action[]
        {
            () => parent.Transform.Position += new Vector3(3f, 0f, -8f), // moved only: the box is moved, not worked out again
            () => parent.Transform.Rotation = MathX.Euler(0f, 90f, 0f),
            () => parent.Transform.Position += new Vector3(0f, 1f, 2f),
            () => box.Size = new Vector3(1f, 3f, 1f), // a new size at the same place and turn
            () => box.Center = Vector3.Zero,
            () => parent.Transform.LocalScale = new Vector3(-1f, 2f, 1f),
            () => box.Transform.LocalPosition += Vector3.UnitX,
        };

        foreach (var change in changes)
        {
            change();
            _scene.Step();
            var fresh = _scene.Box("Fresh", Vector3.Zero, box.Size);
            fresh.Center = box.Center;
            // Attaching with local values kept copies the box's pose, and detaching with the world
            // pose kept turns it into a parentless box. The comparison box thus never went through
            // the changes itself.
            fresh.Transform.SetParent(box.Transform, false);
            fresh.Transform.SetParent(null, true);
            _scene.Step();
            Assert.True(
                Vector3.Distance(fresh.WorldCenter, box.WorldCenter) < 1e-4f && Vector3.Distance(fresh.BoundsMin, box.BoundsMin) < 1e-4f && Vector3.Distance(fresh.BoundsMax, box.BoundsMax) < 1e-4f,
                $"{box.BoundsMin} {box.BoundsMax} against {fresh.BoundsMin} {fresh.BoundsMax}");
            // Removed before the next change, so that each round compares against one new box.
            _scene.Runtime.Destroy(fresh.SceneObject);
        }
    }

    private Vector3 RandomPoint() => new(_random.Range(-30f, 30f), _random.Range(-6f, 6f), _random.Range(-60f, 0f));

    /// <summary>
    /// The small offset keeps a draw of three zeros from being normalised, which would give NaN.
    /// </summary>
    private Vector3 RandomDirection() => Vector3.Normalize(new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f)) + new Vector3(1e-3f));

    private BoxCollider? CastByHand(Vector3 start, Vector3 end, LayerMask mask)
    {
        var length = Vector3.Distance(start, end);
        // A cast of no length gets a zero direction, as dividing by the length would give NaN.
        var direction = length > 0f ? (end - start) / length : Vector3.Zero;
        BoxCollider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var b in _boxes)
        {
            // The strict comparison keeps the earlier box in the list when two are equally near.
            if (b.IsLive && mask.Contains(b.SceneObject.Layer) && b.IntersectSegment(start, direction, length, out var d, out _) && d < bestDistance)
            {
                best = b;
                bestDistance = d;
            }
        }

        return best;
    }

    private int ContactsByHand()
    {
        var count = 0;
        for (var i = 0; i < _boxes.Count; i++)
        {
            // Starting after i counts each pair once and never pairs a box with itself.
            for (var j = i + 1; j < _boxes.Count; j++)
            {
                var a = _boxes[i];
                var b = _boxes[j];
                // A contact needs at least one trigger; two solid boxes that overlap are not
                // counted.
                if ((a.IsTrigger || b.IsTrigger) && a.IsLive && b.IsLive && a.Overlaps(b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
