/*
 * Checks how the player template looks, moves, sounds and dies by running it in a small headless
 * world. KnightWorld builds that world: scripted input, recorded audio, camera, three tiles and
 * then the player, in that order, since the player is placed on ground that must exist first. A
 * test schedules a tap, advances the host until a condition holds or for a set time, and then
 * reads transforms, materials, tints and recorded sounds. Movement is spread over nested nodes,
 * the character base, the squash node below it and the pose node below that, so each can be
 * checked separately.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Characters;
using Cryptstep.Content.Effects;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Content;

/// <summary>
/// The knight's template with the game's models and sounds, on a short column of floor tiles running
/// towards −z, under the level camera; steps are scripted taps.
/// </summary>
public class PlayerTemplateTests
{
    [Fact]
    public void The_knight_stands_on_its_cell_with_its_feet_on_the_floor_and_drawn_larger_than_its_voxels()
    {
        var world = new KnightWorld(MovementStyle.DISCRETE_JUMP);

        Assert.True(world.Controller.idle);
        Assert.Same(world.Cell(0), world.Player.Transform.Parent!.SceneObject);
        // Single both asserts that the knight is drawn as one mesh and returns it.
        var body = Assert.Single(world.Controller.meshParts);
        var (min, max) = WorldBounds(body);
        // The last argument is a tolerance, needed because the lowest point comes out of a matrix
        // transform.
        Assert.Equal(PatternSettings.playerYOffset, min.Y, 0.01f);
        Assert.InRange(max.Y - min.Y, 3.5f * CharacterTemplates.PlayerModelScale - 0.05f, 3.5f * CharacterTemplates.PlayerModelScale + 0.05f);
        // The material on the body is the one kept in normalMaterials, which is what a hit flash
        // has to restore.
        Assert.Equal(body.Material, Assert.Single(world.Controller.normalMaterials));
    }

    [Fact]
    public void A_hop_lifts_the_body_in_the_jump_pose_and_lands_with_a_squash_that_springs_back()
    {
        var world = new KnightWorld(MovementStyle.DISCRETE_JUMP);
        world.TapAndWaitForTheStep();
        // Read after the step has begun, as the wait for the tap to take effect must not count
        // towards the step time.
        var started = world.Runtime.Time.Time;

        // Half the step time is the top of the hop. The host stops on the first frame at or past
        // it, so the height may already be slightly below the peak, hence the 0.1 margin.
        world.RunUntil(() => world.Runtime.Time.Time - started >= PlayerAnimations.StepTime * 0.5f);
        Assert.Equal(PlayerAnimations.Jump, world.Animator.GetCurrentStateName(0));
        Assert.InRange(world.CharacterBase.LocalPosition.Y, CharacterTemplates.PlayerJumpHeight - 0.1f, CharacterTemplates.PlayerJumpHeight);
        // In the air the pose node is deformed while the squash node is still at rest; landing
        // uses the squash node.
        Assert.NotEqual(Vector3.One, world.Pose.LocalScale);
        Assert.Equal(Vector3.One, world.Squash.LocalScale);

        world.RunUntil(() => world.Controller.idle);
        Assert.Same(world.Cell(1), world.Player.Transform.Parent!.SceneObject);
        Assert.Equal(Vector3.Zero, world.CharacterBase.LocalPosition);
        // Read on the frame the knight becomes idle, when the squash is near its strongest: about
        // 0.8 high and more than 1.15 wide.
        Assert.InRange(world.Squash.LocalScale.Y, 0.75f, 0.85f);
        Assert.True(world.Squash.LocalScale.X > 1.15f);

        world.Host.RunFor(0.15f);
        // Compared exactly, so the spring has to end on a scale of one and not just come close to
        // it.
        Assert.Equal(Vector3.One, world.Squash.LocalScale);
        Assert.Equal(PlayerAnimations.Idle, world.Animator.GetCurrentStateName(0));
        Assert.Equal("hop", world.Audio.PlayedNames()[0]);
    }

    [Fact]
    public void A_walk_waddles_to_the_footsteps_and_settles_when_the_knight_stands_still()
    {
        var world = new KnightWorld(MovementStyle.DISCRETE_WALK);
        // The second step shows that the footsteps start again after having stopped once.
        for (var step = 1; step <= 2; step++)
        {
            world.TapAndWaitForTheStep();
            var poseHeight = 0f;
            // Checked on every frame of the walk: the base node stays at zero because the bounce
            // is on the pose node, whose greatest height is kept for the assert below.
            while (!world.Controller.idle)
            {
                Assert.Equal(PlayerAnimations.Walk, world.Animator.GetCurrentStateName(0));
                Assert.Equal(Vector3.Zero, world.CharacterBase.LocalPosition);
                poseHeight = MathF.Max(poseHeight, world.Pose.LocalPosition.Y);
                world.Host.Step();
            }

            Assert.True(poseHeight > 0.15f, $"the walk bounces the body (at most {poseHeight})");
            // The recorder keeps events from earlier steps, so the expected total equals the step
            // number: 1, then 2. More would mean the loop was restarted within a step.
            var footsteps = world.Audio.Events.Where(e => e.Kind == AudioEventKind.Play && e.ClipName == CharacterTemplates.FootstepLoopName).ToList();
            Assert.Equal(step, footsteps.Count);
            Assert.True(footsteps[^1].Loop);

            world.Host.RunFor(0.15f);
            Assert.Equal(PlayerAnimations.Idle, world.Animator.GetCurrentStateName(0));
            // The source may be playing some other clip by now; it fails only if the footstep clip
            // is still running.
            Assert.False(world.Controller.myAudioSource!.IsPlaying && world.Controller.myAudioSource.Clip == world.Controller.walkSound);
        }
    }

    [Fact]
    public void A_fall_takes_a_second_and_the_knight_fades_into_the_void_in_its_first_half()
    {
        var world = new KnightWorld(MovementStyle.DISCRETE_JUMP);
        // Two hops lead from the first tile to the third and last, so the next tap has no floor
        // ahead.
        for (var hop = 0; hop < 2; hop++)
        {
            world.TapAndWaitForTheStep();
            world.RunUntil(() => world.Controller.idle);
        }

        world.TapAndWaitForTheStep(); // off the end of the column
        world.RunUntil(() => world.Controller.IsFalling);
        var parts = world.Controller.meshParts;
        // Without this baseline, the darkness asserted later could have been there from the start.
        Assert.All(parts, p => Assert.True(p.Tint.R > 0.5f, "lit before the fade"));

        // Just past half of the one-second fall: the body must be dark while the knight still
        // exists. The 0.5 s that follow bring the total to 1.05 s, just past its end.
        world.Host.RunFor(0.55f);
        Assert.True(world.Player.Exists());
        Assert.All(parts, p => Assert.True(p.Tint.R + p.Tint.G + p.Tint.B < 0.01f, $"{p.SceneObject.Name} is still lit"));

        world.Host.RunFor(0.5f);
        Assert.False(world.Player.Exists());
    }

    [Fact]
    public void A_hit_flashes_the_knight_white_and_the_last_life_bursts_it_into_voxels_that_clear_away()
    {
        var world = new KnightWorld(MovementStyle.DISCRETE_JUMP);
        // Two lives, so that the first hit shows the flash and the second the death.
        world.Controller.lives = 2;
        var body = world.Controller.meshParts[0];
        // Parked 40 units up for two steps, so that contact begins with the move below and not
        // when the hazard is created.
        var hazard = new SceneObject(world.Runtime, "Spikes") { Tag = Tags.DungeonWeapon };
        hazard.AddComponent(new BoxCollider { Center = Vector3.Zero, Size = Vector3.One, IsTrigger = true });
        hazard.Transform.Position = new Vector3(0f, 40f, 0f);
        world.Host.Step(2);

        // Centred one unit above the knight's origin with a size of one, the box spans 0.5 to 1.5
        // units above it.
        hazard.Transform.Position = world.Player.Transform.Position + new Vector3(0f, 1f, 0f);
        world.RunUntil(() => world.Controller.lives == 1);
        world.Host.Step();
        Assert.Same(Material.White, body.Material);
        world.Host.RunFor(0.2f);
        Assert.Same(world.Controller.normalMaterials[0], body.Material);

        // Out of reach until the knight can be hurt again, then the last hit.
        hazard.Transform.Position = new Vector3(0f, 40f, 0f);
        world.Host.RunFor(1.7f);
        Assert.Same(world.Controller.normalMaterials[0], body.Material);
        // Kept now because the player is destroyed by the time the burst is compared with it.
        var at = world.Player.Transform.Position;
        hazard.Transform.Position = at + new Vector3(0f, 1f, 0f);
        world.RunUntil(() => world.Runtime.Find("PlayerDeath") is not null);
        var burst = world.Runtime.Find("PlayerDeath")!;
        // The burst takes x and z from the knight but sits at a fixed height of 2.
        Assert.Equal(new Vector3(at.X, 2f, at.Z), burst.Transform.Position);
        Assert.Equal(EffectTemplates.PlayerDeathLifetime, burst.GetComponent<TimedDestroy>()!.delay);

        world.Host.Step();
        Assert.False(world.Player.Exists());
        var effects = burst.GetComponentsInChildren<ParticleEffect>();
        Assert.True(effects.Sum(e => e.ParticleCount) >= 40, "a burst of about forty voxels and a puff");
        Assert.Contains("death", world.Audio.PlayedNames());

        world.Host.RunFor(EffectTemplates.PlayerDeathLifetime);
        Assert.False(burst.Exists() && burst.ActiveInHierarchy, "the burst is gone (back in the effect pool)");
    }

    /// <summary>
    /// Transforms every vertex instead of the corners of a local box, so the bounds stay tight
    /// under rotation and include the scale of all parents. The start values are reversed so that
    /// the first vertex sets both; a mesh without vertices would return them unchanged.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer renderer)
    {
        var m = renderer.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in renderer.DrawnMesh!.Positions)
        {
            var w = Vector3.Transform(p, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }

    /// <summary>Three floor tiles from the origin towards −z, the knight on the first, facing −z as on the board.</summary>
    private sealed class KnightWorld
    {
        /// <summary>
        /// Also the runtime's input backend, so a tap scheduled here reaches the game on a
        /// following step.
        /// </summary>
        private readonly ScriptedInput _input = new();
        private readonly List<SceneObject> _cells = [];

        public KnightWorld(MovementStyle style)
        {
            Host = TestWorld.Host(TestWorld.Game(models: true, sounds: true));
            Audio = new RecordingAudioBackend();
            Runtime.Audio.Backend = Audio;
            Runtime.Input.Backend = _input;
            new SceneObject(Runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
            new SceneObject(Runtime, "XOLVManager").AddComponent(new XOLVManager());
            LevelScene.CreateCamera(Runtime);

            var board = new SceneObject(Runtime, "Board");
            var floor = Runtime.Templates.Get(TileVisuals.FloorA);
            for (var row = 0; row < 3; row++)
            {
                var tile = new SceneObject(Runtime, "Tile");
                tile.Transform.SetParent(board.Transform, false);
                tile.Transform.LocalPosition = new Vector3(0f, 0f, -row * PatternSettings.tiledSize);
                tile.AddComponent(new LevelTiles { levelTilePrefab = floor });
            }

            // LevelTiles gets its floor template above; this step must run before the ground
            // colliders can be found.
            Host.Step();
            foreach (var cell in Runtime.FindComponents<GroundCollider>())
            {
                _cells.Add(cell.SceneObject);
            }

            // Sorted by falling z, so index 0 is the tile at the origin and index 2 the farthest,
            // whatever order the search returned. Cell relies on this and on one ground collider
            // per tile.
            _cells.Sort((a, b) => b.Transform.Position.Z.CompareTo(a.Transform.Position.Z));
            Player = Runtime.Instantiate(Runtime.Templates.Get(CharacterTemplates.PlayerPath), new Vector3(0f, PatternSettings.playerYOffset, 0f), MathX.Euler(LevelScene.CharacterRotation), board.Transform);
            Controller = Player.GetComponent<XOLVPlayerController>()!;
            // Style and activation are set before the first step that the controller takes part
            // in.
            Controller.movementStyle = style;
            Controller.activate = true;
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Runtime Runtime => Host.Runtime;

        public RecordingAudioBackend Audio { get; }

        public SceneObject Player { get; }

        public XOLVPlayerController Controller { get; }

        public Cryptstep.Engine.Animation.Animator Animator => Controller.myAnimator!;

        public Transform CharacterBase => Controller.characterBase!.Transform;

        public Transform Squash => CharacterBase.Find(CharacterTemplates.SquashName)!;

        public Transform Pose => Squash.Find(CharacterTemplates.PoseName)!;

        /// <summary>The ground cell of the tile <paramref name="row"/> rows from the start.</summary>
        public SceneObject Cell(int row) => _cells[row];

        /// <summary>A tap in the middle of the screen (a step towards −z); returns once the step has begun.</summary>
        public void TapAndWaitForTheStep()
        {
            // Scheduled for the script's current frame, so no idle frames are spent waiting for
            // it.
            _input.Tap(_input.Frame, new Vector2(640f, 360f));
            RunUntil(() => !Controller.idle);
        }

        /// <summary>
        /// The limit counts frames, not seconds; reaching it fails the test instead of letting it
        /// run on.
        /// </summary>
        public void RunUntil(Func<bool> condition) => Assert.True(Host.RunUntil(condition, 600), "timed out");
    }
}
