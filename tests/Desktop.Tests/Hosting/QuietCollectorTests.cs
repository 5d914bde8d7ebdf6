using Cryptstep.Desktop.Hosting;
using Cryptstep.Desktop.Tests.TestSupport;

namespace Cryptstep.Desktop.Tests.Hosting;

[Collection(WholeHeapCollection.Name)]
public class QuietCollectorTests
{
    [Fact]
    public void It_collects_once_a_stretch_of_hidden_world_on_its_second_quiet_frame()
    {
        var collector = new QuietCollector { QuietMilliseconds = 4 };

        // (world hidden, last work ms): the board in play, the level card up after a long clear, then quiet.
        (bool Hidden, double Work)[] frames = [(false, 1), (true, 15), (true, 9), (true, 1), (true, 1), (true, 1), (false, 20), (true, 1), (true, 1)];
        var collected = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            if (collector.ShouldCollect(frames[i].Hidden, frames[i].Work))
            {
                collected.Add(i);
            }
        }

        Assert.Equal([3, 8], collected);
    }

    [Fact]
    public void The_start_up_compaction_leaves_no_holes_in_the_large_object_heap()
    {
        // Every other megabyte array is dropped, as the sounds' scratch arrays are, leaving holes between live ones.
        var kept = new List<byte[]>();
        for (var i = 0; i < 32; i++)
        {
            var array = new byte[1 << 20];
            if (i % 2 == 0)
            {
                kept.Add(array);
            }
        }

        QuietCollector.CompactStartUpGarbage();

        var largeObjects = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3];
        Assert.True(largeObjects.FragmentationAfterBytes < 2 << 20, $"{largeObjects.FragmentationAfterBytes} B of holes left in the large-object heap");
        GC.KeepAlive(kept);
    }
}
