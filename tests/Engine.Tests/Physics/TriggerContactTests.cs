/*
 * Places boxes in a fresh PhysicsScene, changes one thing between steps, and compares the lines
 * that ContactRecorder components wrote with the lines expected. Recorders share the scene's
 * journal, and StepAndRead clears it before and after its step, so a read holds the lines of that
 * one step. An empty read therefore means that nobody was notified, and the order of the lines is
 * checked too. The last test leaves the journal out: it drives the physics world directly to
 * measure allocations.
 */
using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Tests.TestSupport;

namespace Cryptstep.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// With unit boxes and the blade at the origin spanning x -0.5 to 0.5, a body here spans 4.5 to
    /// 5.5 and leaves a gap of 4.
    /// </summary>
    private static readonly Vector3 Apart = new(5f, 0f, 0f);
    /// <summary>
    /// A unit box here spans x 0 to 1, so it overlaps the blade by half a unit.
    /// </summary>
    private static readonly Vector3 Touching = new(0.5f, 0f, 0f);

    private readonly PhysicsScene _scene = new();

    [Fact]
    public void A_contact_is_reported_once_to_both_sides_and_again_after_they_separate()
    {
        _scene.Box("Blade", Vector3.Zero, trigger: true, record: true);
        var body = _scene.Box("Body", Apart, record: true);
        Assert.Empty(_scene.StepAndRead());

        body.Transform.Position = Touching;
        Assert.Equal(["Blade<-Body", "Body<-Blade"], _scene.StepAndRead());
        // The drift adds up to 0.05 in y, far less than the box height of 1, so the overlap never
        // breaks and a second report would be an error.
        for (var i = 0; i < 5; i++)
        {
            body.Transform.Position += new Vector3(0f, 0.01f, 0f); // still in contact, still moving
            Assert.Empty(_scene.StepAndRead());
        }

        body.Transform.Position = Apart;
        Assert.Empty(_scene.StepAndRead());
        // The body now spans x 0.5 to 1.5 and shares just the plane x = 0.5 with the blade. The
        // contact is new because the step before saw the pair apart.
        body.Transform.Position = new Vector3(1f, 0f, 0f); // faces touching count
        Assert.Equal(["Blade<-Body", "Body<-Blade"], _scene.StepAndRead());
    }

    [Theory]
    [InlineData("moved in")]
    [InlineData("parent moved")]
    [InlineData("switched on")]
    [InlineData("collider enabled")]
    [InlineData("grown")]
    [InlineData("made a trigger")]
    [InlineData("added")]
    public void A_pair_that_comes_into_contact_is_found_at_the_next_step(string how)
    {
        // In the "made a trigger" case both boxes start solid and overlapping, which must stay
        // silent until the flag changes.
        var blade = _scene.Box("Blade", Vector3.Zero, trigger: how != "made a trigger", record: true);
        var parent = new SceneObject(_scene.Runtime, "Parent");
        // Three cases start out of reach. The others already overlap in space and lack something
        // else: an active object, an enabled collider or a trigger. In the "added" case there is
        // no body yet.
        BoxCollider? body = how == "added" ? null : _scene.Box("Body", how is "moved in" or "parent moved" or "grown" ? Apart : Touching, record: true);
        body?.Transform.SetParent(parent.Transform);
        switch (how)
        {
            case "switched on":
                body!.SceneObject.SetActive(false);
                break;
            case "collider enabled":
                body!.Enabled = false;
                break;
        }

        // Four silent steps in a row show that the missing condition really holds the contact
        // back, so the report below can come from the change alone.
        _scene.Step(3);
        Assert.Empty(_scene.StepAndRead());

        switch (how)
        {
            case "moved in":
                body!.Transform.Position = Touching;
                break;
            case "parent moved":
                // The offset is 0.5 - 5 = -4.5, which carries the child from x = 5 to 0.5 without
                // writing to the child's own transform.
                parent.Transform.Position = Touching - Apart;
                break;
            case "switched on":
                body!.SceneObject.SetActive(true);
                break;
            case "collider enabled":
                body!.Enabled = true;
                break;
            case "grown":
                // Ten units wide around x = 5, the body spans 0 to 10 and reaches into the blade
                // without moving.
                body!.Size = new Vector3(10f, 1f, 1f);
                break;
            case "made a trigger":
                blade.IsTrigger = true;
                break;
            case "added":
                _scene.Box("Body", Touching, record: true);
                break;
        }

        Assert.Equal(["Blade<-Body", "Body<-Blade"], _scene.StepAndRead());
        Assert.Empty(_scene.StepAndRead());
    }

    [Fact]
    public void Only_pairs_with_a_trigger_on_two_objects_make_contacts()
    {
        // Three groups sit around x = 0, 20 and 40, too far apart to meet, so each rule is tested
        // alone: two solids, two boxes on one object, and two triggers.
        _scene.Box("WallA", Vector3.Zero, record: true);
        _scene.Box("WallB", Touching, record: true);
        var self = _scene.Box("Self", new Vector3(20f, 0f, 0f), trigger: true, record: true);
        self.SceneObject.AddComponent(new BoxCollider { Center = new Vector3(0.2f, 0f, 0f) }); // its own second box
        _scene.Box("TriggerA", new Vector3(40f, 0f, 0f), trigger: true, record: true);
        _scene.Box("TriggerB", new Vector3(40.5f, 0f, 0f), trigger: true, record: true);

        Assert.Equal(["TriggerA<-TriggerB", "TriggerB<-TriggerA"], _scene.StepAndRead());
        // The pair counts once although both sides were notified, giving one contact for two
        // journal lines.
        Assert.Equal(1, _scene.World.ContactCount);
    }

    [Fact]
    public void A_destroyed_collider_leaves_no_contact()
    {
        _scene.Box("Blade", Vector3.Zero, trigger: true, record: true);
        var body = _scene.Box("Body", Touching, record: true);
        Assert.Equal(2, _scene.StepAndRead().Count);

        // Destroy takes effect at the end of a frame, so one more step has to pass before the
        // contact and the collider are gone.
        _scene.Runtime.Destroy(body.SceneObject);
        _scene.Step(); // the pair still overlaps in this step's contacts; the body goes at the frame's end
        Assert.Empty(_scene.StepAndRead());
        Assert.Equal(0, _scene.World.ContactCount);
        // The line drops at x = 0.9, inside the body's old span of 0 to 1 but outside the blade's,
        // which ends at 0.5. A hit could come from the destroyed box alone.
        Assert.False(_scene.World.Linecast(new Vector3(0.9f, 5f, 0f), new Vector3(0.9f, -5f, 0f), LayerMask.Everything));

        // A newcomer in the same place is a new contact; so is a new collider on an old object.
        _scene.Box("Newcomer", Touching, record: true);
        Assert.Equal(["Blade<-Newcomer", "Newcomer<-Blade"], _scene.StepAndRead());

        var post = _scene.Box("Post", new Vector3(-0.5f, 0f, 0f), record: true);
        Assert.Equal(["Blade<-Post", "Post<-Blade"], _scene.StepAndRead());
        // This destroys the collider component and not its object, so the recorder on Post lives
        // on to report the replacement box.
        _scene.Runtime.Destroy(post);
        _scene.Step();
        post.SceneObject.AddComponent(new BoxCollider());
        Assert.Equal(["Blade<-Post", "Post<-Blade"], _scene.StepAndRead());
    }

    [Fact]
    public void A_trigger_that_switches_itself_off_in_its_notice_still_reaches_the_other_side()
    {
        // A bullet goes back to its pool on its first touch; the character it touched must still be told.
        var bullet = _scene.Box("Bullet", Vector3.Zero, trigger: true);
        // Two recorders sit on the bullet, yet one Bullet line is expected: once the object is
        // off, its remaining notices are dropped, both for the second recorder and for the Hero
        // contact. Hero still gets its own line.
        bullet.SceneObject.AddComponent(new ContactRecorder { Journal = _scene.Journal, React = (r, _) => r.SceneObject.SetActive(false) });
        bullet.SceneObject.AddComponent(new ContactRecorder { Journal = _scene.Journal });
        _scene.Box("Wall", new Vector3(-0.5f, 0f, 0f), record: true);
        _scene.Box("Hero", Touching, record: true);

        Assert.Equal(["Bullet<-Wall", "Wall<-Bullet", "Hero<-Bullet"], _scene.StepAndRead());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_notice_that_throws_is_logged_or_rethrown_as_the_runtime_says(bool rethrow)
    {
        _scene.Runtime.RethrowExceptions = rethrow;
        var blade = _scene.Box("Blade", Vector3.Zero, trigger: true);
        blade.SceneObject.AddComponent(new ContactRecorder { Journal = _scene.Journal, React = (_, _) => throw new InvalidOperationException("boom") });
        _scene.Box("Body", Touching, record: true);

        if (rethrow)
        {
            // The exception passes out through Runtime.Frame, so the test ends here and says
            // nothing about the other side's notice.
            Assert.Throws<InvalidOperationException>(() => _scene.Step());
            return;
        }

        // The blade's line is present because its recorder writes before it calls React, and the
        // body is told despite the throw.
        Assert.Equal(["Blade<-Body", "Body<-Blade"], _scene.StepAndRead());
        var error = Assert.Single(_scene.Runtime.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("InvalidOperationException in ContactRecorder.OnTriggerEnter on 'Blade': boom", error.Text);
    }

    [Fact]
    public void Steps_and_casts_allocate_nothing_once_warm()
    {
        var movers = new List<BoxCollider>();
        // Without a journal the recorder has no list to fill, so it can count contacts during the
        // measured runs.
        var counter = new ContactRecorder { Journal = null };
        for (var i = 0; i < 200; i++)
        {
            // Tiles form 20 columns and 10 rows, 4 apart. Tile 25 lands at x = 5 * 4 = 20 and z =
            // 1 * 4 = 4, the row coming from integer division.
            _scene.Box($"Floor{i}", new Vector3(i % 20 * 4f, 0f, i / 20 * 4f), new Vector3(4f, 1f, 4f), layer: 1);
        }

        for (var i = 0; i < 20; i++)
        {
            // A bullet at y = 1 has its lower face at 0.5, level with the top of the tiles, so it
            // touches the floor while it flies.
            movers.Add(_scene.Box($"Bullet{i}", new Vector3(i * 4f, 1f, 0f), trigger: true));
            movers[i].SceneObject.AddComponent(i == 0 ? counter : new ContactRecorder { Journal = null });
        }

        // The world's own frame work, without the rest of the runtime's frame. The bullets fly the same
        // stretch twice, so that every cell list and set has reached its size during the first run.
        var mask = LayerMask.FromLayers(1);
        var service = (IRuntimeService)_scene.World;
        void Run(int steps)
        {
            for (var s = 0; s < steps; s++)
            {
                service.BeginFrame();
                foreach (var m in movers)
                {
                    // Twenty steps carry z from 0 to 17.1, across tile rows 0 to 4. The next run
                    // jumps back to 0 and enters the tiles afresh.
                    m.Transform.Position = new Vector3(m.Transform.Position.X, 1f, s * 0.9f);
                    _scene.World.Linecast(m.Transform.Position, m.Transform.Position - new Vector3(0f, 2f, 0f), mask, out _);
                }

                service.PhysicsStep();
            }
        }

        Run(20);
        var contacts = counter.Count;
        Assert.Equal(0, Allocations.Least(() => Run(20)));
        // Guards against an empty measurement: zero bytes would prove little if no contact had
        // been reported during the runs.
        Assert.True(counter.Count > contacts);
    }
}
