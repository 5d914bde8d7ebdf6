/*
 * Plays the level scene against enemies written into its start pattern. Build puts that pattern
 * together with three fixed ones, clicks through the menu and returns once the player's controller
 * is active. The tests then give no input and wait for one event after another, so the order of
 * the waits is itself part of what is checked. Each ends by requiring that the log holds nothing
 * but Info entries, which makes any warning or error on the way a failure.
 */
using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// Enemies in the real level scene, with the game's models, sounds and templates: the first level's start
/// pattern holds them (enemy patterns come only from level 2 on), the player stands still unless told.
/// </summary>
public class EnemyPlayThroughTests
{
    /// <summary>
    /// Together with End and Easy, the fixed surroundings of the start pattern: whatever differs
    /// between the tests comes from the text given to Build.
    /// </summary>
    private const string Connector = "type = Connector\ngrid\n###...###\n###...###\n.........\nend\n";

    private const string End = "type = End\ngrid\n#########\n###.G.###\n###...###\n.........\nend\n";

    private const string Easy = "type = Easy\ngrid\n###...###\n###...###\n###...###\n###...###\n###...###\n###...###\n###...###\nend\n";

    [Fact]
    public void A_slime_hunts_the_player_down_and_shoots_it_to_game_over()
    {
        var world = Build("""
            type = Start
            grid
            ###...###
            ###.M.###
            ###...###
            ###...###
            ###.S.###
            #########
            end
            """);
        var player = world.Board.activeCharacter!;
        var slime = world.Runtime.FindComponents<Slime>().Single();
        // Measured before the host runs on, as the baseline that shows the slime coming closer.
        var startGap = Gap(slime.SceneObject, player);

        // It closes in first: a hop towards the player, never onto its cell.
        world.RunUntil(() => Gap(slime.SceneObject, player) < startGap - 1f, 2f);
        Assert.True(Gap(slime.SceneObject, player) >= 4f - 0.01f);

        world.RunUntil(() => world.Runtime.Log.Contains("Player Dead"), 6f);
        // The log entry comes first; two more steps let the player's removal and the game over
        // panel follow.
        world.Host.Step(2);
        Assert.False(player.Exists());
        Assert.True(slime.SceneObject.Exists());
        // The panel counts as shown when its local position is zero.
        Assert.Equal(Vector3.Zero, world.Runtime.Find("GameOver")!.Transform.LocalPosition);
        Assert.DoesNotContain(world.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_skeleton_heading_the_player_off_walks_onto_raised_spikes_and_dies_in_a_burst()
    {
        // The "at" lines address a cell as column, row, counted from 0 at the top left: 4,1 is the
        // ^. A phaseTime of 100 is far beyond the 3 s waited, so the spikes stay up.
        var world = Build("""
            type = Start
            grid
            ###...###
            ###.^.###
            ###.E.###
            ###...###
            ###.S.###
            #########
            end
            at 4,1 spikeUp = true
            at 4,1 phaseTime = 100
            """);
        var skeleton = world.Runtime.FindComponents<XOLVAIController>().Single();
        // The skeleton starts between the spikes and the player, so it meets them only by walking
        // away from the player. That route depends on this target type.
        Assert.Equal(TargetType.Type2, skeleton.targetType);

        world.RunUntil(() => !skeleton.SceneObject.Exists(), 3f);

        Assert.NotNull(world.Runtime.Find("SkeletonDeath"));
        Assert.True(world.Board.activeCharacter.Exists());
        Assert.DoesNotContain(world.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_spawn_lift_warns_raises_a_skeleton_switches_it_on_and_sinks_once_it_has_stepped_off()
    {
        // One enemy to spawn, so that Single below finds exactly that one.
        var world = Build("""
            type = Start
            grid
            ###...###
            ###...###
            ###.L.###
            ###...###
            ###...###
            ###...###
            ###.S.###
            #########
            end
            at 4,2 numberOfEnemiesToSpawn = 1
            """);
        var spawn = world.Runtime.FindComponents<EnemySpawnPoint>().Single();
        var lights = spawn.spawnPointLights!.GetComponent<MeshRenderer>()!;
        Assert.Same(EnemyVisuals.ClearLight, lights.Material);

        // The warning light has to come on while the list of spawned enemies is still empty.
        world.RunUntil(() => lights.Material == EnemyVisuals.SpawnLight, 2f);
        Assert.Empty(spawn.activeSpawnedEnemies);
        world.RunUntil(() => spawn.spawning, 2f);
        var enemy = spawn.activeSpawnedEnemies.Single().GetComponent<XOLVAIController>()!;
        // The skeleton is present but switched off while the lift rises; it is switched on when
        // the lift is up.
        Assert.False(enemy.activate);
        Assert.Contains("spawn", world.Sounds.PlayedNames());

        world.RunUntil(() => spawn.spawnTopUp, 1.2f);
        Assert.True(enemy.activate);
        // Spawning ends only after the lift has sunk, so the asserts below read its final state.
        world.RunUntil(() => !spawn.spawning, 3f);

        Assert.Same(EnemyVisuals.ClearLight, lights.Material);
        Assert.Equal(-4f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
        // The skeleton belongs to another ground cell by now, so it did not go down with the lift.
        Assert.NotSame(spawn.spawnLiftGroundCollider, enemy.parentGroundCollider);
        Assert.Contains("lift_sink", world.Sounds.PlayedNames());
        Assert.DoesNotContain(world.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Measured between origins in three dimensions, so a difference in height counts too.
    /// </summary>
    private static float Gap(SceneObject a, SceneObject b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    /// <summary>The level scene with <paramref name="start"/> as the only start pattern, run from the menu's start to a built first level.</summary>
    private static World Build(string start)
    {
        var patterns = new[] { ("Start_T.pattern", start), ("Connector_T.pattern", Connector), ("Easy_T.pattern", Easy), ("End_T.pattern", End) };
        var host = TestWorld.Host(TestWorld.Game(models: true, sounds: true, patternTexts: patterns), seed: 3);
        var world = new World(host);
        // Set before the scene loads, so that sounds from its start are recorded as well.
        host.Runtime.Audio.Backend = world.Sounds;
        host.LoadScene(LevelScene.Name);
        host.Step();
        host.Runtime.Find("StartButton")!.GetComponent<Button>()!.Click();
        // Setup being done is not enough: the player must also exist and be active, or a test
        // would begin with nobody to hunt.
        world.RunUntil(() => Main.instance is { DoingSetup: false } && world.Board.activeCharacter?.GetComponent<XOLVPlayerController>() is { activate: true }, 3f);
        return world;
    }

    private sealed class World(HeadlessHost host)
    {
        public HeadlessHost Host { get; } = host;

        public Runtime Runtime => Host.Runtime;

        public Engine.Audio.RecordingAudioBackend Sounds { get; } = new();

        /// <summary>
        /// Looked up anew on each use, and valid only once the level scene is loaded.
        /// </summary>
        public BoardManager Board => Runtime.Find("BoardManager")!.GetComponent<BoardManager>()!;

        /// <summary>
        /// Rounded up to whole frames, so the wait is never shorter than the seconds given.
        /// </summary>
        public void RunUntil(Func<bool> condition, float seconds) =>
            Assert.True(Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime)), "the game did not get there in time");
    }
}
