using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Tests.Core;

/// <summary>A behaviour revived while its object is switched off runs its whole lifecycle again when the object comes back.</summary>
public class ReviveTests
{
    private readonly Runtime _runtime = new();
    private readonly List<string> _journal = [];

    [Fact]
    public void A_revived_behaviour_wakes_enables_and_starts_again_with_no_hook_before_its_start()
    {
        var o = new SceneObject(_runtime, "R");
        var r = o.AddComponent(new Recorder { Journal = _journal });
        _runtime.Frame(0.005f);
        r.Invoke(nameof(Recorder.Poke), 0.1f);
        o.SetActive(false);
        Assert.Equal(1, _runtime.TimedCalls.Count);

        Assert.True(_runtime.Revive(r));
        Assert.Equal(0, _runtime.TimedCalls.Count);
        _journal.Clear();

        // Switched on in the middle of a frame, by another behaviour's update: its late hook waits for its start, as a new one's would.
        new SceneObject(_runtime, "W").AddComponent(new Recorder { OnUpdate = w => o.SetActive(o.ActiveSelf || w.Time.FrameCount == 3) });
        _runtime.Frame(0.005f);
        _runtime.Frame(0.005f);
        _runtime.Frame(0.005f);

        Assert.Equal(["3:R.Awake", "3:R.OnEnable", "4:R.Start", "4:R.Update", "4:R.LateUpdate"], _journal);
    }

    [Fact]
    public void A_live_behaviour_is_not_revived()
    {
        var r = new SceneObject(_runtime, "R").AddComponent(new Recorder { Journal = _journal });
        _runtime.Frame(0.005f);

        Assert.False(_runtime.Revive(r));
        _journal.Clear();
        _runtime.Frame(0.005f);
        Assert.Equal(["2:R.Update", "2:R.LateUpdate"], _journal);
    }

    [Fact]
    public void A_behaviour_switched_off_before_its_start_starts_once_when_revived()
    {
        var o = new SceneObject(_runtime, "R");
        var r = o.AddComponent(new Recorder { Journal = _journal });
        o.SetActive(false);
        _runtime.Frame(0.005f);
        _runtime.Revive(r);
        _journal.Clear();

        o.SetActive(true);
        _runtime.Frame(0.005f);

        Assert.Equal(["1:R.Awake", "1:R.OnEnable", "2:R.Start", "2:R.Update", "2:R.LateUpdate"], _journal);
    }
}
