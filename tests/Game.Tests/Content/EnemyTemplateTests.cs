/*
 * Checks the enemies as their templates build them, with no hand-made parts. Some cases
 * instantiate a template on a character board through Place and step it, one inspects the
 * prototypes without placing them, and the boss case drives a bare runtime frame by frame. The
 * expected values come partly from the recipes in EnemyTemplates, so a changed recipe is followed
 * there, while the target types, the boss thresholds and the boss's life count are fixed here.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Enemies;
using Cryptstep.Engine;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.Characters;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Content;

public class EnemyTemplateTests
{
    /// <summary>
    /// One case per recipe, so a newly added enemy is covered without a change here.
    /// </summary>
    public static TheoryData<string> Paths() => new(EnemyTemplates.All.Select(r => r.Path));

    [Theory]
    [MemberData(nameof(Paths))]
    public void An_enemy_stands_on_its_cell_casts_as_the_player_does_and_its_own_blade_never_touches_it(string path)
    {
        var board = new CharacterBoard("...", "...", "...");
        var enemy = Place(board, path, 1, -1);
        board.Step();
        var controller = enemy.GetComponent<XOLVAIController>()!;

        Assert.Same(board.Cell(1, -1).Transform, enemy.Transform.Parent);
        Assert.True(board.Cell(1, -1).occupied);
        // The masks and offsets are compared with the values characters share. With others, an
        // enemy could see walls or ground where the player sees none, or the other way round.
        Assert.Equal(
            (Layers.BarrierMask, TileVisuals.CharacterBarrierOffset, Layers.GroundMask, TileVisuals.CharacterGroundOffset),
            (controller.barrierLayerMask, controller.barrierOffset, controller.groundLayerMask, controller.groundOffset));
        Assert.True(enemy.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(controller.deathPE);
        var animator = controller.myAnimator!;
        // The states are looked up by name, so a state missing from the controller would otherwise
        // only show when the enemy first tried to play it.
        Assert.All(new[] { EnemyAnimations.Idle, EnemyAnimations.Walk, EnemyAnimations.Jump }, s => Assert.NotNull(animator.Controller!.FindState(s)));

        // With every weapon part drawn for a while, in every facing, the enemy takes no hit from itself.
        foreach (var blade in enemy.GetComponentsInChildren<BoxCollider>(true).Where(c => c.SceneObject.CompareTag(Tags.DungeonWeapon)))
        {
            blade.Enabled = true;
        }

        // The blades are forced on and the enemy is turned through all four facings, with five
        // frames in each for any overlap to be noticed. If a blade could hit its owner, the life
        // count below would have dropped or the enemy would be gone.
        foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
        {
            enemy.Transform.Rotation = Engine.Mathematics.MathX.Euler(0f, yaw, 0f);
            board.Step(5);
        }

        Assert.Equal(EnemyTemplates.All.Single(r => r.Path == path).Lives, controller.lives);
        Assert.True(enemy.Exists());
    }

    [Fact]
    public void Each_enemy_hunts_its_own_way_and_the_bosses_are_bigger_tougher_and_flash()
    {
        var runtime = TestWorld.Runtime();
        // Reads the template's prototype, so the values are those every instance starts with and
        // no board or frame is needed.
        XOLVAIController Controller(string path) => runtime.Templates.Get(path).GetPrototype(runtime).GetComponent<XOLVAIController>()!;

        Assert.Equal(
            (TargetType.Type2, TargetType.Type3, TargetType.Type1),
            (Controller(EnemyTemplates.SkeletonPath).targetType, Controller(EnemyTemplates.BatPath).targetType, Controller(EnemyTemplates.SlimePath).targetType));
        Assert.True(Controller(EnemyTemplates.BatPath).movementDelay < Controller(EnemyTemplates.SkeletonPath).movementDelay);
        Assert.NotNull(runtime.Templates.Get(EnemyTemplates.SlimePath).GetPrototype(runtime).GetComponent<Slime>());

        foreach (var boss in EnemyTemplates.All.Where(r => r.Boss))
        {
            // A boss is compared with the ordinary enemy that uses the same model, as a scale only
            // means something against the same shape. First throws if a boss has no such
            // counterpart.
            var minion = EnemyTemplates.All.First(r => !r.Boss && r.Model == boss.Model);
            Assert.True(boss.ModelScale > minion.ModelScale * 1.4f);
            Assert.True(Controller(boss.Path).lives >= 3);
            Assert.True(Controller(boss.Path).flashWhiteOnDamage);
        }
    }

    [Fact]
    public void A_boss_hit_by_a_hazard_loses_a_life_and_flashes_white_then_shows_its_own_tint_again()
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(models: true));
        var boss = runtime.Instantiate(runtime.Templates.Get(EnemyTemplates.BoneLordPath));
        boss.Transform.Position = new Vector3(0f, 100f, 0f);
        var controller = boss.GetComponent<XOLVAIController>()!;
        // Assert.All passes on an empty list, so without this line the material checks below could
        // succeed without checking anything.
        Assert.NotEmpty(controller.meshParts);
        // The boss must not be white to begin with, or the flash couldn't be told from its normal
        // look.
        Assert.All(controller.meshParts, p => Assert.NotEqual(Color.White, p.Material.Color));
        runtime.Frame(1f / 60f);

        var hazard = new SceneObject(runtime, "Hazard") { Tag = Tags.DungeonWeapon };
        hazard.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        // Placed one unit above the boss's origin, so that the hazard's box overlaps the boss's
        // body and the next frame reports the hit.
        hazard.Transform.Position = boss.Transform.Position + new Vector3(0f, 1f, 0f);
        runtime.Frame(1f / 60f);

        // The boss starts with three lives, and one touch costs exactly one. It is then
        // invincible, so the hazard that is still overlapping it can't take the others straight
        // away.
        Assert.Equal(2, controller.lives);
        Assert.True(controller.invincible);
        Assert.All(controller.meshParts, p => Assert.Same(Material.White, p.Material));
        // Ten frames are a sixth of a second, by which time the flash must be over and each part
        // must have its own material back.
        for (var i = 0; i < 10; i++)
        {
            runtime.Frame(1f / 60f);
        }

        Assert.Equal(controller.normalMaterials, controller.meshParts.Select(p => p.Material));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_skeleton_winds_up_before_its_blow_so_a_player_who_hops_away_in_time_is_missed(bool dodge, int hits)
    {
        // The skeleton, walled in, faces +z at the player in the cell ahead; the way on from the player is +z.
        var board = new CharacterBoard("#.#", "#.#", "#.#", "###");
        // Three lives let the player survive the blow, so the hit can be read from the life count.
        var player = board.AddCharacter<Stepper>(1, -1, lives: 3);
        player.SceneObject.Tag = Tags.Player;
        var skeleton = Place(board, EnemyTemplates.SkeletonPath, 1, -2);
        var strike = skeleton.GetComponent<EnemyStrike>()!;
        var tell = skeleton.GetComponent<EnemyTell>()!;
        // Two frames are enough for the skeleton to notice the player and begin its wind-up. At
        // this point it warns but doesn't strike yet.
        board.Step(2);
        Assert.True(strike.WindUp > 0f);
        Assert.False(strike.Striking);
        Assert.Equal(1f, tell.Warning);

        // At 0.4 of the wind-up no blow has fallen yet. With the full wind-up time run below, the
        // total is 1.4 times its length, so the blow has come by the final check.
        board.RunFor(strike.windUpTime * 0.4f);
        Assert.Equal(3, player.lives);
        if (dodge)
        {
            // One step to +z takes the player from (1, -1) to (1, 0), out of the cell the blow is
            // aimed at.
            player.Step(0, 1);
        }

        board.RunFor(strike.windUpTime);

        Assert.Equal(3 - hits, player.lives);
        // The skeleton has a single life, so this also shows that its own blow doesn't hurt it.
        Assert.Equal(1, skeleton.GetComponent<XOLVAIController>()!.lives);
    }

    [Theory]
    [InlineData(".", 1f)]
    [InlineData("#", 0.25f)]
    public void A_slimes_line_of_fire_shows_on_the_floor_and_stops_at_the_first_wall(string between, float reach)
    {
        var board = new CharacterBoard(".", between, ".");
        var player = new SceneObject(board.Runtime, "Player") { Tag = Tags.Player };
        // 40 units to the side is ten tiles, far out of the line of fire, so the mark is shown
        // without a target in front of the slime.
        player.Transform.Position = CharacterBoard.StandPoint(0, 0) + new Vector3(40f, 0f, 0f);
        var slime = Place(board, EnemyTemplates.SlimePath, 0, -2);
        slime.GetComponent<XOLVAIController>()!.activate = false;

        board.Step(2);

        var mark = slime.Transform.Find(EnemyTemplates.MarkName)!;
        Assert.True(mark.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        // The mark's length is its z scale: 1 is the full reach over open floor, and a wall in the
        // very next cell cuts it to a quarter.
        Assert.Equal(reach, mark.LocalScale.Z, 0.01f);
    }

    /// <summary>
    /// Position and activation are set before the enemy's first frame, so it starts on the intended
    /// cell. A caller that wants it switched off has to do so after this returns and before
    /// stepping the board.
    /// </summary>
    private static SceneObject Place(CharacterBoard board, string path, int x, int z)
    {
        var enemy = board.Runtime.Instantiate(board.Runtime.Templates.Get(path));
        enemy.Transform.Position = CharacterBoard.StandPoint(x, z);
        enemy.GetComponent<XOLVAIController>()!.activate = true;
        return enemy;
    }
}
