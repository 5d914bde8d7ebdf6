/*
 * Checks the full cycle of an enemy spawn lift: count down, warn by light, spawn, rise, wait until
 * the lift's cell is free, sink, and count again. LiftBoard builds the board, tags a Stepper as
 * the player and sets the quota and light materials; the tests then run frames and read the spawn
 * point's public state. The spawning flag spans the time from the enemy's creation to the end of
 * the sink, while spawnTopUp marks the raised lift. The height of spawnPointTop goes from -4 when
 * down to 0 when up.
 */
using Cryptstep.Content.Enemies;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

public class EnemySpawnPointTests
{
    [Fact]
    public void A_cycle_warns_for_the_second_half_of_the_count_rises_in_1_s_easing_out_and_sinks_in_0_3_s_once_the_enemy_is_off()
    {
        var (board, spawn) = LiftBoard(["...", ".L.", "..."], player: (0, 0), quota: 1);
        var lights = spawn.spawnPointLights!.GetComponent<MeshRenderer>()!;
        var dt = board.Host.FrameTime;
        var lightChanges = new List<(float Time, Material Light)>();
        var last = lights.Material;
        // Polled after frames to record a light change with its time; comparing with the last
        // material keeps an unchanged light from being logged again.
        void Watch()
        {
            if (lights.Material != last)
            {
                last = lights.Material;
                lightChanges.Add((board.Runtime.Time.Time, last));
            }
        }

        board.Step();
        while (!spawn.spawning)
        {
            board.Step();
            Watch();
        }

        var spawnedAt = board.Runtime.Time.Time;
        // The count is 2 s and the light is due at half of it, 1 s; the two extra frames absorb
        // the rounding of time to whole frames.
        Assert.InRange(spawnedAt, 2f, 2f + (2 * dt));
        var (changedAt, light) = Assert.Single(lightChanges);
        Assert.Same(EnemyVisuals.SpawnLight, light);
        Assert.InRange(changedAt, 1f, 1f + (2 * dt));

        var enemy = Assert.Single(spawn.activeSpawnedEnemies);
        var controller = enemy.GetComponent<XOLVAIController>()!;
        Assert.Same(spawn, controller.mySpawnPoint);
        Assert.Equal(spawn.spawnLift!.Transform.Position.Y + 2f, enemy.Transform.Position.Y, 0.001f);

        // The rise: fast first, slow near the top, the enemy riding it and switched on at the top.
        var heights = new List<(float Time, float Y)>();
        while (!spawn.spawnTopUp)
        {
            // Checked before each frame of the rise, so an enemy switched on before the top fails
            // here.
            Assert.False(controller.activate);
            board.Step();
            Watch();
            heights.Add((board.Runtime.Time.Time - spawnedAt, spawn.spawnPointTop!.Transform.LocalPosition.Y));
        }

        Assert.InRange(heights[^1].Time, 1f, 1f + (2 * dt));
        Assert.Equal(0f, heights[^1].Y);
        // The rise covers -4 to 0 in 1 s, so a steady rise would be at -2 after 0.5 s; being
        // higher means the first half was the faster one.
        Assert.True(heights.First(h => h.Time >= 0.5f).Y > -2f, "the rise should ease out");
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second.Y >= p.First.Y));
        Assert.True(controller.activate);
        Assert.Equal(enemy.Transform.Position.Y - 2f, spawn.spawnLift!.Transform.Position.Y, 0.001f);

        // The enemy steps off; the lift sinks back in 0.3 s and only then does the light clear.
        board.RunUntil(() => !spawn.spawnLiftGroundCollider!.occupied);
        var sinkFrom = board.Runtime.Time.Time;
        var sink = new List<(float Time, float Y)>();
        while (spawn.spawning)
        {
            board.Step();
            Watch();
            sink.Add((board.Runtime.Time.Time - sinkFrom, spawn.spawnPointTop!.Transform.LocalPosition.Y));
        }

        // The same test downwards: half of 0.3 s is 0.15 s, and being below -2 by then means more
        // than half the way is done.
        Assert.True(sink.First(h => h.Time >= 0.15f).Y < -2f, "the sink should ease out");

        Assert.InRange(board.Runtime.Time.Time - sinkFrom, 0.3f, 0.3f + (3 * dt));
        Assert.Equal(-4f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
        // Two changes in the whole cycle, warning and clear, so the light did not flicker during
        // the rise or the wait.
        Assert.Equal(2, lightChanges.Count);
        Assert.Same(EnemyVisuals.ClearLight, lightChanges[1].Light);
        Assert.InRange(lightChanges[1].Time, sinkFrom + 0.3f, sinkFrom + 0.3f + (3 * dt));
        // The count is back at its full value, ready to run down again once the quota allows.
        Assert.Equal(spawn.timeBetweenSpawns, spawn.currentTimeToSpawn);
    }

    [Fact]
    public void A_full_quota_stops_the_count_and_a_death_makes_room_for_the_next()
    {
        var (board, spawn) = LiftBoard([".....", ".....", "..L..", ".....", "....."], player: (0, 0), quota: 1);
        board.RunUntil(() => spawn.activeSpawnedEnemies.Count == 1 && !spawn.spawning);

        // Longer than the 2 s count, so a count that ignored the quota would have spawned a second
        // enemy by now.
        board.RunFor(3f);
        Assert.Equal(spawn.timeBetweenSpawns, spawn.currentTimeToSpawn);
        Assert.False(spawn.spawning);

        board.Runtime.Destroy(spawn.activeSpawnedEnemies[0]);
        // One frame is enough for the spawn point to drop the destroyed enemy from its list; after
        // a second one the count must have begun to fall.
        board.Step();
        Assert.Empty(spawn.activeSpawnedEnemies);
        board.Step();
        Assert.True(spawn.currentTimeToSpawn < spawn.timeBetweenSpawns);

        board.RunUntil(() => spawn.activeSpawnedEnemies.Count == 1);
    }

    [Fact]
    public void An_enemy_that_cannot_leave_holds_the_lift_up()
    {
        // Walls close the lift in on all sides, so its cell stays occupied. The player stands in
        // the open row below because the count needs a player to run at all.
        var (board, spawn) = LiftBoard(["###", "#L#", "###", "...."], player: (0, -3), quota: 1);
        board.RunUntil(() => spawn.spawnTopUp);

        board.RunFor(4f);

        Assert.True(spawn.spawnTopUp);
        Assert.Equal(0f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
        Assert.True(spawn.spawning);
    }

    [Fact]
    public void The_player_standing_on_the_raised_lift_holds_it_up_until_it_steps_off()
    {
        // The lift's only way out is up; the player waits beside it and steps on as soon as the enemy is off.
        var (board, spawn) = LiftBoard(["#.#", ".L#", "###"], player: (0, -1), quota: 1);
        var player = board.Runtime.FindWithTag(Tags.Player)!.GetComponent<Stepper>()!;
        board.RunUntil(() => spawn.spawnTopUp);
        board.RunUntil(() => !spawn.spawnLiftGroundCollider!.occupied);
        // Called before another frame runs, so the player takes the cell just as the enemy gives
        // it up and the lift has no free moment in which to sink.
        player.Step(1, 0);

        board.RunFor(2f);
        Assert.True(spawn.spawning);
        Assert.Equal(0f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
        Assert.Same(spawn.spawnLiftGroundCollider, player.parentGroundCollider);

        player.Step(-1, 0);
        board.RunUntil(() => !spawn.spawning);
        Assert.Equal(-4f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Without_the_player_the_count_stops()
    {
        var (board, spawn) = LiftBoard(["...", ".L.", "..."], player: (0, 0), quota: 1);
        board.RunFor(0.5f);
        board.Runtime.Destroy(board.Runtime.FindWithTag(Tags.Player));
        // Lets the removal take effect before the count is sampled; the exact comparison below
        // then needs every later frame to leave it alone.
        board.Step();
        var stood = spawn.currentTimeToSpawn;

        board.RunFor(3f);

        Assert.Equal(stood, spawn.currentTimeToSpawn);
        Assert.Empty(spawn.activeSpawnedEnemies);
        Assert.False(spawn.spawning);
    }

    [Fact]
    public void An_enemy_destroyed_while_its_lift_rises_is_not_switched_on_and_the_cycle_still_ends()
    {
        var (board, spawn) = LiftBoard([".....", ".....", "..L..", ".....", "....."], player: (0, 0), quota: 1);
        board.RunUntil(() => spawn.spawning);
        var doomed = spawn.activeSpawnedEnemies[0];
        // 0.4 s into a rise of 1 s, so the hazard strikes while the enemy is still switched off.
        board.RunFor(0.4f);
        board.AddHazard().Transform.Position = doomed.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f);
        board.Step(2);
        Assert.False(doomed.Exists());
        Assert.Empty(spawn.activeSpawnedEnemies);
        Assert.False(spawn.spawnTopUp);

        // Accepts either course, reaching the top empty or ending the cycle early; only the end of
        // the cycle is required by the next wait.
        board.RunUntil(() => spawn.spawnTopUp || !spawn.spawning);
        board.RunUntil(() => !spawn.spawning);

        Assert.Equal(-4f, spawn.spawnPointTop!.Transform.LocalPosition.Y);
        Assert.Same(EnemyVisuals.ClearLight, spawn.spawnPointLights!.GetComponent<MeshRenderer>()!.Material);
        board.RunUntil(() => spawn.activeSpawnedEnemies.Count == 1);
        Assert.NotSame(doomed, spawn.activeSpawnedEnemies[0]);
    }

    /// <summary>A board with one spawn lift ('L') making skeletons, its light materials the game's, and the player (a stepper) on <paramref name="player"/>.</summary>
    private static (CharacterBoard Board, EnemySpawnPoint Spawn) LiftBoard(string[] rows, (int X, int Z) player, int quota)
    {
        var board = new CharacterBoard(rows);
        var stepper = board.AddCharacter<Stepper>(player.X, player.Z);
        // The tests look the player up by this tag, so the stepper must carry it.
        stepper.SceneObject.Tag = Tags.Player;
        EnemySpawnPoint? spawn = null;
        // Stops at the first 'L', and row z becomes cell -z: in the five-row layouts, column 2 of
        // row 2 is tile (2, -2). A layout without an 'L' leaves spawn null and fails below.
        for (var z = 0; z < rows.Length && spawn is null; z++)
        {
            var x = rows[z].IndexOf('L');
            if (x >= 0)
            {
                spawn = board.Tile(x, -z).GetComponent<EnemySpawnPoint>();
            }
        }

        spawn!.spawnEnemyTypes = [board.Runtime.Templates.Get(EnemyTemplates.SkeletonPath)];
        spawn.numberOfEnemiesToSpawn = quota;
        spawn.spawnLight = EnemyVisuals.SpawnLight;
        spawn.clearLight = EnemyVisuals.ClearLight;
        // No frame has been run here, so callers start the count with their own first frame and
        // can measure times from zero.
        return (board, spawn);
    }
}
