/*
 * Plays small clips on a three-part hero and checks the animator's states, triggers, fades, poses,
 * warnings and allocation. Each test gets its hero from MakeHero, sets triggers and lets time pass
 * through Frames; the allocation test steps the animation service directly instead. Expected
 * values follow from the clips below counted in frames of Dt: a 0.5 s clip lasts four frames.
 * Changing a clip's length, a key or Dt therefore shifts the numbers in many tests.
 */
using System.Numerics;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Tests.TestSupport;

namespace Cryptstep.Engine.Tests.Animation;

public class AnimatorTests
{
    // Frames of 1/8 s add up exactly, so exit times land on frame boundaries.
    private const float Dt = 0.125f;

    /// <summary>
    /// xunit creates a new instance of the class for each test, so objects, time scale and logged
    /// warnings do not carry over; the static clips below are shared and must stay unchanged.
    /// </summary>
    private readonly Runtime _runtime = new();

    /// <summary>
    /// Peaks at 0.1 after four frames and loops after eight. It drives Body alone, which lets tests
    /// see what happens to a part that the current state leaves out.
    /// </summary>
    private static readonly AnimationClip IdleClip = AnimationClip.Create("IdleBob", 1f).Looping()
        .Curve("Body", AnimatedProperty.PositionY, Interpolation.Linear, (0f, 0f), (0.5f, 0.1f), (1f, 0f))
        .Build();

    /// <summary>
    /// The path names children from the animator's object down, parted by slashes. The curve starts
    /// at 1 and not at the head's rest height of 0.5, so a driven head can be told from a resting
    /// one.
    /// </summary>
    private static readonly AnimationClip HopClip = AnimationClip.Create("Hop", 0.5f)
        .Curve("Body/Head", AnimatedProperty.PositionY, Interpolation.Linear, (0f, 1f), (0.5f, 3f))
        .Build();

    /// <summary>
    /// The height is constant, so during a fade Body's position depends on Walk only through its
    /// weight. "alpha" belongs to no part and is read back with GetFloat; it falls from 1 to 0 and
    /// stands at 0.75 after one frame.
    /// </summary>
    private static readonly AnimationClip WalkClip = AnimationClip.Create("WalkCycle", 0.5f).Looping()
        .Curve("Body", AnimatedProperty.PositionY, Interpolation.Linear, (0f, 1f), (0.5f, 1f))
        .Float("alpha", Interpolation.Linear, (0f, 1f), (0.5f, 0f))
        .Build();

    /// <summary>
    /// Idle is the state the machine starts in. Walk is the only trigger with a fade, and Land the
    /// only one tied to a source state; the others can be taken from wherever the machine is. The
    /// exit brings Jump back to Idle when its clip has run out.
    /// </summary>
    private static AnimatorController CharacterController() => new AnimatorController("Character")
        .AddState("Idle", IdleClip)
        .AddState("Walk", WalkClip)
        .AddState("Jump", HopClip)
        .AddTrigger("Idle", to: "Idle")
        .AddTrigger("Walk", to: "Walk", duration: 0.25f)
        .AddTrigger("Jump", to: "Jump")
        .AddTrigger("Land", to: "Idle", from: "Jump")
        .AddExit("Jump", to: "Idle");

    /// <summary>
    /// The child names must match the paths in the clips, "Body" and "Body/Head". The head's height
    /// is set before any frame runs, so that 0.5 is the rest value the animator finds and later
    /// returns to.
    /// </summary>
    private (SceneObject Hero, Transform Body, Transform Head, Animator Animator) MakeHero(AnimatorController? controller = null)
    {
        var hero = new SceneObject(_runtime, "Hero");
        var body = new SceneObject(_runtime, "Body");
        body.Transform.SetParent(hero.Transform, false);
        var head = new SceneObject(_runtime, "Head");
        head.Transform.SetParent(body.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var animator = hero.AddComponent(new Animator { Controller = controller ?? CharacterController() });
        return (hero, body.Transform, head.Transform, animator);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _runtime.Frame(Dt);
        }
    }

