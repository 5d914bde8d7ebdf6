using System.Numerics;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Voxels;
using XOLV;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// The enemy templates, registered under "Enemies/&lt;Name&gt;" before the patterns (which name them):
/// <list type="table">
/// <item><term>Skeleton</term><description>walks, heads the player off (<see cref="TargetType.Type2"/>): it makes for
/// the cell four tiles ahead of the way the player faces, so it ends up barring the way; strikes the cell ahead.</description></item>
/// <item><term>Bat</term><description>flits restlessly (short rests, quick hops) to random cells near the player
/// (<see cref="TargetType.Type3"/>); bites the cell ahead.</description></item>
/// <item><term>Slime</term><description>hops after the player (<see cref="TargetType.Type1"/>) and spits a bolt along its
/// line of fire, two tiles long, whenever the player stands in it.</description></item>
/// <item><term>BoneLord</term><description>boss: a skeleton twice the size, tinted old gold, 3 lives, chases, and its
/// great blade sweeps the three cells ahead.</description></item>
/// <item><term>SlimeKing</term><description>boss: a slime twice the size, tinted violet, 4 lives, chases and spits
/// faster and three tiles far.</description></item>
/// </list>
/// <code>
/// Enemy            layer Character; trigger box over its own cell only; controller, animator, audio source, tell
///   Shadow         a dark patch on the floor
///   CharacterBase  the body the controller lifts for a hop
///     Squash       scaled by the wind-up tell
///       Pose       the animator's clips
///         Model    the voxel model, scaled (and tinted for a boss)
///   Mark           the floor mark: a frame on the cell(s) ahead, or the slime's dashed line of fire
///   Blade          melee only: the trigger box over the reach, tagged "DungeonWeapon", off until a blow
///   Barrel         shooters only: where bolts leave, outside the slime's own box
/// </code>
/// Threat: enemies hurt only through "DungeonWeapon" parts, like every hazard: the blade (drawn for a moment
/// after a wind-up, only when the player is in reach) and the slime's bolts. Bodies never touch their own
/// weapons. Enemies also bar cells: nobody may step onto a cell an enemy holds. They die on hazards like anyone.
/// </summary>
public static class EnemyTemplates
{
    public const string SkeletonPath = "Enemies/Skeleton";
    public const string BatPath = "Enemies/Bat";
    public const string SlimePath = "Enemies/Slime";
    public const string BoneLordPath = "Enemies/BoneLord";
    public const string SlimeKingPath = "Enemies/SlimeKing";

    public const string MarkName = "Mark";
    public const string BladeName = "Blade";
    public const string BarrelName = "Barrel";

    /// <summary>The barrel stands this far ahead of the slime's feet: its bolts start clear of its own box.</summary>
    public static readonly Vector3 BarrelPosition = new(0f, 1f, 2.3f);

    private static readonly Color Untinted = Color.White;

    public static IReadOnlyList<EnemyRecipe> All { get; } =
    [
        new(SkeletonPath, "skeleton", 1.4f, Untinted, EnemyAnimations.Skeleton, MovementStyle.DISCRETE_WALK, 0.5f, 0f,
            TargetType.Type2, 0.8f, 1, 1, false, "bone_step", EnemyEffects.SkeletonDeathPath, false),
        new(BatPath, "bat", 1.3f, Untinted, EnemyAnimations.Bat, MovementStyle.DISCRETE_JUMP, 0.3f, 0.8f,
            TargetType.Type3, 0.35f, 1, 1, false, "bat_flap", EnemyEffects.BatDeathPath, false),
        new(SlimePath, "slime", 1.4f, Untinted, EnemyAnimations.Slime, MovementStyle.DISCRETE_JUMP, 0.45f, 1.2f,
            TargetType.Type1, 1f, 1, 0, true, "slime_hop", EnemyEffects.SlimeDeathPath, false),
        new(BoneLordPath, "skeleton", 2.3f, new Color(1f, 0.8f, 0.45f, 1f), EnemyAnimations.Skeleton, MovementStyle.DISCRETE_WALK, 0.6f, 0f,
            TargetType.Type1, 0.9f, 3, 3, false, "bone_step", EnemyEffects.SkeletonDeathPath, true),
        new(SlimeKingPath, "slime", 2.3f, new Color(0.8f, 0.55f, 1f, 1f), EnemyAnimations.Slime, MovementStyle.DISCRETE_JUMP, 0.55f, 1.6f,
            TargetType.Type1, 1.1f, 4, 0, true, "slime_hop", EnemyEffects.SlimeDeathPath, true),
    ];

