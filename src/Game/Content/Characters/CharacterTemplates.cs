using System.Numerics;
using Cryptstep.Content.Effects;
using Cryptstep.Engine;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// The character templates. For now only the player, the knight:
/// <code>
/// Player              tag Player, layer Character; trigger box 2 × 3 × 2 centred 1.5 up; the controller,
///                     its animator (PlayerAnimations), audio source, LandingSquash, WalkSettle
///   Shadow            a dark patch on the floor (BlobShadow), shrinking while the body is up
///   CharacterBase     the body: the controller lifts it for the hop arc (local (0, 0, 0) at rest)
///     Squash          scaled by LandingSquash when the knight lands
///       Pose          moved, turned and scaled by the animator's clips
///         Model       the voxel model at 1.4 times its size, so it reads from the far level camera
///           Body      the model's part, with its mesh renderer (the damage flash turns it white)
/// </code>
/// The root stands where the knight's feet are, <see cref="PatternSettings.playerYOffset"/> above its
/// tile; the model's origin is at its feet and every pose pivots there, so the feet stay at the root's
/// origin whatever the scale. The model faces +z; the controller turns the root.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerPath = "Characters/Player";

    public const string PlayerModel = "player";

    public const string BaseName = "CharacterBase";

    public const string SquashName = "Squash";

    public const string PoseName = "Pose";

    public const string ModelName = "Model";

    public const string ShadowName = "Shadow";

    /// <summary>The knight is drawn this much larger than its voxels (3.5 units tall becomes about 4.9, and three quarters of a tile across).</summary>
    public const float PlayerModelScale = 1.4f;

    /// <summary>Peak of the hop arc in world units.</summary>
    public const float PlayerJumpHeight = 1.5f;

    /// <summary>Units per second the player falls through a hole: the 50-unit fall lasts one second.</summary>
    public const float PlayerFallSpeed = 50f;

    /// <summary>Beat of the looping footsteps: two footfalls per tile at the default step time.</summary>
    public const float FootstepPeriod = 0.2f;

    public const string FootstepLoopName = "step_loop";

    public static readonly Vector3 PlayerColliderCenter = new(0f, 1.5f, 0f);

    public static readonly Vector3 PlayerColliderSize = new(2f, 3f, 2f);

    /// <summary>The knight's shadow: a little wider than its shoulders, near black against the grey stone.</summary>
    private static readonly Mesh ShadowMesh = BlobShadow.CreateMesh(2.5f, 2.5f, 0.15f, 0.55f, new Color(0.06f, 0.06f, 0.08f, 1f));

    /// <summary>
    /// Registers the templates; without <paramref name="models"/> (or the model) the body's part is made
    /// but draws nothing. Sounds come from the runtime's sound library when the game has loaded one.
    /// </summary>
    public static void Register(Runtime runtime, VoxelLibrary? models)
    {
        // Made once, when the first knight is: every knight of the run shares the clips.
        PlayerSounds? sounds = null;
        runtime.Templates.Register(PlayerPath, r => BuildPlayer(r, models, sounds ??= PlayerSounds.From(r)));
    }

    /// <summary>
    /// One footfall, then silence to make up <paramref name="period"/> seconds, meant to loop: the walk
    /// sound. A footfall longer than the period is cut to it.
    /// </summary>
    public static AudioClip FootstepLoop(AudioClip step, float period)
    {
        var length = Math.Max(1, (int)MathF.Round(period * step.SampleRate));
        var samples = new float[length];
        var n = Math.Min(length, step.SampleCount);
        step.Samples[..n].CopyTo(samples);
        return new AudioClip(FootstepLoopName, samples, step.SampleRate);
    }

    private static SceneObject BuildPlayer(Runtime runtime, VoxelLibrary? models, PlayerSounds sounds)
    {
        var root = new SceneObject(runtime, "Player") { Tag = Tags.Player, Layer = Layers.Character };
        root.AddComponent(new BoxCollider { Center = PlayerColliderCenter, Size = PlayerColliderSize, IsTrigger = true });

        var shadow = Child(root, ShadowName);
        shadow.Transform.LocalPosition = new Vector3(0f, BlobShadow.Lift, 0f);
        shadow.AddComponent(new MeshRenderer { SharedMesh = ShadowMesh });

        var characterBase = Child(root, BaseName);
        var squash = Child(characterBase, SquashName);
        var pose = Child(squash, PoseName);
        var model = Child(pose, ModelName);
        model.Transform.LocalScale = new Vector3(PlayerModelScale);
        AddModelParts(model, models);
        var meshParts = model.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        var normalMaterials = new Material[meshParts.Length];
        for (var i = 0; i < meshParts.Length; i++)
        {
            normalMaterials[i] = meshParts[i].Material;
        }

        var animator = root.AddComponent(new Animator { Controller = PlayerAnimations.Controller });
        var audio = root.AddComponent(new AudioSource());
        var controller = root.AddComponent(new XOLVPlayerController
        {
            barrierLayerMask = Layers.BarrierMask,
            barrierOffset = TileVisuals.CharacterBarrierOffset,
            groundLayerMask = Layers.GroundMask,
            groundOffset = TileVisuals.CharacterGroundOffset,
            myAnimator = animator,
            idleAnimationName = PlayerAnimations.Idle,
            walkAnimationName = PlayerAnimations.Walk,
            characterBase = characterBase,
            jumpHeight = PlayerJumpHeight,
            deathPE = ContentRefs.Template(runtime, EffectTemplates.PlayerDeathPath, "Player"),
            lives = 1,

            // A fall of 50 units takes a second: long enough to see, short enough not to wait on.
            fallSpeed = PlayerFallSpeed,
            flashWhiteOnDamage = true,
            whiteMaterial = Material.White,
            meshParts = meshParts,
            normalMaterials = normalMaterials,
            myAudioSource = audio,
            walkSound = sounds.Walk,
            jumpSound = sounds.Jump,
            blockedSound = sounds.Blocked,
            fallSound = sounds.Fall,
            landSound = sounds.Land,
        });
        shadow.AddComponent(new BlobShadow { body = characterBase.Transform, fullHeight = PlayerJumpHeight });
        root.AddComponent(new LandingSquash { controller = controller, target = squash.Transform });
        root.AddComponent(new FallFade { controller = controller, parts = meshParts });
        root.AddComponent(new WalkSettle { controller = controller });
        return root;
    }

    /// <summary>The model's parts under <paramref name="model"/>, lit at run time (the knight turns and moves); without the model, an empty "Body".</summary>
    private static void AddModelParts(SceneObject model, VoxelLibrary? models)
    {
        if (ContentRefs.Model(model.Runtime, models, PlayerModel, "Player") is not { } voxels)
        {
            Child(model, "Body");
            return;
        }

        foreach (var part in voxels.Parts)
        {
            var o = Child(model, part.Name);
            o.Transform.LocalPosition = part.Offset;
            o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(PlayerModel, part.Name, bakeLight: false) });
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
