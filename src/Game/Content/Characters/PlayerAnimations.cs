using System.Numerics;
using Cryptstep.Engine.Animation;

namespace Cryptstep.Content.Characters;

/// <summary>
/// The knight's animation: an animator on the player's root plays these clips on the "Pose" object, a
/// grandchild of the body the controller lifts ("CharacterBase/Squash/Pose"). The controller owns the root
/// (its steps and turns) and CharacterBase (the hop arc), and the landing squash owns "Squash", so the clips
/// touch neither. Every pose pivots at the feet, where the model's origin is.
///
/// <para>States: "Idle" (the default: a slow breathing bob), "Walk" (a looping waddle, two footfalls per
/// tile), "Jump" (squash to take off, stretch up, tuck over the top, stretch down, then back to Idle). The
/// triggers "Idle", "Walk" and "Jump" reach their state from any state, also from itself.</para>
/// </summary>
public static class PlayerAnimations
{
    public const string Idle = "Idle";

    public const string Walk = "Walk";

    public const string Jump = "Jump";

    /// <summary>The animated part, from the animator's object.</summary>
    public const string PosePath = CharacterTemplates.BaseName + "/" + CharacterTemplates.SquashName + "/" + CharacterTemplates.PoseName;

    /// <summary>One tile at the controller's default step time; the walk and the hop last as long.</summary>
    public const float StepTime = 0.4f;

    public static AnimationClip IdleClip { get; } = AnimationClip.Create(Idle, 1.6f).Looping()
        .Position(PosePath, Interpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(0f, 0.06f, 0f)), (1.6f, Vector3.Zero))
        .Scale(PosePath, Interpolation.Smooth, (0f, Vector3.One), (0.8f, new Vector3(0.985f, 1.03f, 0.985f)), (1.6f, Vector3.One))
        .Build();

    /// <summary>Bounces on each footfall (0, 0.2 s, 0.4 s: the walk sound's beat) and sways from foot to foot.</summary>
    public static AnimationClip WalkClip { get; } = AnimationClip.Create(Walk, StepTime).Looping()
        .Position(
            PosePath,
            Interpolation.Smooth,
            (0f, Vector3.Zero),
            (0.1f, new Vector3(0f, 0.22f, 0f)),
            (0.2f, Vector3.Zero),
            (0.3f, new Vector3(0f, 0.22f, 0f)),
            (0.4f, Vector3.Zero))
        .Rotation(
            PosePath,
            Interpolation.Smooth,
            (0f, new Vector3(6f, 0f, -7f)),
            (0.2f, new Vector3(6f, 0f, 7f)),
            (0.4f, new Vector3(6f, 0f, -7f)))
        .Build();

    /// <summary>Timed to the hop arc, which peaks half way through the step.</summary>
    public static AnimationClip JumpClip { get; } = AnimationClip.Create(Jump, StepTime)
        .Scale(
            PosePath,
            Interpolation.Smooth,
            (0f, new Vector3(1.15f, 0.85f, 1.15f)),
            (0.08f, new Vector3(0.88f, 1.16f, 0.88f)),
            (0.2f, new Vector3(1.06f, 0.92f, 1.06f)),
            (0.32f, new Vector3(0.92f, 1.1f, 0.92f)),
            (0.4f, Vector3.One))
        .Rotation(
            PosePath,
            Interpolation.Smooth,
            (0f, Vector3.Zero),
            (0.2f, new Vector3(12f, 0f, 0f)),
            (0.4f, Vector3.Zero))
        .Build();

    public static AnimatorController Controller { get; } = new AnimatorController("Player")
        .AddState(Idle, IdleClip)
        .AddState(Walk, WalkClip)
        .AddState(Jump, JumpClip)
        .AddTrigger(Idle, to: Idle, duration: 0.12f, canTransitionToSelf: true)
        .AddTrigger(Walk, to: Walk, duration: 0.06f, canTransitionToSelf: true)
        .AddTrigger(Jump, to: Jump, canTransitionToSelf: true)
        .AddExit(Jump, to: Idle, duration: 0.1f);
}
