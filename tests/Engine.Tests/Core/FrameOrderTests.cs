/*
 * Pins down what Runtime.Frame does and in which order, by comparing journals of hook calls.
 * Recorder components, mostly made by Spawn, write lines such as "1:A.Start" (frame number,
 * object, hook) into one shared list, which tests clear once the set-up is done so that only the
 * step of interest remains. The tests cover start-up, physics steps, destruction, scene loads,
 * switching on and off, exceptions and reserved room. Frame numbers in the expected lines depend
 * on how many times Frame has run before, so an added or dropped Frame call shifts them.
 */
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Tests.Core;

public class FrameOrderTests
{
    private readonly Runtime _runtime = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// The journal and callback are set before AddComponent, because on an active object that call
    /// already runs Awake and OnEnable, which write to the journal.
    /// </summary>
    private Recorder Spawn(string name, Action<Recorder>? onUpdate = null)
    {
        var o = new SceneObject(_runtime, name);
        var r = new Recorder { Journal = _journal, OnUpdate = onUpdate };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_objects_made_mid_frame_start_next_frame()
    {
        Recorder? child = null;
        Spawn("A", r =>
        {
            // Limits the spawning to one frame; otherwise each later update would add another B.
            if (r.Time.FrameCount == 1)
            {
                child = Spawn("B");
            }
        });
        Assert.Equal(["0:A.Awake", "0:A.OnEnable"], _journal);
        _journal.Clear();

        _runtime.Frame(0.05f); // two physics steps, but A has not started yet when they run
        // B wakes and is enabled inside A's update, so those lines stand between A.Update and
        // A.LateUpdate. B gets no LateUpdate in this frame, as it has not started.
        Assert.Equal(["1:A.Start", "1:A.Update", "1:B.Awake", "1:B.OnEnable", "1:A.LateUpdate"], _journal);
        _journal.Clear();

        _runtime.Frame(0.05f); // 0.01 s carried over + 0.05 s: three steps
        // B has no FixedUpdate line although three steps run: they come before the starts of the
        // frame, and B starts only after them.
        Assert.Equal(
            ["2:A.FixedUpdate", "2:A.FixedUpdate", "2:A.FixedUpdate", "2:B.Start", "2:A.Update", "2:B.Update", "2:A.LateUpdate", "2:B.LateUpdate"],
            _journal);
        Assert.NotNull(child);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_notifies_the_whole_tree()
    {
        var parent = Spawn("P", r =>
        {
            if (r.Time.FrameCount == 2)
            {
                r.Destroy(r.SceneObject);
                Assert.True(r.SceneObject.Exists()); // still there until the frame ends
            }
        });
        var kid = Spawn("K");
        kid.Transform.SetParent(parent.Transform);
        // The frame is much shorter than a physics step, and the three in this test do not add up
        // to one, so no FixedUpdate lines appear.
        _runtime.Frame(0.005f);
        _journal.Clear();

        _runtime.Frame(0.005f);
        // Both objects still get their update and late update. Then the whole tree is disabled,
        // parent first, before the first OnDestroy runs.
        Assert.Equal(["2:P.Update", "2:K.Update", "2:P.LateUpdate", "2:K.LateUpdate", "2:P.OnDisable", "2:K.OnDisable", "2:P.OnDestroy", "2:K.OnDestroy"], _journal);
        Assert.False(parent.SceneObject.Exists());
        Assert.False(kid.SceneObject.Exists());
        Assert.False(kid.Exists());
        Assert.Null(_runtime.Find("K"));

        _journal.Clear();
        _runtime.Frame(0.005f);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Scene_load_mid_frame_destroys_the_old_scene_builds_the_new_one_then_notifies()
    {
        var loaded = new List<string>();
        _runtime.Scenes.Register(0, "First", rt => new SceneObject(rt, "Old").AddComponent(new Recorder { Journal = _journal }));
        _runtime.Scenes.Register(1, "Second", rt => new SceneObject(rt, "New").AddComponent(new Recorder { Journal = _journal }));
        // Notes the journal's length at the moment of the notice, which shows whether the scene
        // had been built by then.
        _runtime.Scenes.SceneLoaded.AddListener(s => loaded.Add($"{s.Name}:{_journal.Count}"));
        // Called outside a frame, this builds the scene at once, whereas Scenes.Load below leaves
        // the work to the end of the running frame.
        _runtime.LoadSceneNow(_runtime.Scenes.Find("First")!);
        _runtime.Frame(0.005f);

        var trigger = Spawn("Trigger", r =>
        {
            // Frame 1 ran before Trigger was made and frame 2 lets it start, so the load is asked
            // for in the third.
            if (r.Time.FrameCount == 3)
            {
                r.Runtime.Scenes.Load("Second");
            }
        });
        _runtime.Frame(0.005f);
        _journal.Clear();

        _runtime.Frame(0.005f);
        // Trigger goes too, although no scene builder made it. Separate roots are disabled and
        // destroyed one after the other, unlike a parent and child, where all disabling comes
        // first.
        Assert.Equal(
            ["3:Old.Update", "3:Trigger.Update", "3:Old.LateUpdate", "3:Trigger.LateUpdate", "3:Old.OnDisable", "3:Old.OnDestroy", "3:Trigger.OnDisable", "3:Trigger.OnDestroy", "3:New.Awake", "3:New.OnEnable"],
            _journal);
        // "First" was announced after its two lines (Awake, OnEnable). The journal was cleared
        // later, and "Second" came after all ten lines above, so the notice follows the new
        // scene's wake-up.
        Assert.Equal(["First:2", "Second:10"], loaded);
        Assert.Equal("Second", _runtime.Scenes.ActiveScene?.Name);
        Assert.False(trigger.Exists());

        _journal.Clear();
        _runtime.Frame(0.005f);
        Assert.Equal("4:New.Start", _journal[0]);
    }

    [Fact]
    public void Survivors_outlast_two_scene_loads_while_the_rest_goes()
    {
        _runtime.Scenes.Register(0, "Level", rt =>
        {
            new SceneObject(rt, "Board");
            // The builder runs three times in this test. From the second run on, Keeper is already
            // there, and without this check each load would add another.
            if (rt.Find("Keeper") is null)
            {
                var keeper = new SceneObject(rt, "Keeper");
                // Held is never passed to DontDestroyOnLoad itself; it survives because its parent
                // does.
                new SceneObject(rt, "Held").Transform.SetParent(keeper.Transform);
                rt.DontDestroyOnLoad(keeper);
            }
        });
        _runtime.LoadSceneNow(_runtime.Scenes.Find(0)!);
        var keeper = _runtime.Find("Keeper")!;
        var firstBoard = _runtime.Find("Board")!;

        _runtime.Scenes.Load(0);
        // Load only asks for the scene; the swap happens in this frame, so the new Board can be
        // looked up only afterwards.
        _runtime.Frame(0.016f);
        var secondBoard = _runtime.Find("Board")!;
        _runtime.Scenes.Load(0);
        _runtime.Frame(0.016f);

        Assert.True(keeper.Exists());
        Assert.True(_runtime.Find("Held").Exists());
        Assert.False(firstBoard.Exists());
        Assert.False(secondBoard.Exists());
        Assert.Single(_runtime.Roots, r => r.Name == "Board");
        Assert.Single(_runtime.Roots, r => r.Name == "Keeper");
    }

    [Fact]
    public void Only_behaviours_with_a_hook_are_walked_and_disabled_ones_skip_it()
    {
        var quiet = new SceneObject(_runtime, "Quiet").AddComponent<Quiet>();
        var r = Spawn("R");
        _runtime.Frame(0.016f);
        // Writes an OnDisable line at once, which the next line clears, so the empty journal
        // stands for the skipped frame alone.
        r.Enabled = false;
        _journal.Clear();
        _runtime.Frame(0.016f);
        Assert.Empty(_journal);
        r.Enabled = true;
        // Switching back on gives OnEnable at once, with no second Awake.
        Assert.Equal(["2:R.OnEnable"], _journal);
        Assert.False(BehaviourHooks.Of(typeof(Quiet)).Update);
        Assert.True(BehaviourHooks.Of(typeof(Recorder)).Update);
        Assert.True(quiet.Exists());
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_their_routines_end_on_deactivation()
    {
        var o = new SceneObject(_runtime, "Sleeper");
        // Switched off before the component is added, as AddComponent would otherwise wake it
        // immediately.
        o.SetActive(false);
        var r = o.AddComponent(new Recorder { Journal = _journal });
        Assert.Empty(_journal);
        o.SetActive(true);
        Assert.Equal(["0:Sleeper.Awake", "0:Sleeper.OnEnable"], _journal);

        // The routine never finishes by itself, so only the deactivation can make it done.
        var routine = r.StartRoutine(Forever());
        o.SetActive(false);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// A tree switched off tells each child it had when the switch began exactly once, though a notice reorders the
    /// children or adds components on the way: bare parts (no behaviour, no child) before the first behaviour, and
    /// a last child left alone, are told straight from the lists, the rest from copies.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Switching_a_tree_off_tells_every_child_it_had_once_whatever_a_notice_moves(int bareParts)
    {
        var parent = new SceneObject(_runtime, "Parent");
        for (var i = 0; i < bareParts; i++)
        {
            new SceneObject(_runtime, $"Part{i}").Transform.SetParent(parent.Transform);
        }

        var first = Spawn("First");
        var second = Spawn("Second");
        var third = Spawn("Third");
        // Joining in this order places the three after the bare parts as First, Second, Third, the
        // order in which the notices are expected.
        foreach (var r in new[] { first, second, third })
        {
            r.Transform.SetParent(parent.Transform);
        }

        // The first one's notice moves the last to the front and gives itself another behaviour.
        first.OnDisabled = r =>
        {
            // With no bare parts the live order becomes Third, First, Second while First is being
            // told. A walk going on to index 1 of that list would tell First again and miss Third.
            third.Transform.SetSiblingIndex(0);
            r.SceneObject.AddComponent(new Recorder { Journal = _journal });
        };
        _journal.Clear();

        parent.SetActive(false);

        // The Recorder added during the notice must leave no line, neither a wake-up nor a
        // disable.
        Assert.Equal(["0:First.OnDisable", "0:Second.OnDisable", "0:Third.OnDisable"], _journal);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on_with_the_other_behaviours()
    {
        // With rethrowing off, the exception ends up in the log instead of leaving Frame and
        // failing the test.
        _runtime.RethrowExceptions = false;
        // Recorder writes its line before it calls the callback, so Faulty.Update is in the
        // journal even though the update throws.
        Spawn("Faulty", _ => throw new InvalidOperationException("boom"));
        Spawn("Steady");
        _runtime.Frame(0.005f);
        _journal.Clear();

        _runtime.Frame(0.005f);
        Assert.Equal(["2:Faulty.Update", "2:Steady.Update", "2:Faulty.LateUpdate", "2:Steady.LateUpdate"], _journal);
        Assert.Equal(2, _runtime.Log.Entries.Count); // one a frame
        Assert.StartsWith("InvalidOperationException in Recorder.Update on 'Faulty': boom\n", _runtime.Log.Entries[1].Text);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void A_behaviour_switched_off_before_its_start_starts_once_when_switched_on_however_long_it_rested_in_its_first_turn()
    {
        // R is switched off through its object and D through its own flag, both before any frame,
        // so each still owes its Start.
        var resting = Spawn("R");
        resting.SceneObject.SetActive(false);
        var disabled = Spawn("D");
        disabled.Enabled = false;
        for (var frame = 0; frame < 3; frame++)
        {
            _runtime.Frame(0.005f);
        }

        Assert.Equal(["0:R.Awake", "0:R.OnEnable", "0:R.OnDisable", "0:D.Awake", "0:D.OnEnable", "0:D.OnDisable"], _journal);
        _journal.Clear();

        // A newcomer asks for its start-up after them, though it is queued before they are switched on again.
        Spawn("N");
        resting.SceneObject.SetActive(true);
        disabled.Enabled = true;
        _runtime.Frame(0.005f);
        _runtime.Frame(0.005f);
        // R and D start ahead of N because they were made first, although N was queued before they
        // came back. Frame 5 has no Start line, so none starts twice.
        Assert.Equal(
            ["3:N.Awake", "3:N.OnEnable", "3:R.OnEnable", "3:D.OnEnable", "4:R.Start", "4:D.Start", "4:N.Start",
             "4:R.Update", "4:D.Update", "4:N.Update", "4:R.LateUpdate", "4:D.LateUpdate", "4:N.LateUpdate",
             "5:R.Update", "5:D.Update", "5:N.Update", "5:R.LateUpdate", "5:D.LateUpdate", "5:N.LateUpdate"],
            _journal);
    }

    [Fact]
    public void Room_reserved_twice_in_one_frame_adds_up_so_that_both_lots_start_without_growing_a_list()
    {
        for (var frame = 0; frame < 3; frame++)
        {
            new SceneObject(_runtime, $"Warm {frame}").AddComponent(new Ticker());
            // A frame as long as one physics step makes the FixedUpdate path run as well, so
            // first-time costs of all three hooks fall before the measurement.
            _runtime.Frame(_runtime.Time.FixedDeltaTime);
        }

        // Two lifts' resting enemies: made and woken while loading, each lift reserving room for its own.
        var resting = new List<SceneObject>();
        for (var i = 0; i < 64; i++)
        {
            var o = new SceneObject(_runtime, $"Resting {i}");
            o.SetActive(false);
            o.AddComponent(new Ticker());
            resting.Add(o);
        }

        // Two calls of 32 must make room for all 64 resting objects. If the second replaced the
        // first, a list would have to grow while being measured.
        _runtime.ReserveBehaviours(32);
        _runtime.ReserveBehaviours(32);
        _runtime.Frame(_runtime.Time.FixedDeltaTime);

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in resting)
        {
            o.SetActive(true);
        }

        _runtime.Frame(_runtime.Time.FixedDeltaTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Quiet : Behaviour
    {
    }

    /// <summary>
    /// Overrides the three per-frame hooks with empty bodies, so it is walked for each of them and
    /// allocates nothing itself.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        protected internal override void Update()
        {
        }

        protected internal override void FixedUpdate()
        {
        }

        protected internal override void LateUpdate()
        {
        }
    }
}
