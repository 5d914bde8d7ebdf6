/*
 * Checks the hub through which play reports goals, smashed pots, coins, lost lives and deaths:
 * each report writes a log line and then raises its event. ReportAll makes the five reports in a
 * fixed order that the expected lines follow. Further tests reload a scene to see which hub
 * survives and whose listeners hear it, and call EndLevel.NextLevel with a live, missing or
 * destroyed target.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

public sealed class HubTests
{
    /// <summary>
    /// In the order ReportAll makes its reports; the fourth line has the number 3 in it, so it
    /// matches only when ReportAll is called with three lives.
    /// </summary>
    private static readonly string[] AllLines =
    [
        "Go to next level",
        "Pot smashed",
        "Coin picked up",
        "Player loses a life and now has 3 lives",
        "Player Dead",
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one.
    /// XOLVManager.instance is static, and without a reset static state would carry over from one
    /// test to the next.
    /// </summary>
    public HubTests()
    {
        GameStatics.Reset();
    }

    /// <summary>
    /// False leaves the event objects in place with no listener; true sets them to null. The log
    /// lines must be the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_report_writes_its_line_whether_its_event_is_unbound_or_absent(bool absent)
    {
        var runtime = new Runtime();
        var hub = new SceneObject(runtime, "Hub").AddComponent(new XOLVManager());
        if (absent)
        {
            hub.nextLevelEvents = null;
            hub.potSmashEvents = null;
            hub.coinPickupEvents = null;
            hub.lifeLostEvents = null;
            hub.playerDeadEvents = null;
        }

        ReportAll(hub, lives: 3);

        Assert.Equal(AllLines, InfoLines(runtime));
    }

    [Fact]
    public void Reports_raise_their_events_with_their_arguments_after_the_line_in_binding_order()
    {
        var runtime = new Runtime();
        var hub = new SceneObject(runtime, "Hub").AddComponent(new XOLVManager());
        var heard = new List<string>();
        // Records how many log lines exist at the moment a listener runs. "goal after 1 lines"
        // therefore shows that the line was written before the event was raised, and two entries
        // "after 4 lines" belong to the same report.
        void Bind(string what) => heard.Add($"{what} after {runtime.Log.Entries.Count} lines");
        hub.nextLevelEvents!.AddListener(() => Bind("goal"));
        hub.potSmashEvents!.AddListener(p => Bind($"pot {p}"));
        hub.coinPickupEvents!.AddListener(p => Bind($"coin {p}"));
        hub.lifeLostEvents!.AddListener(n => Bind($"lives {n}"));
        hub.lifeLostEvents!.AddListener(n => Bind($"lives again {n}"));
        hub.playerDeadEvents!.AddListener(() => Bind("dead"));

        ReportAll(hub, lives: 0);

        Assert.Equal("Player loses a life and now has 0 lives", InfoLines(runtime)[3]);
        Assert.Equal(
            [
                "goal after 1 lines",
                $"pot {new Vector3(1f, 6f, 3f)} after 2 lines",
                $"coin {new Vector3(-4f, 2f, 8f)} after 3 lines",
                "lives 0 after 4 lines",
                "lives again 0 after 4 lines",
                "dead after 5 lines",
            ],
            heard);
    }

    [Fact]
    public void A_hub_brought_by_a_reload_removes_itself_and_reports_keep_reaching_the_first_hubs_listeners()
    {
        var host = new HeadlessHost();
        var builds = 0;
        var heard = new List<string>();
        host.Runtime.Scenes.Register(0, "Level", runtime =>
        {
            // Each build keeps its own number, so the text a listener records tells which scene's
            // hub it was bound to.
            var build = ++builds;
            var hub = new SceneObject(runtime, "Hub").AddComponent(new XOLVManager());
            hub.coinPickupEvents!.AddListener(p => heard.Add($"scene {build} heard {p.X}"));
            hub.lifeLostEvents!.AddListener(n => heard.Add($"scene {build} heard {n} lives"));
            _ = new SceneObject(runtime, "Floor");
        });

        host.LoadScene("Level");
        host.Step();
        var first = XOLVManager.instance;
        host.Runtime.Scenes.Load(0);
        host.Step();
        host.Step();

        // Two builds prove that a second hub was made and bound. The single Floor shows that the
        // old scene was cleared, so the first hub outlived a real reload.
        Assert.Equal(2, builds);
        Assert.Same(first, XOLVManager.instance);
        Assert.Single(host.Runtime.FindComponents<XOLVManager>());
        Assert.Single(host.Runtime.Roots, o => o.Name == "Floor");

        XOLVManager.instance!.PickupCoin(new Vector3(7f, 0f, 0f));
        XOLVManager.instance.PlayerLifeLost(2);

        // The second scene's listeners were bound to the hub that removed itself, so they hear
        // nothing; whatever must hear reports after a reload has to be bound to the surviving hub.
        Assert.Equal(["scene 1 heard 7", "scene 1 heard 2 lives"], heard);
    }

    [Fact]
    public void A_hub_that_is_not_persistent_goes_with_its_scene_and_the_next_scene_brings_a_new_one()
    {
        var host = new HeadlessHost();
        // With isPersistant off the first hub is gone by the time the new scene is in place, so
        // the new hub becomes the instance instead of removing itself.
        host.Runtime.Scenes.Register(0, "Level", runtime => new SceneObject(runtime, "Hub").AddComponent(new XOLVManager { isPersistant = false }));

        host.LoadScene("Level");
        var first = XOLVManager.instance;
        host.Runtime.Scenes.Load(0);
        host.Step();

        Assert.NotNull(XOLVManager.instance);
        Assert.NotSame(first, XOLVManager.instance);
        Assert.Single(host.Runtime.FindComponents<XOLVManager>());
    }

    [Fact]
    public void NextLevel_without_a_target_does_nothing()
    {
        var runtime = new Runtime();
        var end = new SceneObject(runtime, "Exit").AddComponent(new EndLevel { nextLevelFunctionName = "ReachedGoal" });

        end.NextLevel();

        // A message without a receiver would be logged as an error, so an empty log shows that
        // none was sent.
        Assert.Empty(runtime.Log.Entries);
    }

    [Fact]
    public void NextLevel_sends_the_named_message_to_the_target_and_the_runtime_reports_a_missing_receiver()
    {
        var runtime = new Runtime();
        var target = new SceneObject(runtime, "Flow");
        var receiver = target.AddComponent(new GoalReceiver());
        var end = new SceneObject(runtime, "Exit").AddComponent(new EndLevel { nextLevelTargetObject = target, nextLevelFunctionName = "ReachedGoal" });

        // The first call finds ReachedGoal by its name and logs nothing; the second names an
        // operation the target lacks. One call and one error together show that each had just its
        // own effect.
        end.NextLevel();
        end.nextLevelFunctionName = "NoSuchOperation";
        end.NextLevel();

        Assert.Equal(1, receiver.Calls);
        var error = Assert.Single(runtime.Log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Error, "SendMessage NoSuchOperation has no receiver!"), error);
    }

    [Fact]
    public void NextLevel_to_a_destroyed_target_does_nothing()
    {
        var runtime = new Runtime();
        var target = new SceneObject(runtime, "Flow");
        target.AddComponent(new GoalReceiver());
        var end = new SceneObject(runtime, "Exit").AddComponent(new EndLevel { nextLevelTargetObject = target, nextLevelFunctionName = "ReachedGoal" });
        runtime.Destroy(target);
        // A frame is run so that the destruction has taken effect; EndLevel still holds its
        // reference to the object, and that alone must not make it send.
        runtime.Frame(0.1f);

        end.NextLevel();

        Assert.Empty(runtime.Log.Entries);
    }

    /// <summary>
    /// The order here is the one AllLines and the heard list expect. The two positions differ in
    /// each coordinate, so swapped arguments would show.
    /// </summary>
    private static void ReportAll(XOLVManager hub, int lives)
    {
        hub.EndLevel();
        hub.SmashPot(new Vector3(1f, 6f, 3f));
        hub.PickupCoin(new Vector3(-4f, 2f, 8f));
        hub.PlayerLifeLost(lives);
        hub.PlayerDead();
    }

    private static List<string> InfoLines(Runtime runtime) =>
        [.. runtime.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text)];

    /// <summary>
    /// ReachedGoal is reached only through the text given to nextLevelFunctionName, so renaming it
    /// breaks the tests without a compile error.
    /// </summary>
    private sealed class GoalReceiver : Behaviour
    {
        public int Calls { get; private set; }

        public void ReachedGoal() => Calls++;
    }
}
