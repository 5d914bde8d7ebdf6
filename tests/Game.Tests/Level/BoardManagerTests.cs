/*
 * Checks how BoardManager turns a pattern catalog into a board: where patterns land, which tier
 * they come from, how enemies are budgeted, what clearing leaves behind and how the camera follows
 * the character. Tests that need a board fill a LevelWorld with patterns, load the board scene,
 * adjust fields such as minBoardLength and then call SetupScene; the order matters because the
 * build reads both catalog and fields. Movement and removal are read after stepping world.Host.
 * Boards grow towards negative Z, and NewPatternStartZ counts rows while transforms use world
 * units, 4 to a row.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.Flow;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

public class BoardManagerTests
{
    /// <summary>
    /// Entrances are bit masks: one pattern may follow another when the top mask of the first and
    /// the bottom mask of the second share a bit. Start has top 2, so WrongEntrance with bottom 1
    /// is ruled out (2 &amp; 1 = 0) and Easy with bottom 2 fits (2 &amp; 2 = 2).
    /// </summary>
    [Fact]
    public void Three_seven_row_patterns_lie_end_to_end_with_the_character_on_the_start_marker()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, top: 2);
        world.AddPattern("WrongEntrance", Pattern.Type.Easy, bottom: 1);
        world.AddPattern("Easy", Pattern.Type.Easy, bottom: 2);
        world.AddPattern("End", Pattern.Type.End);
        var board = world.LoadBoardScene();

        board.SetupScene(1);

        Assert.Equal(["Start", "Easy", "End"], board.SpawnedPatterns.Select(p => p.Name));
        // Seven rows of 4 units make 28 per pattern, and a pattern's origin lies at its middle: 0
        // - 14 = -14, then -42 and -70. The three patterns use 21 rows, which leaves the next
        // start at row -21.
        Assert.Equal([-14f, -42f, -70f], board.SpawnedPatterns.Select(p => p.Transform.LocalPosition.Z));
        Assert.All(board.SpawnedPatterns, p => Assert.Same(world.Container.Transform, p.Transform.Parent));
        Assert.Equal(-21f, board.NewPatternStartZ);

        var character = board.activeCharacter!;
        var marker = world.Runtime.Find("Start_Symbol")!;
        Assert.Equal(marker.Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f), character.Transform.Position);
        Assert.Same(world.Container.Transform, character.Transform.Parent);
        var controller = character.GetComponent<XOLVPlayerController>()!;
        Assert.Equal(board.movementStyle, controller.movementStyle);
        Assert.False(controller.activate);

        var tiles = world.Container.GetComponentsInChildren<LevelTiles>();
        Assert.Equal(3 * 7 * 9, tiles.Count);
        // Tile and visual must refer to each other: the visual hangs under its tile, and the
        // visual's GroundCollider names that same tile object, so a collider that is hit leads
        // back to the right tile.
        Assert.All(tiles, t =>
        {
            Assert.Same(t.Transform, t.myPrefab!.Transform.Parent);
            Assert.Same(t.SceneObject, t.myPrefab.GetComponentInChildren<GroundCollider>()!.levelTile);
        });
    }

    /// <summary>
    /// The middle of 8 rows would be -16, but the expected origin is -14, half a 4-unit row away
    /// from it. The shift must not leak into the next start: End begins at row -8, so its middle is
    /// (-8 - 3.5) * 4 = -46, and the board ends at row -8 - 7 = -15.
    /// </summary>
    [Fact]
    public void An_even_pattern_sits_half_a_row_further_on_and_moves_the_next_start_by_its_length()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 8, columns: 1);
        world.AddPattern("End", Pattern.Type.End, columns: 1);
        var board = world.LoadBoardScene();
        // A length of 1 is already covered by the start pattern, so no middle pattern is drawn and
        // End follows directly.
        board.minBoardLength = 1;

        board.SetupScene(1);

        Assert.Equal([-14f, -46f], board.SpawnedPatterns.Select(p => p.Transform.LocalPosition.Z));
        Assert.Equal(-15f, board.NewPatternStartZ);
    }

    /// <summary>
    /// The rows sit on both sides of each power of two, where a rounding error would show: 15 must
    /// still give 3 and 16 must give 4. Level 1 gives 0, a level without enemy patterns.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    [InlineData(31, 4)]
    [InlineData(32, 5)]
    [InlineData(1024, 10)]
    public void The_enemy_budget_is_log2_of_the_level_cut_to_an_integer(int level, int budget) =>
        Assert.Equal(budget, BoardManager.EnemyBudget(level));

    /// <summary>
    /// An interval of 0 must be caught before any remainder is taken, since an integer remainder by
    /// zero throws. A negative interval still works as a divisor: 3 % -1 is 0, so level 3 counts as
    /// a boss level.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(10, 5, true)]
    [InlineData(6, 3, true)]
    [InlineData(7, 3, false)]
    [InlineData(5, 0, false)]
    [InlineData(3, -1, true)]
    public void Boss_levels_are_multiples_of_the_interval_and_an_interval_of_0_has_none(int level, int interval, bool boss)
    {
        var board = new BoardManager { levelIntervalTillBoss = interval };
        Assert.Equal(boss, board.IsBossLevel(level));
    }

    /// <summary>
    /// The two buckets change tier at different levels. Plain patterns turn Medium at level 5
    /// itself, while the boss level 5 still draws from EnemyEasyBoss and enemies turn Medium at
    /// level 6; the same happens at 15 and 16. Level 1 has no enemy bucket because its budget is 0.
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
    public void Middle_patterns_come_from_the_tier_of_the_level(int level, string? enemyBucket, string plainBucket)
    {
        var world = new LevelWorld(seed: (ulong)level);
        // Patterns that count 0 enemies never use up the budget, so enemy patterns stay available
        // along the whole board and both buckets get a chance to appear.
        AddOneRowPatterns(world, enemyCount: 0);
        var board = world.LoadBoardScene();
        board.minBoardLength = 40;

        board.SetupScene(level);

        var middles = board.SpawnedPatterns.Skip(1).SkipLast(1).Select(p => p.Name).ToList();
        // With one row per pattern, the start covers 1 of the 40 rows and the middles the other
        // 39. The end pattern comes on top of minBoardLength.
        Assert.Equal(39, middles.Count);
        var expected = enemyBucket is null ? new[] { plainBucket } : [enemyBucket, plainBucket];
        Assert.All(middles, name => Assert.Contains(name, expected));
        // The check runs in both directions: no middle may come from a foreign bucket, and each
        // expected bucket must turn up at least once.
        Assert.All(expected, name => Assert.Contains(name, middles));
    }

    /// <summary>
    /// Level 3 has a budget of 1 (log2 of 3, cut). The budget is compared before a pattern is
    /// drawn, not against the pattern's own count, so the first one with 3 enemies is accepted; it
    /// then overspends the budget, and the remaining middles are plain.
    /// </summary>
    [Fact]
    public void An_enemy_pattern_over_the_budget_is_still_placed_and_no_further_one_is_drawn()
    {
        var world = new LevelWorld(seed: 3);
        AddOneRowPatterns(world, enemyCount: 3);
        var board = world.LoadBoardScene();
        board.minBoardLength = 40;

        board.SetupScene(3);

        Assert.Single(board.SpawnedPatterns, p => p.Name == "EnemyEasy");
    }

    /// <summary>
    /// Gaps in the catalog must not stop the build. Each missing kind is skipped with its own
    /// warning, and the character still appears because its marker belongs to the start pattern.
    /// </summary>
    [Fact]
    public void A_catalog_without_middle_and_end_patterns_gives_a_short_board_and_warnings()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 1);
        var board = world.LoadBoardScene();

        board.SetupScene(1);

        Assert.Equal(["Start"], board.SpawnedPatterns.Select(p => p.Name));
        Assert.True(world.Runtime.Log.Contains("BoardManager: no middle pattern was found for level 1; the board goes on to its end pattern."));
        Assert.True(world.Runtime.Log.Contains("BoardManager: no end pattern was found, so this board has no goal."));
        Assert.NotNull(board.activeCharacter);
    }

    [Fact]
    public void Clearing_the_board_returns_visuals_and_bullets_to_the_pool_and_leaves_no_pattern()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 3);
        world.AddPattern("Easy", Pattern.Type.Easy, columns: 3);
        world.AddPattern("End", Pattern.Type.End, columns: 3);
        var board = world.LoadBoardScene();
        board.SetupScene(1);
        world.Host.Step();

        var tiles = world.Container.GetComponentsInChildren<LevelTiles>();
        var cells = world.Container.GetComponentsInChildren<GroundCollider>();
        // Marking all cells as occupied gives the clearing something to undo; a visual that went
        // back to the pool still occupied would block its cell on the next board.
        cells.ForEach(c => c.occupied = true);
        var enemy = new SceneObject(world.Runtime, "Enemy");
        enemy.AddComponent(new XOLVAIController());
        // The enemy hangs under a tile visual, which is pooled and not destroyed. Clearing
        // therefore has to remove the enemy by itself, or it would travel into the pool with the
        // cell.
        enemy.Transform.SetParent(cells[30].Transform);
        var pool = XOLVObjectPool.instance!;
        var bullet = pool.SpawnObject(world.Runtime.Templates.Get(LevelWorld.BulletPath));
        bullet.SetActive(true);
        var character = board.activeCharacter!;

        board.ClearBoard();
        world.Host.Step();

        Assert.Equal(0, world.Container.Transform.ChildCount);
        Assert.Empty(board.SpawnedPatterns);
        // The tiles must drop their reference to the visual, because the pool may hand that visual
        // to another tile.
        Assert.All(tiles, t => Assert.Null(t.myPrefab));
        Assert.All(cells, c =>
        {
            Assert.False(c.occupied);
            // Kept by the pool: on its own, or on the shelved pattern of its tile.
            Assert.Same(pool.Transform, c.Transform.Root);
            Assert.False(c.SceneObject.ActiveInHierarchy);
        });
        // The bullet is shelved, not destroyed: it hangs under the pool, and a search for Bullet
        // components no longer finds it. Enemy and character, by contrast, cease to exist.
        Assert.Empty(world.Runtime.FindComponents<Bullet>());
        Assert.Same(pool.Transform, bullet.Transform.Parent);
        Assert.False(enemy.Exists());
        Assert.False(character.Exists());
    }

    [Fact]
    public void A_board_that_fits_the_view_keeps_the_camera_centred()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 3);
        world.AddPattern("End", Pattern.Type.End, gridZ: 3);
        var board = world.LoadBoardScene();
        board.minBoardLength = 1;
        var before = world.CameraObject.Transform.Position;

        board.SetupScene(1);
        world.Host.RunFor(1f);

        Assert.False(board.BoardOverflow);
        // Two patterns of 3 rows make 6, so the middle of the board lies 6 * 0.5 * 4 = 12 units
        // towards negative Z. The camera moves by that amount once and stays there while time
        // runs.
        var centred = before + new Vector3(0f, 0f, -6f * 0.5f * PatternSettings.tiledSize);
        Assert.Equal(centred, world.CameraObject.Transform.Position);
        Assert.Equal(centred, board.CameraXMaxPosition);
    }

    /// <summary>
    /// The camera starts at CameraXMaxPosition and ends at CameraXMinPosition, since the board runs
    /// towards negative Z and its start has the larger value. With a board of at least 60 rows the
    /// two lie far apart.
    /// </summary>
    [Fact]
    public void A_long_board_pans_the_camera_from_its_start_to_its_end_as_the_character_advances()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("Easy", Pattern.Type.Easy);
        world.AddPattern("End", Pattern.Type.End);
        var board = world.LoadBoardScene();
        board.minBoardLength = 60;
        var camera = world.CameraObject.Transform;

        board.SetupScene(1);
        // The character must find its cell, or it falls and its fall holds it where it was.
        var controller = board.activeCharacter!.GetComponent<XOLVCharacterController>()!;
        controller.groundLayerMask = Layers.GroundMask;
        controller.groundOffset = TileVisuals.CharacterGroundOffset;

        Assert.True(board.BoardOverflow);
        Assert.True(board.XMax > 1f);
        Assert.True(board.CameraXMaxPosition.Z > board.CameraXMinPosition.Z);
        Assert.Equal(board.CameraXMaxPosition, camera.Position);

        world.Host.RunFor(1f);
        Assert.Equal(board.CameraXMaxPosition, camera.Position);

        var character = board.activeCharacter!.Transform;
        // NewPatternStartZ is negative and counted in rows, so multiplying by tiledSize gives the
        // world offset over the full board length. Halfway along it, Progress must read about 0.5.
        var end = character.Position + new Vector3(0f, 0f, board.NewPatternStartZ * PatternSettings.tiledSize);
        character.Position = Vector3.Lerp(character.Position, end, 0.5f);
        world.Host.RunFor(10f);
        Assert.Equal(0.5f, board.Progress, 0.01f);

        // The pan eases in, so what is left of it after a while is a share of its length.
        character.Position = end;
        world.Host.RunFor(10f);
        var pan = Vector3.Distance(board.CameraXMaxPosition, board.CameraXMinPosition);
        // An eased pan approaches its end without quite reaching it, so the tolerance is 0.05
        // percent of the pan's length and not an exact match.
        Assert.True(Vector3.Distance(board.CameraXMinPosition, camera.Position) < 0.0005f * pan, $"camera at {camera.Position}, end {board.CameraXMinPosition}");
    }

    /// <summary>
    /// The pan eases in physics steps (50 a second) while frames come 60 a second: the camera must still
    /// move in every frame, by about the same amount, or the board judders against what moves every frame
    /// (a step, a rider on a platform).
    /// </summary>
    [Fact]
    public void The_panning_camera_moves_evenly_in_every_frame_not_only_in_frames_with_a_physics_step()
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start);
        world.AddPattern("Easy", Pattern.Type.Easy);
        world.AddPattern("End", Pattern.Type.End);
        var board = world.LoadBoardScene();
        board.minBoardLength = 60;
        board.SetupScene(1);
        var controller = board.activeCharacter!.GetComponent<XOLVCharacterController>()!;
        controller.groundLayerMask = Layers.GroundMask;
        controller.groundOffset = TileVisuals.CharacterGroundOffset;
        world.Host.Step();

        var character = board.activeCharacter!.Transform;
        // Jumping the character half a board ahead gives the camera a long way to go, so it is
        // still panning throughout the frames measured below.
        character.Position += new Vector3(0f, 0f, board.NewPatternStartZ * PatternSettings.tiledSize * 0.5f);
        world.Host.RunFor(0.5f);
        var camera = world.CameraObject.Transform;
        var moves = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            var before = camera.Position.Z;
            world.Host.Step();
            // The camera travels towards negative Z, so before minus after is positive for a
            // forward move.
            moves.Add(before - camera.Position.Z);
        }

        var mean = moves.Average();
        Assert.True(mean > 0f);
        // At 50 physics steps to 60 frames, a camera moved only by physics would stand still in
        // about every sixth frame, and a move of 0 falls below 0.6 of the mean. The width of the
        // band leaves room for the easing, which makes later moves smaller.
        Assert.All(moves, m => Assert.InRange(m, 0.6f * mean, 1.4f * mean));
    }

    /// <summary>One single-column, one-row pattern per bucket, every entrance open.</summary>
    internal static void AddOneRowPatterns(LevelWorld world, int enemyCount)
    {
        // One row per pattern makes the number of patterns equal to the number of rows, so a test
        // can work out the middles from minBoardLength.
        world.AddPattern("Start", Pattern.Type.Start, gridZ: 1, columns: 1);
        world.AddPattern("End", Pattern.Type.End, gridZ: 1, columns: 1);
        world.AddPattern("Connector", Pattern.Type.Connector, gridZ: 1, columns: 1);
        world.AddPattern("Easy", Pattern.Type.Easy, gridZ: 1, columns: 1);
        world.AddPattern("Medium", Pattern.Type.Medium, gridZ: 1, columns: 1);
        world.AddPattern("Hard", Pattern.Type.Hard, gridZ: 1, columns: 1);
        (string Name, Pattern.EnemyType Type)[] enemies =
        [
            ("EnemyEasy", Pattern.EnemyType.Easy),
            ("EnemyEasyBoss", Pattern.EnemyType.Easy_Boss),
            ("EnemyMedium", Pattern.EnemyType.Medium),
            ("EnemyMediumBoss", Pattern.EnemyType.Medium_Boss),
            ("EnemyHard", Pattern.EnemyType.Hard),
            ("EnemyHardBoss", Pattern.EnemyType.Hard_Boss),
        ];
        // All enemy buckets share one enemyCount: 0 leaves the budget untouched, while a count
        // above the budget spends it with the first pattern.
        foreach (var (name, type) in enemies)
        {
            world.AddPattern(name, Pattern.Type.Enemy, gridZ: 1, enemyCount: enemyCount, enemyType: type, columns: 1);
        }
    }
}
