/*
 * Checks how the floor controller lays patterns end to end in a container, clears the other
 * container, and frames and pans the camera. A typical test adds patterns to a LevelWorld, loads
 * the floor scene, sets fields such as minBoardLength, and then calls CreateFloor, SetupCamera,
 * ClearPrevPattern or MoveCharacter, or lets the host run frames. currentPatternContainer picks
 * the container that a build fills and a move searches; clearing empties the other one.
 * NewPatternStartZ and minBoardLength count rows, while positions are world units, so tests
 * multiply by PatternSettings.tiledSize to get from one to the other.
 */
using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.Flow;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>The floor controller's builds, clearing and framing, in the real floor scene with small in-memory patterns.</summary>
public class MainGameTests
{
    /// <summary>
    /// A pattern's root stands at the middle of its rows, 4 units to a row, and an even length
    /// shifts it half a row back. For 3 then 4 rows: the start sits at 1.5 rows, z 6; the end
    /// starts from row 3 and sits at 3 - 0.5 + 2 = 4.5 rows, z 18; the floor ends at row 7. With 4
    /// then 3 rows the first root is at -0.5 + 2 = 1.5 rows, again z 6, and the second at 4 + 1.5 =
    /// 5.5 rows, z 22.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 6f, 18f, 7f)]
    [InlineData(4, 3, 6f, 22f, 7f)]
    [InlineData(4, 4, 6f, 22f, 8f)]
    [InlineData(3, 3, 6f, 18f, 6f)]
    public void A_floor_lies_towards_plus_z_turned_round_in_the_current_container_moved_120_units_ahead(int startRows, int endRows, float startZ, float endZ, float length)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: startRows, top: 6);
        world.AddPattern("End", Pattern.Type.End, gridZ: endRows, top: 5);
        var floors = world.LoadFloorScene();
        // A minimum of one row is already met by the start pattern, so the end follows it directly
        // and no middle pattern is drawn.
        floors.minBoardLength = 1;

        floors.CreateFloor(1);

        var container = floors.patternContainers[0]!;
        Assert.Equal(new Vector3(0f, 0f, 120f), container.Transform.LocalPosition);
        Assert.Equal(["Start", "End"], floors.SpawnedPatterns.Select(p => p.Name));
        Assert.Equal([startZ, endZ], floors.SpawnedPatterns.Select(p => p.Transform.LocalPosition.Z));
        Assert.All(floors.SpawnedPatterns, p =>
        {
            Assert.Same(container.Transform, p.Transform.Parent);
            Assert.Equal(180f, p.Transform.LocalEulerAngles.Y, 0.01f);
        });
        // The entrance list runs parallel to the pattern list and holds each pattern's top mask,
        // here the 6 and 5 given above.
        Assert.Equal([6, 5], floors.SpawnedPatternEntrances);
        Assert.Equal(length, floors.NewPatternStartZ);
    }

    [Fact]
    public void A_second_floor_in_the_other_container_keeps_both_floors_in_the_lists_until_the_clearing()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;

        floors.CreateFloor(1);
        // Switching the container is the caller's job; CreateFloor fills whichever one is current.
        floors.currentPatternContainer = 1;
        floors.CreateFloor(2);

        Assert.Equal(4, floors.SpawnedPatterns.Count);
        Assert.Equal(floors.SpawnedPatterns.Count, floors.SpawnedPatternEntrances.Count);
        // The running length starts again with each build: 3 + 3 rows for the second floor alone,
        // not 12 for both.
        Assert.Equal(6f, floors.NewPatternStartZ);
        Assert.Equal(new Vector3(0f, 0f, 120f), floors.patternContainers[1]!.Transform.LocalPosition);
    }

    /// <summary>
    /// Middles are added while the length without the end is below the minimum. With a minimum of
    /// 5, the 5-row start is enough and 2 patterns result. With 7, one 3-row middle brings 5 up to
    /// 8, so there are 3. At 0 or below not even the start is laid. The second number is compared
    /// with the whole list, the end included.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 3)]
    public void A_floor_is_a_start_middles_until_the_minimum_length_and_an_end(int minBoardLength, int withoutEnd)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 5);
        world.AddPattern("Easy", Pattern.Type.Easy, gridZ: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 4);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = minBoardLength;

        floors.CreateFloor(1);

        var names = floors.SpawnedPatterns.Select(p => p.Name).ToList();
        Assert.Equal("End", names[^1]);
        Assert.Equal(withoutEnd, names.Count);
        if (minBoardLength <= 0)
        {
            Assert.Equal(["End"], names);
        }
        else
        {
            Assert.Equal("Start", names[0]);
        }

        // NewPatternStartZ counts the end pattern too, so for a minimum of 7 it comes to 5 + 3 + 4
        // = 12.
        Assert.Equal(floors.SpawnedPatterns.Sum(p => p.GetComponent<Pattern>()!.gridZ), floors.NewPatternStartZ);
    }

    /// <summary>
    /// Floor 1 draws no enemy patterns. On multiples of 5 the boss bucket replaces the ordinary
    /// enemy bucket. Plain patterns move up a tier on floors 5 and 15 themselves, but the boss
    /// bucket of those floors still belongs to the tier below: floor 5 pairs EnemyEasyBoss with
    /// Medium, and floor 15 pairs EnemyMediumBoss with Hard.
    /// </summary>
    [Theory]
    [InlineData(1, null, "Easy")]
    [InlineData(2, "EnemyEasy", "Easy")]
    [InlineData(4, "EnemyEasy", "Easy")]
    [InlineData(5, "EnemyEasyBoss", "Medium")]
    [InlineData(6, "EnemyMedium", "Medium")]
    [InlineData(10, "EnemyMediumBoss", "Medium")]
    [InlineData(14, "EnemyMedium", "Medium")]
    [InlineData(15, "EnemyMediumBoss", "Hard")]
    [InlineData(16, "EnemyHard", "Hard")]
    [InlineData(20, "EnemyHardBoss", "Hard")]
    public void Middle_patterns_come_from_the_tier_of_the_floor(int floor, string? enemyBucket, string plainBucket)
    {
        var world = new LevelWorld(seed: (ulong)floor);
        // Patterns with an enemy count of 0 use up none of the floor's enemy budget, so the enemy
        // bucket stays open for the whole floor.
        BoardManagerTests.AddOneRowPatterns(world, enemyCount: 0);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 40;

        floors.CreateFloor(floor);

        var middles = floors.SpawnedPatterns.Skip(1).SkipLast(1).Select(p => p.Name).ToList();
        // With patterns one row long, the start gives 1 of the 40 rows and the middles must give
        // the other 39.
        Assert.Equal(39, middles.Count);
        var expected = enemyBucket is null ? new[] { plainBucket } : [enemyBucket, plainBucket];
        Assert.All(middles, name => Assert.Contains(name, expected));
        // Both buckets have to turn up among the 39 draws. The seed is taken from the floor
        // number, which keeps the draws the same from run to run.
        Assert.All(expected, name => Assert.Contains(name, middles));
    }

    /// <summary>
    /// An interval of 0 must be handled apart from the multiples, since a remainder by zero would
    /// throw, and -1 is the setting that makes floors 1 and 7 alike boss floors.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(10, 5, true)]
    [InlineData(5, 0, false)]
    [InlineData(1, -1, true)]
    [InlineData(7, -1, true)]
    public void Boss_floors_are_multiples_of_the_interval_none_for_0_every_one_for_minus_1(int floor, int interval, bool boss) =>
        Assert.Equal(boss, new MainGame { floorIntervalTillBoss = interval }.IsBossFloor(floor));

    /// <summary>
    /// One pattern of three enemies is enough to spend floor 3's budget. The budget therefore stops
    /// the next draw and does not reject the pattern that goes past it; the rest of the 40 rows is
    /// filled from the plain bucket.
    /// </summary>
    [Fact]
    public void An_enemy_pattern_over_the_budget_is_still_placed_and_no_further_one_is_drawn()
    {
        var world = new LevelWorld(seed: 3);
        BoardManagerTests.AddOneRowPatterns(world, enemyCount: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 40;

        floors.CreateFloor(3);

        Assert.Single(floors.SpawnedPatterns, p => p.Name == "EnemyEasy");
    }

    [Fact]
    public void Clearing_removes_only_the_other_containers_patterns_with_their_enemies_and_every_bullet_and_hands_control_back()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;
        floors.CreateFloor(1);
        floors.currentPatternContainer = 1;
        floors.CreateFloor(2);
        // The cells are looked up after this frame, and the lookups at index 4 below need at least
        // five of them in the old floor and in the first kept pattern.
        world.Host.Step();

        // The lists are in spawn order, so the first two patterns belong to container 0, which is
        // the other container now that 1 is current.
        var old = floors.SpawnedPatterns.Take(2).ToList();
        var kept = floors.SpawnedPatterns.Skip(2).ToList();
        var oldTiles = old.SelectMany(p => p.GetComponentsInChildren<LevelTiles>()).ToList();
        var oldCells = old.SelectMany(p => p.GetComponentsInChildren<GroundCollider>()).ToList();
        // Marking the cells as occupied first makes the later check mean something: a cell that
        // went back to the pool still occupied would carry that into its next use.
        oldCells.ForEach(c => c.occupied = true);
        var oldEnemy = Enemy(world, oldCells[4]);
        var keptEnemy = Enemy(world, kept[0].GetComponentsInChildren<GroundCollider>()[4]);
        var pool = XOLVObjectPool.instance!;
        var bullet = pool.SpawnObject(world.Runtime.Templates.Get(LevelWorld.BulletPath));
        // The bullet is placed at z 130, out over the newly built floor, to show that clearing
        // takes back bullets wherever they are and not just those near the old floor.
        bullet.Transform.Position = new Vector3(0f, 2f, 130f);
        bullet.SetActive(true);
        var player = world.Runtime.Instantiate(world.Runtime.Templates.Get("Characters/Player"), new Vector3(0f, 2f, 125f), Quaternion.Identity);
        floors.activeCharacter = player;

        floors.ClearPrevPattern();
        // Read before the next frame, because the player may move in it, while
        // InitialCharacterZPosition is recorded during the clearing itself.
        var playerZ = player.Transform.Position.Z;
        world.Host.Step();

        Assert.Equal(kept, floors.SpawnedPatterns);
        Assert.Equal(2, floors.SpawnedPatternEntrances.Count);
        Assert.All(old, p => Assert.False(p.Exists()));
        // Old tiles must let go of their look, since it returns to the pool and may be handed to
        // another tile.
        Assert.All(oldTiles, t => Assert.Null(t.myPrefab));
        Assert.All(oldCells, c =>
        {
            Assert.False(c.occupied);
            // Each cell is a child of a pooled look, so the pool is its grandparent. The look
            // survives the clearing, which is why an enemy parented to the cell has to be removed
            // separately.
            Assert.Same(pool.Transform, c.Transform.Parent!.Parent);
        });
        Assert.False(oldEnemy.Exists());
        Assert.True(keptEnemy.Exists());
        Assert.Same(pool.Transform, bullet.Transform.Parent);
        Assert.Empty(world.Runtime.FindComponents<Bullet>());
        Assert.Equal(0f, floors.CurrBoardProgressRate);
        Assert.Equal(0f, floors.PrevBoardProgressRate);
        Assert.Equal(playerZ, floors.InitialCharacterZPosition);
        Assert.False(floors.InterFloorTransition);
        Assert.True(player.GetComponent<XOLVPlayerController>()!.activate);
    }

    /// <summary>
    /// Container 0 is current and container 1 was never filled, so there is nothing to remove. The
    /// progress start must still be set to the player's z and control handed back, or the player
    /// would stay frozen.
    /// </summary>
    [Fact]
    public void Clearing_with_nothing_under_the_other_container_only_re_arms()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;
        floors.CreateFloor(1);
        var player = new SceneObject(world.Runtime, "Player");
        player.AddComponent(new XOLVPlayerController());
        player.Transform.Position = new Vector3(0f, 2f, 33f);
        floors.activeCharacter = player;

        floors.ClearPrevPattern();

        Assert.Equal(2, floors.SpawnedPatterns.Count);
        Assert.Equal(33f, floors.InitialCharacterZPosition);
        Assert.True(player.GetComponent<XOLVPlayerController>()!.activate);
    }

    /// <summary>
    /// Each horizontal margin is multiplied by 1.33 and divided by the screen's aspect. At 1330 by
    /// 1000 the factor is 1 and the margins stay 0.125 and 0.1; on a square screen 0.125 becomes
    /// 0.16625; at 1920 by 1080 it becomes about 0.0935. The vertical margins are left alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.0935f, 0.0748f)]
    [InlineData(1330, 1000, 0.125f, 0.1f)]
    [InlineData(1000, 1000, 0.16625f, 0.133f)]
    public void The_horizontal_margins_are_rescaled_at_start_up_for_the_screens_aspect(int width, int height, float right, float left)
    {
        var world = new LevelWorld();
        // The size has to be set before the scene loads, because the margins are worked out once
        // at start-up.
        world.Runtime.Screen.Resize(width, height);

        var floors = world.LoadFloorScene();

        Assert.Equal(right, floors.camPadXMax, 0.0001f);
        Assert.Equal(left, floors.camPadXMin, 0.0001f);
        Assert.Equal((0.225f, 0.125f), (floors.camPadYMax, floors.camPadYMin));
    }

    [Fact]
    public void A_floor_that_fits_leaves_the_camera_centred_on_it_and_the_pan_idle()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 1, columns: 1);
        world.AddPattern("End", Pattern.Type.End, gridZ: 1, columns: 1);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;
        floors.CreateFloor(1);

        floors.SetupCamera();

        Assert.False(floors.FloorOverflowsCameraBounds);
        // Two rows in all, so the middle lies one row, 4 units, along z from the camera's first
        // position.
        var centred = floors.InitialCameraPosition + new Vector3(0f, 0f, 2f * 0.5f * PatternSettings.tiledSize);
        Assert.Equal(centred, world.CameraObject.Transform.Position);
        // Framing a floor outside a hand-over also brings its container from 120 units ahead back
        // to the origin.
        Assert.Equal(Vector3.Zero, floors.patternContainers[0]!.Transform.Position);
        floors.activeCharacter = new SceneObject(world.Runtime, "Player");
        // Moving the player and running ten frames would shift the camera if the pan were active;
        // it has to stay exactly where it was.
        floors.activeCharacter.Transform.Position = new Vector3(0f, 2f, 7f);
        world.Host.Step(10);
        Assert.Equal(centred, world.CameraObject.Transform.Position);
    }

    [Fact]
    public void A_floor_wider_than_the_margins_frames_its_start_and_its_end_within_them()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("Easy", Pattern.Type.Easy);
        world.AddPattern("End", Pattern.Type.End);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 30;
        floors.CreateFloor(1);
        var camera = world.Runtime.MainCamera!;

        floors.SetupCamera();

        Assert.True(floors.FloorOverflowsCameraBounds);
        // Framing leaves the camera at the far end of its range, not at the start.
        Assert.Equal(floors.MaxCameraPosition, camera.Transform.Position);
        Assert.Equal(floors.MaxCameraPosition.X, floors.MinCameraPosition.X);
        Assert.True(floors.MaxCameraPosition.Z > floors.MinCameraPosition.Z);

        // The camera is put by hand at each end of its range, with no frame run in between that
        // could pan it. At the low end the floor's lower edges must fall exactly on the left and
        // bottom margins, and at the high end its upper edges on the right and top ones.
        camera.Transform.Position = floors.MinCameraPosition;
        Assert.Equal(floors.camPadXMin, camera.WorldToViewportPoint(floors.XMinPosition).X, 0.001f);
        Assert.Equal(floors.camPadYMin, camera.WorldToViewportPoint(floors.YMinPosition).Y, 0.001f);
        camera.Transform.Position = floors.MaxCameraPosition;
        Assert.Equal(1f - floors.camPadXMax, camera.WorldToViewportPoint(floors.XMaxPosition).X, 0.001f);
        Assert.Equal(1f - floors.camPadYMax, camera.WorldToViewportPoint(floors.YMaxPosition).Y, 0.001f);
    }

    /// <summary>
    /// Two rows fit when they are one column wide, as the fitting floor shows. At the default width
    /// the same two rows no longer fit the height of the view, so only Y differs between the ends
    /// of the pan.
    /// </summary>
    [Fact]
    public void A_floor_that_is_only_too_tall_pans_up_and_down_only()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 1);
        world.AddPattern("End", Pattern.Type.End, gridZ: 1);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;
        floors.CreateFloor(1);

        floors.SetupCamera();

        Assert.True(floors.FloorOverflowsCameraBounds);
        Assert.Equal(floors.MinCameraPosition.X, floors.MaxCameraPosition.X);
        Assert.Equal(floors.MinCameraPosition.Z, floors.MaxCameraPosition.Z);
        Assert.NotEqual(floors.MinCameraPosition.Y, floors.MaxCameraPosition.Y);
    }

    [Fact]
    public void During_a_hand_over_the_framing_measures_at_the_origin_and_puts_camera_and_container_back()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("End", Pattern.Type.End);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 30;
        var camera = world.CameraObject.Transform;
        floors.CreateFloor(1);
        floors.SetupCamera();
        // Taken with the floor at the origin, as the reference for the framing during the
        // hand-over.
        var atOrigin = (floors.MinCameraPosition, floors.MaxCameraPosition);

        var before = camera.Position;
        // Building again moves the container back out to 120, so the second framing starts from a
        // displaced floor and must still arrive at the same bounds.
        floors.CreateFloor(1);
        floors.InterFloorTransition = true;
        floors.SetupCamera();

        Assert.Equal(atOrigin, (floors.MinCameraPosition, floors.MaxCameraPosition));
        Assert.Equal(before, camera.Position);
        Assert.Equal(new Vector3(0f, 0f, 120f), floors.patternContainers[0]!.Transform.Position);
    }

    /// <summary>
    /// Progress is held at 0 from below but not at 1 from above: 1.5 floor lengths gives a rate of
    /// 1.5, and only the camera stops at its end. The first case, -20, is a distance in units
    /// behind the start rather than a share of the length.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void The_pan_follows_the_progress_and_stops_at_the_floors_start_and_end(float progress, float cameraShare)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("End", Pattern.Type.End);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 30;
        floors.CreateFloor(1);
        floors.SetupCamera();
        // Keeps the title up for longer than the test runs, so that no introduction is built and
        // the hand-made player is not replaced.
        floors.MinGameTitleDisplayTime = 1000f;
        var player = new SceneObject(world.Runtime, "Player");
        floors.activeCharacter = player;
        var length = floors.NewPatternStartZ * PatternSettings.tiledSize;
        player.Transform.Position = new Vector3(0f, 2f, floors.InitialCharacterZPosition + (progress < -1f ? progress : progress * length));

        // The pan closes only part of the gap in each frame, so it needs many frames to settle
        // within the tolerances below.
        world.Host.RunFor(30f);

        var expectedProgress = MathF.Max(0f, progress);
        Assert.Equal(expectedProgress, floors.CurrBoardProgressRate, 0.01f);
        var expected = Vector3.Lerp(floors.MinCameraPosition, floors.MaxCameraPosition, cameraShare);
        Assert.True(Vector3.Distance(expected, world.CameraObject.Transform.Position) < 0.05f, $"camera at {world.CameraObject.Transform.Position}, expected {expected}");
    }

    /// <summary>
    /// The share is 0.75 times the frame time, at most 1: a sixtieth of a second gives 0.0125, four
    /// thirds of a second give exactly 1, and two seconds would give 1.5 but are held to 1, so a
    /// slow frame cannot overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.0125f)]
    [InlineData(4f / 3f, 1f)]
    [InlineData(2f, 1f)]
    public void One_frame_of_the_pan_closes_three_quarters_of_its_frame_time_of_the_gap(float frameTime, float share)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("End", Pattern.Type.End);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 30;
        floors.CreateFloor(1);
        floors.SetupCamera();
        floors.MinGameTitleDisplayTime = 1000f;
        var player = new SceneObject(world.Runtime, "Player");
        floors.activeCharacter = player;
        // A whole floor length from z 0 makes the target rate 1, so the rate after one frame is
        // itself the share of the gap that was closed.
        player.Transform.Position = new Vector3(0f, 2f, floors.NewPatternStartZ * PatternSettings.tiledSize);
        // The engine's limit on frame time must be raised, or the longer cases would be cut short
        // before the pan sees them.
        world.Runtime.Time.MaximumDeltaTime = 2f;
        world.Host.FrameTime = frameTime;

        world.Host.Step();

        Assert.Equal(share, floors.CurrBoardProgressRate, 0.0001f);
    }

    [Fact]
    public void The_title_counts_down_while_it_is_0_or_more_and_the_introduction_comes_on_the_frame_after_it_goes_negative()
    {
        var world = new LevelWorld();
        world.AddPattern("Intro", Pattern.Type.Introductory, gridZ: 3, columns: 3);
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        world.Host.FrameTime = 0.5f;
        world.Runtime.Time.MaximumDeltaTime = 1f;
        world.Host.LoadScene(FloorScene.Name);
        var floors = world.Floors;

        // 2.0 → 1.5 → 1.0 → 0.5 → 0.0 (still counted) → -0.5; the next frame introduces.
        world.Host.Step(4);
        Assert.Equal(0f, floors.MinGameTitleDisplayTime, 0.0001f);
        world.Host.Step();
        Assert.Equal(-0.5f, floors.MinGameTitleDisplayTime, 0.0001f);
        Assert.False(floors.PatternsLoaded);
        Assert.Null(floors.activeCharacter);

        world.Host.Step();
        Assert.True(floors.PatternsLoaded);
        Assert.Equal(["Intro"], floors.SpawnedPatterns.Select(p => p.Name));
        var marker = world.Runtime.Find("Start_Symbol")!;
        // The player is set 2 units above the marker and parented into the current container, so
        // it moves along with the room.
        Assert.Equal(marker.Transform.Position + new Vector3(0f, 2f, 0f), floors.activeCharacter!.Transform.Position);
        Assert.Same(floors.patternContainers[0]!.Transform, floors.activeCharacter.Transform.Root);
        Assert.False(floors.FloorOverflowsCameraBounds);
        // The introductory room is not centred the way a fitting floor is; the camera keeps its
        // first position.
        Assert.Equal(floors.InitialCameraPosition, world.CameraObject.Transform.Position);
    }

    [Fact]
    public void Without_an_introductory_room_the_run_begins_on_floor_1_with_the_player_on_its_start()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;

        // Just over the 2 seconds of the title, which leaves frames for the countdown to go
        // negative and the run to begin.
        world.Host.RunFor(2.2f);

        Assert.Equal(1, floors.Floor);
        Assert.Equal(["Start", "End"], floors.SpawnedPatterns.Select(p => p.Name));
        var marker = world.Runtime.FindObjectsWithTag("Start_Symbol").Single();
        Assert.Equal(marker.Transform.Position + new Vector3(0f, 2f, 0f), floors.activeCharacter!.Transform.Position);
        Assert.True(floors.activeCharacter.GetComponent<XOLVPlayerController>()!.activate);
        Assert.Contains("There are no Introductory patterns", world.Runtime.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Moving_the_player_takes_the_current_containers_start_marker_or_the_origin_without_one()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3, columns: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3, columns: 3);
        var floors = world.LoadFloorScene();
        floors.minBoardLength = 1;
        floors.CreateFloor(1);
        var player = world.Runtime.Instantiate(world.Runtime.Templates.Get("Characters/Player"));
        floors.activeCharacter = player;

        // Container 1 holds no floor and so no marker. The marker in container 0 must not be used
        // in its place, even though it exists in the scene.
        floors.currentPatternContainer = 1;
        floors.MoveCharacter();

        // Put 2 above the origin, with no ground there: the fall has begun (one frame of it at the player's speed).
        Assert.Equal((0f, 0f), (player.Transform.Position.X, player.Transform.Position.Z));
        Assert.InRange(player.Transform.Position.Y, 2f - (Cryptstep.Content.Characters.CharacterTemplates.PlayerFallSpeed / 60f) - 0.01f, 2f);

        floors.currentPatternContainer = 0;
        floors.MoveCharacter();
        var marker = world.Runtime.FindObjectsWithTag("Start_Symbol").Single();
        Assert.Equal(marker.Transform.Position + new Vector3(0f, 2f, 0f), player.Transform.Position);
        var controller = player.GetComponent<XOLVPlayerController>()!;
        // Landing on a cell has to be registered at once: the player knows its cell and the cell
        // counts as occupied.
        Assert.NotNull(controller.parentGroundCollider);
        Assert.True(controller.parentGroundCollider!.occupied);
        Assert.Equal(floors.MinCameraPosition, world.CameraObject.Transform.Position);
    }

    /// <summary>
    /// A bare object with only the AI controller is enough, as clearing has to find it by its place
    /// under the cell of a floor.
    /// </summary>
    private static SceneObject Enemy(LevelWorld world, GroundCollider cell)
    {
        var enemy = new SceneObject(world.Runtime, "Enemy");
        enemy.AddComponent(new XOLVAIController());
        enemy.Transform.SetParent(cell.Transform, false);
        return enemy;
    }
}
