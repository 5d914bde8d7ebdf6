using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Engine.Animation;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// The enemies' animators. Like the knight's, each plays its clips on "CharacterBase/Squash/Pose" (the
/// controller owns the root and CharacterBase, the wind-up tell owns "Squash"), and every state is reached by
/// its trigger from any state: "Idle", "Walk", "Jump", with "Jump" running out into "Idle".
/// <list type="bullet">
/// <item>Skeleton: a slow, jerky sway at rest; a stiff rattling lurch for the walk.</item>
/// <item>Bat: a quick hover bob at rest and on the wing; a dip and swoop for its hop.</item>
/// <item>Slime: a wobbling jiggle at rest; a squash, stretch and splat for its hop.</item>
/// </list>
/// </summary>
public static class EnemyAnimations
{
    public const string Idle = "Idle";

    public const string Walk = "Walk";

    public const string Jump = "Jump";

    private const string Pose = PlayerAnimations.PosePath;

    public static AnimatorController Skeleton { get; } = Controller(
        "Skeleton",
        AnimationClip.Create(Idle, 1.2f).Looping()
            .Rotation(Pose, Interpolation.Smooth, (0f, new Vector3(0f, 0f, -3f)), (0.6f, new Vector3(0f, 0f, 3f)), (1.2f, new Vector3(0f, 0f, -3f)))
            .Build(),
        AnimationClip.Create(Walk, 0.5f).Looping()
            .Position(Pose, Interpolation.Linear, (0f, Vector3.Zero), (0.125f, new Vector3(0f, 0.18f, 0f)), (0.25f, Vector3.Zero), (0.375f, new Vector3(0f, 0.18f, 0f)), (0.5f, Vector3.Zero))
            .Rotation(Pose, Interpolation.Linear, (0f, new Vector3(8f, 0f, -9f)), (0.25f, new Vector3(8f, 0f, 9f)), (0.5f, new Vector3(8f, 0f, -9f)))
            .Build(),
        AnimationClip.Create(Jump, 0.4f)
            .Scale(Pose, Interpolation.Smooth, (0f, new Vector3(1.1f, 0.9f, 1.1f)), (0.2f, new Vector3(0.95f, 1.08f, 0.95f)), (0.4f, Vector3.One))
            .Build());

    public static AnimatorController Bat { get; } = Controller(
        "Bat",
        AnimationClip.Create(Idle, 0.5f).Looping()
            .Position(Pose, Interpolation.Smooth, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0.35f, 0f)), (0.5f, Vector3.Zero))
            .Scale(Pose, Interpolation.Smooth, (0f, Vector3.One), (0.25f, new Vector3(0.8f, 1.05f, 1f)), (0.5f, Vector3.One))
            .Build(),
        AnimationClip.Create(Walk, 0.3f).Looping()
            .Position(Pose, Interpolation.Smooth, (0f, Vector3.Zero), (0.15f, new Vector3(0f, 0.3f, 0f)), (0.3f, Vector3.Zero))
            .Build(),
        AnimationClip.Create(Jump, 0.3f)
            .Rotation(Pose, Interpolation.Smooth, (0f, new Vector3(-10f, 0f, 0f)), (0.15f, new Vector3(20f, 0f, 0f)), (0.3f, Vector3.Zero))
            .Scale(Pose, Interpolation.Smooth, (0f, Vector3.One), (0.1f, new Vector3(0.75f, 1.05f, 1f)), (0.2f, new Vector3(1.1f, 1f, 1f)), (0.3f, Vector3.One))
            .Build());

    public static AnimatorController Slime { get; } = Controller(
        "Slime",
        AnimationClip.Create(Idle, 0.9f).Looping()
            .Scale(Pose, Interpolation.Smooth, (0f, Vector3.One), (0.45f, new Vector3(1.08f, 0.9f, 1.08f)), (0.9f, Vector3.One))
            .Build(),
        AnimationClip.Create(Walk, 0.45f).Looping()
            .Scale(Pose, Interpolation.Smooth, (0f, new Vector3(1.1f, 0.88f, 1.1f)), (0.22f, new Vector3(0.92f, 1.1f, 0.92f)), (0.45f, new Vector3(1.1f, 0.88f, 1.1f)))
            .Build(),
        AnimationClip.Create(Jump, 0.45f)
            .Scale(
                Pose,
                Interpolation.Smooth,
                (0f, new Vector3(1.3f, 0.7f, 1.3f)),
                (0.1f, new Vector3(0.8f, 1.3f, 0.8f)),
                (0.3f, new Vector3(0.95f, 1.05f, 0.95f)),
                (0.4f, new Vector3(1.25f, 0.75f, 1.25f)),
                (0.45f, Vector3.One))
            .Build());

    private static AnimatorController Controller(string name, AnimationClip idle, AnimationClip walk, AnimationClip jump) =>
        new AnimatorController(name)
            .AddState(Idle, idle)
            .AddState(Walk, walk)
            .AddState(Jump, jump)
            .AddTrigger(Idle, to: Idle, duration: 0.1f, canTransitionToSelf: true)
            .AddTrigger(Walk, to: Walk, duration: 0.06f, canTransitionToSelf: true)
            .AddTrigger(Jump, to: Jump, canTransitionToSelf: true)
            .AddExit(Jump, to: Idle, duration: 0.1f);
}
