/*
 * Exercises ComponentRegistry, which keeps each item's index in a field of the item itself,
 * reached through the ref-returning lambda given to its constructor. Fill adds numbered items to
 * the registry under test and returns them as an array, so a test can remove by creation number
 * and look the survivors up by slot. xUnit makes a new instance of the class for each test case,
 * so each case begins with an empty registry.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Tests.TestSupport;

namespace Cryptstep.Engine.Tests.Core;

public class ComponentRegistryTests
{
    private readonly ComponentRegistry<Item> _registry = new(static i => ref i.Slot);

    private Item[] Fill(int count)
    {
        var items = new Item[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new Item(i);
            Assert.True(_registry.Add(items[i]));
        }

        return items;
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 })] // each removal moves the last one into the gap
    [InlineData(new[] { 4, 3, 2, 1, 0 })] // always the last: nothing moves
    [InlineData(new[] { 2, 4, 0, 3, 1 })]
    public void Removing_in_any_order_keeps_every_other_item_findable(int[] order)
    {
        var items = Fill(5);
        for (var k = 0; k < order.Length; k++)
        {
            var gone = items[order[k]];
            Assert.True(_registry.Remove(gone));
            Assert.False(_registry.Remove(gone));
            // Removal puts back -1, the value Item starts with, so a removed item reads like one
            // never added.
            Assert.Equal(-1, gone.Slot);
            Assert.Equal(order.Length - k - 1, _registry.Count);
            // For the order 0, 1, 2, 3, 4 the first pass must leave a count of 4, with items 1 to
            // 4 each at the index its own slot names. A move that did not rewrite the moved item's
            // slot would fail here.
            for (var j = k + 1; j < order.Length; j++)
            {
                var kept = items[order[j]];
                Assert.True(_registry.Contains(kept));
                Assert.Same(kept, _registry[kept.Slot]);
            }
        }

        Assert.Empty(_registry);
    }

    [Fact]
    public void An_item_is_added_once_and_its_slots_in_two_registries_are_its_own()
    {
        // This registry writes to OtherSlot, so one item can sit in both; with a shared field,
        // leaving one registry would spoil the index held for the other.
        var others = new ComponentRegistry<Item>(static i => ref i.OtherSlot);
        var items = Fill(3);
        Assert.False(_registry.Add(items[1]));
        Assert.Equal(3, _registry.Count);

        others.Add(items[2]);
        others.Add(items[0]);
        _registry.Remove(items[0]);
        Assert.True(others.Contains(items[0]));
        Assert.False(_registry.Contains(items[0]));
        Assert.Equal([2, 0], others.Select(static i => i.Number));
    }

    [Fact]
    public void A_walk_from_the_end_may_remove_the_item_in_hand_and_still_sees_each_item_once()
    {
        Fill(6);
        var seen = new List<int>();
        // Counting down is what makes removal possible here: the item that fills the gap comes
        // from the end, which the walk has already passed.
        for (var i = _registry.Count - 1; i >= 0; i--)
        {
            var item = _registry[i];
            seen.Add(item.Number);
            if (item.Number % 2 == 0)
            {
                _registry.Remove(item);
            }
        }

        seen.Sort();
        Assert.Equal([0, 1, 2, 3, 4, 5], seen);
        // Sorted before comparing, because removals shuffle: taking out 4, 2 and 0 leaves 3, 1, 5.
        Assert.Equal([1, 3, 5], _registry.Select(static i => i.Number).Order());
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in _registry)
            {
                _registry.Remove(item);
            }
        });
    }

    [Fact]
    public void Adding_removing_and_walking_allocate_nothing_once_grown()
    {
        var items = Fill(64);
        void Churn()
        {
            // Takes out 32 of the 64 items and later puts the same ones back, so each run ends
            // with the count it began with and needs no more room.
            for (var i = 0; i < items.Length; i += 2)
            {
                _registry.Remove(items[i]);
            }

            var sum = 0;
            foreach (var item in _registry)
            {
                sum += item.Number;
            }

            for (var i = 0; i < items.Length; i += 2)
            {
                _registry.Add(items[i]);
            }

            Assert.True(sum > 0);
        }

        // An unmeasured first run keeps one-time costs out of the measurement.
        Churn();
        Assert.Equal(0, Allocations.Least(Churn));
    }

    private sealed class Item(int number) : Component
    {
        /// <summary>
        /// A field, not a property, since the registry's lambda has to return a reference to it.
        /// </summary>
        public int Slot = -1;
        public int OtherSlot = -1;

        public int Number { get; } = number;
    }
}
