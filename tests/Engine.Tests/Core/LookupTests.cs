/*
 * Checks the ways of reaching something in a Runtime: components through the object tree, objects
 * by name or tag, templates by path, methods by message name and listeners through an event. Make
 * builds most of the objects, each with a Marker labelled with the object's name, so results can
 * be compared as plain strings. Names, tags and activity decide what is found, and several tests
 * add an inactive or unrelated entry that has to stay out.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Events;

namespace Cryptstep.Engine.Tests.Core;

public class LookupTests
{
    private readonly Runtime _runtime = new();

    /// <summary>
    /// Without a parent the object stays a root. With one it joins after its Marker is added,
    /// keeping its local placement.
    /// </summary>
    private SceneObject Make(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(_runtime, name) { Tag = tag };
        o.AddComponent(new Marker { Label = name });
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        return o;
    }

    [Fact]
    public void Components_in_children_come_depth_first_object_first_and_skip_inactive()
    {
        var root = Make("root");
        var a = Make("a", root);
        Make("a1", a);
        var b = Make("b", root);
        Make("b1", b).SetActive(false);
        Make("b2", b);
        Make("c", root);

        var labels = root.GetComponentsInChildren<Marker>().Select(m => m.Label);
        Assert.Equal(["root", "a", "a1", "b", "b2", "c"], labels);
        // Seven objects were made; the list above has six because b1 is inactive. The search also
        // works by interface, since Marker implements IMarked.
        Assert.Equal(7, root.GetComponentsInChildren<IMarked>(includeInactive: true).Count);
        Assert.Same(root.GetComponent<Marker>(), root.GetComponent<IMarked>());
    }

    [Fact]
    public void Find_by_name_and_by_tag_sees_only_active_objects()
    {
        var first = Make("Twin", tag: "Player");
        Make("Twin", tag: "Player");
        var hidden = Make("Hidden", tag: "Player");
        hidden.SetActive(false);

        // Two active objects share the name, and the one made first is returned.
        Assert.Same(first, _runtime.Find("Twin"));
        Assert.Null(_runtime.Find("Hidden"));
        Assert.Equal(2, _runtime.FindObjectsWithTag("Player").Count);
        Assert.Same(first, _runtime.FindWithTag("Player"));
    }

    [Fact]
    public void Templates_load_in_path_order_and_prototypes_stay_out_of_the_scene()
    {
        var awakes = 0;
        foreach (var name in new[] { "Patterns/b", "Patterns/a", "Other/x", "Patterns/sub/c" })
        {
            _runtime.Templates.Register(name, rt =>
            {
                // Each pass of the foreach has its own name variable, so a builder that runs later
                // still uses the right path.
                var o = new SceneObject(rt, name);
                o.AddComponent(new Counter { OnAwake = () => awakes++ });
                return o;
            });
        }

        // Registered as b, a, sub/c but returned sorted by path. The nested entry belongs to the
        // folder, while Other/x does not.
        var all = _runtime.Templates.LoadAll("Patterns");
        Assert.Equal(["Patterns/a", "Patterns/b", "Patterns/sub/c"], all.Select(t => t.Path));

        var proto = all[0].GetPrototype(_runtime);
        Assert.True(proto.IsPrototype);
        // The prototype is built once and kept, so a second request gives the same object.
        Assert.Same(proto, all[0].GetPrototype(_runtime));
        Assert.Null(_runtime.Find("Patterns/a"));
        Assert.Equal(0, awakes);

        var instance = _runtime.Instantiate(all[0]);
        Assert.NotSame(proto, instance);
        Assert.Same(instance, _runtime.Find("Patterns/a"));
        // The prototype never woke, so this single call comes from the instance, which must
        // therefore carry the OnAwake callback.
        Assert.Equal(1, awakes);
    }

    [Fact]
    public void Messages_reach_every_receiver_and_a_missing_one_is_an_error_line()
    {
        var o = Make("Target");
        var second = o.AddComponent(new Marker { Label = "second" });
        // The method is found by its name at run time, and both Markers on the object receive the
        // call. Using nameof keeps the text in step with a rename.
        _runtime.SendMessage(o, nameof(Marker.Ping));
        Assert.Equal(1, o.GetComponent<Marker>()!.Pings);
        Assert.Equal(1, second.Pings);

        // No receiver means an error line in the log, not an exception.
        _runtime.SendMessage(o, "Nobody");
        Assert.Contains(new LogEntry(LogLevel.Error, "SendMessage Nobody has no receiver!"), _runtime.Log.Entries);
    }

    [Fact]
    public void Event_listeners_run_in_binding_order()
    {
        var order = new List<string>();
        var e = new GameEvent<int>();
        e.AddListener(v => order.Add($"first {v}"));
        e.AddListener(v => order.Add($"second {v}"));
        e.Invoke(7);
        Assert.Equal(["first 7", "second 7"], order);
    }

    private interface IMarked
    {
    }

    private sealed class Marker : Behaviour, IMarked
    {
        public string Label { get; set; } = "";

        public int Pings { get; private set; }

        public void Ping() => Pings++;
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Set in the initializer, before AddComponent, because Awake may run inside that call.
        /// </summary>
        public Action? OnAwake { get; set; }

        protected internal override void Awake() => OnAwake?.Invoke();
    }
}