    [Fact]
    public void A_trigger_takes_the_machine_to_its_state_in_that_frame_and_the_exit_time_brings_it_back()
    {
        var (hero, _, _, animator) = MakeHero();
        var probe = hero.AddComponent(new TriggerProbe { Animator = animator });

        // Before any frame (a behaviour's start-up): the default state and its clip are there to read.
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        var clips = animator.GetCurrentClips(0);
        Assert.Equal(IdleClip, Assert.Single(clips).Clip);
        Assert.Equal(1f, clips[0].Length);

        Frames(1);
        probe.TriggerOnNextUpdate = "Jump";
        Frames(1);
        // Shows the order within a frame: the animator steps after Update and before LateUpdate.
        // Code in Update still sees the old state, while code in LateUpdate sees the new one.
        Assert.Equal("Idle", probe.StateSeenInUpdate);
        Assert.Equal("Jump", probe.StateSeenInLateUpdate);
        Assert.True(animator.IsInState(0, "Jump"));
        Assert.False(animator.IsTriggerSet("Jump"));
        Assert.Equal(0.5f, Assert.Single(animator.GetCurrentClips(0)).Length);
        Assert.Equal(0.25f, animator.NormalizedTime, 5f);

        // The frame that took the trigger already counted as the hop's first. Two more make 0.375
        // s, still Jump; the fourth reaches 0.5 s and exits.
        Frames(2);
        Assert.Equal("Jump", animator.GetCurrentStateName(0));
        Frames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.Equal(0f, animator.StateTime, 5f);
    }

