using Cryptstep.Desktop.Hosting;

namespace Cryptstep.Desktop.Tests.Hosting;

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
}