    /// <summary>Registers every enemy. Without <paramref name="models"/> the bodies are made but draw nothing.</summary>
    public static void Register(Runtime runtime, VoxelLibrary? models)
    {
        EnemyEffects.Register(runtime);
        foreach (var recipe in All)
        {
            // Every enemy of a kind walks to the same loop, made with the first of them: a board makes dozens of
            // enemies, and each loop is a copy of the step sound padded with silence.
            (AudioClip Step, AudioClip Loop)? walk = null;
            runtime.Templates.Register(recipe.Path, rt => Build(rt, models, recipe, ref walk));
        }
    }

    public static SceneObject Build(Runtime runtime, VoxelLibrary? models, EnemyRecipe recipe)
    {
        (AudioClip Step, AudioClip Loop)? walk = null;
        return Build(runtime, models, recipe, ref walk);
    }

    /// <summary>As <see cref="Build(Runtime, VoxelLibrary?, EnemyRecipe)"/>, the walk loop taken from <paramref name="walk"/> when it was made from the same step sound.</summary>
    private static SceneObject Build(Runtime runtime, VoxelLibrary? models, EnemyRecipe recipe, ref (AudioClip Step, AudioClip Loop)? walk)
    {
        var root = new SceneObject(runtime, recipe.Name) { Layer = Layers.Character };
        var boxSize = recipe.Boss ? new Vector3(2.4f, 3.6f, 2.4f) : CharacterTemplates.PlayerColliderSize;
        root.AddComponent(new BoxCollider { Center = new Vector3(0f, boxSize.Y * 0.5f, 0f), Size = boxSize, IsTrigger = true });

        var shadow = Child(root, CharacterTemplates.ShadowName);
        shadow.Transform.LocalPosition = new Vector3(0f, BlobShadow.Lift, 0f);
        var shadowSize = recipe.Boss ? 3.4f : 2.3f;
        shadow.AddComponent(new MeshRenderer { SharedMesh = BlobShadow.CreateMesh(shadowSize, shadowSize, 0f, 0.5f, new Color(0.06f, 0.06f, 0.08f, 1f)) });

        var characterBase = Child(root, CharacterTemplates.BaseName);
        var squash = Child(characterBase, CharacterTemplates.SquashName);
        var pose = Child(squash, CharacterTemplates.PoseName);
        var model = Child(pose, CharacterTemplates.ModelName);
        model.Transform.LocalScale = new Vector3(recipe.ModelScale);
        var meshParts = AddBody(model, models, recipe);
        var normalMaterials = new Material[meshParts.Length];
        for (var i = 0; i < meshParts.Length; i++)
        {
            normalMaterials[i] = meshParts[i].Material;
        }

        var animator = root.AddComponent(new Animator { Controller = recipe.Animator });
        var audio = root.AddComponent(new AudioSource { Volume = 0.6f });
        var step = ContentRefs.Sound(runtime, recipe.StepSound, recipe.Path);
        var walks = recipe.Style is MovementStyle.DISCRETE_WALK or MovementStyle.CONTINUOS_WALK;
        AudioClip? walkSound = null;
        if (walks && step is not null)
        {
            if (walk is not { } made || made.Step != step)
            {
                made = (step, CharacterTemplates.FootstepLoop(step, recipe.MoveTime * 0.5f));
                walk = made;
            }

            walkSound = made.Loop;
        }

        var controller = root.AddComponent(new XOLVAIController
        {
            targetType = recipe.Target,
            movementDelay = recipe.MovementDelay,
            movementStyle = recipe.Style,
            moveTime = recipe.MoveTime,
            barrierLayerMask = Layers.BarrierMask,
            barrierOffset = TileVisuals.CharacterBarrierOffset,
            groundLayerMask = Layers.GroundMask,
            groundOffset = TileVisuals.CharacterGroundOffset,
            myAnimator = animator,
            idleAnimationName = EnemyAnimations.Idle,
            walkAnimationName = EnemyAnimations.Walk,
            characterBase = characterBase,
            jumpHeight = recipe.JumpHeight,
            deathPE = ContentRefs.Template(runtime, recipe.DeathEffect, recipe.Path),
            lives = recipe.Lives,
            flashWhiteOnDamage = true,
            whiteMaterial = Material.White,
            meshParts = meshParts,
            normalMaterials = normalMaterials,
            myAudioSource = audio,
            walkSound = walkSound,
            jumpSound = walks ? null : step,
        });
        shadow.AddComponent(new BlobShadow { body = characterBase.Transform, fullHeight = Math.Max(recipe.JumpHeight, 0.5f) });

        var mark = Child(root, MarkName);
        mark.Transform.LocalPosition = new Vector3(0f, ThreatMarks.Lift, 0f);
        var tile = PatternSettings.tiledSize;
        var markMesh = recipe.Shoots
            ? ThreatMarks.Dashes(0.5f, 1.6f, tile * (recipe.Boss ? 3 : 2), recipe.Boss ? 6 : 4)
            : ThreatMarks.Frame((tile * recipe.ReachCells) - 0.5f, tile - 0.5f, 0.35f, tile);
        var markRenderer = mark.AddComponent(new MeshRenderer { SharedMesh = markMesh });
        markRenderer.Material = new Material("EnemyMark", Color.White, useVertexColors: true, lit: false);

        var tell = new EnemyTell { controller = controller, squash = squash.Transform, mark = markRenderer };
        if (recipe.ReachCells > 0)
        {
            var blade = Child(root, BladeName);
            blade.Tag = Tags.DungeonWeapon;
            var box = blade.AddComponent(new BoxCollider
            {
                Center = new Vector3(0f, 1.5f, tile),
                Size = new Vector3((tile * recipe.ReachCells) - 1.6f, 2.4f, 2.4f),
                IsTrigger = true,
                Enabled = false,
            });
            var bladeAudio = blade.AddComponent(new AudioSource { Volume = 0.7f });
            tell.strike = root.AddComponent(new EnemyStrike
            {
                controller = controller,
                blade = box,
                reachCells = recipe.ReachCells,
                windUpTime = recipe.Boss ? 0.6f : 0.5f,
                audioSource = bladeAudio,
                swingSound = ContentRefs.Sound(runtime, "blade_swing", recipe.Path),
            });
            tell.audioSource = bladeAudio;
        }

        if (recipe.Shoots)
        {
            var barrel = Child(root, BarrelName);
            barrel.Transform.LocalPosition = BarrelPosition;
            var shotAudio = barrel.AddComponent(new AudioSource { Volume = 0.8f });
            tell.slime = root.AddComponent(new Slime
            {
                barrel = barrel,
                bullet = ContentRefs.Template(runtime, BulletTemplate.Path, recipe.Path),
                attackTileRange = recipe.Boss ? 3 : 2,
                bulletRange = recipe.Boss ? 4 : 3,
                attackTime = recipe.Boss ? 0.8f : 1f,
                shootAudio = shotAudio,
                shootSound = ContentRefs.Sound(runtime, "slime_shoot", recipe.Path),
            });
            tell.audioSource = shotAudio;
            tell.aimRange = tile * (recipe.Boss ? 3 : 2);
        }

        if (recipe.Boss)
        {
            tell.hurtSound = ContentRefs.Sound(runtime, "boss_hurt", recipe.Path);
        }

        root.AddComponent(tell);
        return root;
    }

    /// <summary>The model's parts under <paramref name="model"/>, lit at run time (enemies turn); tinted for a boss. Without the model, an empty "Body".</summary>
    private static MeshRenderer[] AddBody(SceneObject model, VoxelLibrary? models, EnemyRecipe recipe)
    {
        var parts = new List<MeshRenderer>();
        if (ContentRefs.Model(model.Runtime, models, recipe.Model, recipe.Path) is not { } voxels)
        {
            Child(model, "Body");
            return [];
        }

        foreach (var part in voxels.Parts)
        {
            var o = Child(model, part.Name);
            o.Transform.LocalPosition = part.Offset;
            var renderer = o.AddComponent(new MeshRenderer { SharedMesh = models!.GetMesh(recipe.Model, part.Name, bakeLight: false) });
            if (recipe.Tint != Untinted)
            {
                renderer.Tint = recipe.Tint;
            }

            parts.Add(renderer);
        }

        return [.. parts];
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Runtime, name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