    /// <summary>
    /// The two speeds multiply: frames in Jump are 0.5 / (0.125 x animator speed x state speed), so
    /// 4 at normal speed, 2 when either is doubled and 8 at half speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(2f, 1f, 2)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0.5f, 1f, 8)]
    public void Playback_speed_scales_how_soon_a_clip_ends(float animatorSpeed, float stateSpeed, int framesInJump)
    {
        var controller = new AnimatorController()
            .AddState("Idle", IdleClip)
            .AddState("Jump", HopClip, stateSpeed)
            .AddTrigger("Jump", to: "Jump")
            .AddExit("Jump", to: "Idle");
        var (_, _, _, animator) = MakeHero(controller);
        animator.Speed = animatorSpeed;

        animator.SetTrigger("Jump");
        // Stopping one frame short catches an exit that comes too early; the next frame catches
        // one that comes too late.
        Frames(framesInJump - 1);
        Assert.Equal("Jump", animator.GetCurrentStateName(0));
        Frames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Curves_move_the_named_parts_and_let_go_of_them_back_to_rest()
    {
        var (_, body, head, animator) = MakeHero();
        Frames(4); // half way through the idle bob
        Assert.Equal(0.1f, body.LocalPosition.Y, 5f);
        Assert.Equal(0.5f, head.LocalPosition.Y, 5f); // idle does not drive the head: it stays at rest

        // Jump has no fade and its clip has no curve for Body, so the switch releases Body at once
        // while the head is taken over.
        animator.SetTrigger("Jump");
        Frames(2); // 0.25 s into the hop: the head half way from 1 to 3; the body back at rest
        Assert.Equal(2f, head.LocalPosition.Y, 5f);
        Assert.Equal(0f, body.LocalPosition.Y, 5f);

        Frames(2); // exit to idle: the head returns to where it was before the animator first played
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.Equal(0.5f, head.LocalPosition.Y, 5f);
    }

    [Fact]
    public void A_cross_fade_reports_both_clips_and_blends_their_poses()
    {
        var (_, body, _, animator) = MakeHero();
        animator.SetTrigger("Walk");
        Frames(1); // 0.125 s of a 0.25 s fade: idle at its 0.125 s (y 0.025), walk at y 1

        // The state name changes as the fade begins, not when it ends; IsInTransition tells the
        // two apart.
        Assert.Equal("Walk", animator.GetCurrentStateName(0));
        Assert.True(animator.IsInTransition);
        // The clip being faded in comes first. After 0.125 s of 0.25 s both weigh 0.5, a value
        // floats hold exactly, so the pairs are compared without tolerance.
        var clips = animator.GetCurrentClips(0);
        Assert.Equal(2, clips.Count);
        Assert.Equal((WalkClip, 0.5f), (clips[0].Clip, clips[0].Weight));
        Assert.Equal((IdleClip, 0.5f), (clips[1].Clip, clips[1].Weight));
        Assert.Equal((0.025f + 1f) / 2f, body.LocalPosition.Y, 5f);
        Assert.Equal(0.75f / 2f, animator.GetFloat("alpha"), 5f); // walk's 0.75 blended with idle's default 0

        // The second frame completes the 0.25 s, so the outgoing clip is dropped from the list.
        Frames(1);
        Assert.False(animator.IsInTransition);
        Assert.Single(animator.GetCurrentClips(0));
        Assert.Equal(1f, body.LocalPosition.Y, 5f);
    }

    [Fact]
    public void A_paused_game_freezes_animators_and_holds_their_triggers()
    {
        var (_, body, _, animator) = MakeHero();
        Frames(2);
        var y = body.LocalPosition.Y;
        var time = animator.StateTime;

        // Frames go on but game time does not. Ten of them would be enough to take the trigger,
        // finish the four-frame hop and be back in Idle, which is why the test also looks at the
        // state time and at the trigger still being set.
        _runtime.Time.TimeScale = 0f;
        animator.SetTrigger("Jump");
        Frames(10);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.Equal(time, animator.StateTime);
        Assert.Equal(y, body.LocalPosition.Y);
        Assert.True(animator.IsTriggerSet("Jump"));

        _runtime.Time.TimeScale = 1f;
        Frames(1);
        Assert.Equal("Jump", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_trigger_no_transition_can_take_waits_until_one_can()
    {
        var (_, _, _, animator) = MakeHero();
        animator.SetTrigger("Land"); // only leaves Jump
        Frames(3);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.True(animator.IsTriggerSet("Land"));

        // Now both triggers are set, yet a step takes only one transition: this frame goes to Jump
        // and the next takes Land. That is well before the hop's own exit after four frames, so
        // the return to Idle is Land's doing.
        animator.SetTrigger("Jump");
        Frames(1);
        Assert.Equal("Jump", animator.GetCurrentStateName(0));
        Frames(1); // the waiting trigger is taken from Jump at the next step
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.False(animator.IsTriggerSet("Land"));

        // Back in Idle nothing can take Land, so it would wait; ResetTrigger withdraws it without
        // a frame having to pass.
        animator.SetTrigger("Land");
        animator.ResetTrigger("Land");
        Assert.False(animator.IsTriggerSet("Land"));
    }

    [Fact]
    public void Unknown_names_and_missing_parts_are_warned_about_once_and_otherwise_ignored()
    {
        var clip = AnimationClip.Create("Wave", 1f)
            .Curve("Arm", AnimatedProperty.RotationZ, Interpolation.Linear, (0f, 0f), (1f, 90f))
            .Build();
        // This controller has one state and no triggers, and the hero has no part called "Arm", so
        // each request below misses.
        var (_, _, _, animator) = MakeHero(new AnimatorController("Waver").AddState("Wave", clip));

        // Asked for twice on purpose: the count of 1 below shows that the repeat is not logged
        // again.
        animator.SetTrigger("Dance");
        animator.SetTrigger("Dance");
        animator.Play("Sleep");
        Assert.False(animator.IsInState(0, "Sleep"));
        // A layer that does not exist gives an empty name, not an exception.
        Assert.Equal("", animator.GetCurrentStateName(1));
        // Two frames, so that a warning about the missing part repeated in each frame would be
        // counted twice.
        Frames(2);

        var log = _runtime.Log;
        Assert.Equal(1, log.Count("Animator on 'Hero': controller 'Waver' has no trigger 'Dance'.", LogLevel.Warning));
        Assert.Equal(1, log.Count("Animator on 'Hero': controller 'Waver' has no state 'Sleep'.", LogLevel.Warning));
        Assert.Equal(1, log.Count("Animator on 'Hero' has only layer 0; layer 1 was asked for.", LogLevel.Warning));
        Assert.Equal(1, log.Count("Animator on 'Hero': clip 'Wave' animates 'Arm', which is not found; its curves are skipped.", LogLevel.Warning));
        Assert.Equal("Wave", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Animators_on_inactive_or_destroyed_objects_stand_still()
    {
        var (hero, body, _, animator) = MakeHero();
        // Four active frames would have taken the bob to 0.5 s and Body to 0.1; the exact zeros
        // show that no time was played.
        hero.SetActive(false);
        Frames(4);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(0f, body.LocalPosition.Y);

        hero.SetActive(true);
        // Destroying the object must also take its animator off the service's list, or the service
        // would keep hold of it.
        _runtime.Destroy(hero);
        Frames(2);
        Assert.Empty(_runtime.Animation.Animators);
    }

    [Fact]
    public void Running_animators_allocate_nothing_per_frame()
    {
        var (_, _, _, animator) = MakeHero();
        // Stepping the service by itself keeps the rest of a runtime frame out of the measurement.
        IRuntimeService step = _runtime.Animation;
        step.Update(Dt); // binds the parts once

        void Run()
        {
            // Jump is set at steps 0, 20, 40 and so on, Walk at 10, 30, 50. The run therefore
            // covers switches, fades, exits and loops, not just steady play. The reads are
            // measured too, so GetCurrentClips may not build a new list for each call.
            for (var i = 0; i < 200; i++)
            {
                if (i % 10 == 0)
                {
                    animator.SetTrigger(i % 20 == 0 ? "Jump" : "Walk");
                }

                step.Update(Dt);
                _ = animator.GetCurrentClips(0);
                _ = animator.GetFloat("alpha");
            }
        }

        Assert.Equal(0, Allocations.Least(Run));
    }
}
