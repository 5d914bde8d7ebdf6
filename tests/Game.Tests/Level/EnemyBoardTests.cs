/*
 * Tests the board's use of enemy patterns over many builds: how often they are drawn, which
 * buckets serve boss levels, and whether clearing removes the enemies. The loops load one scene
 * and keep its BoardManager as a source of settings; FreshBoard then makes a new board from it for
 * each seed. These boards share the scene's pattern container and runtime, so each round must run
 * SetupScene, its checks, ClearBoard and a host step before the next board is built.
 */
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Game.Tests.Flow;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;
using Xunit.Abstractions;

namespace Cryptstep.Game.Tests.Level;

/// <summary>How the level board uses the enemy buckets: the budget's odds, the boss rule, and clearing enemies away.</summary>
public class EnemyBoardTests(ITestOutputHelper output)
{
    /// <summary>
    /// With budget b the first middle pattern is an enemy pattern when a draw r in [0, b] exceeds 0.5: with
    /// probability (b − 0.5) / b. Measured over many seeds on boards of one middle pattern; the bound is four
    /// standard deviations of the count.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(16, 4)]
    public void An_enemy_pattern_is_drawn_with_the_odds_the_budget_gives(int level, int budget)
    {
        var world = new LevelWorld();
        world.AddPattern("Start", Pattern.Type.Start, columns: 1);
        world.AddPattern("Plain", Pattern.Type.Easy, columns: 1);
        // Any entrance or tier rule aside, the draw is between this pattern and Plain. Its 9
        // enemies exceed each budget tested, which must not lower its odds, as the first draw
        // looks only at the budget.
        world.AddPattern("Enemies", Pattern.Type.Enemy, enemyCount: 9, columns: 1);
        world.AddPattern("End", Pattern.Type.End, columns: 1);
        world.LoadBoardScene();
        Assert.Equal(budget, BoardManager.EnemyBudget(level));

        const int trials = 1200;
        var enemy = 0;
        for (var seed = 1; seed <= trials; seed++)
        {
            var board = FreshBoard(world.Runtime, world.Board, (ulong)seed);
            board.SetupScene(level);
            // Exactly three patterns means one middle, so index 1 is the result of the first draw,
            // made with the budget unspent.
            Assert.Equal(3, board.SpawnedPatterns.Count);
            enemy += board.SpawnedPatterns[1].Name == "Enemies" ? 1 : 0;
            board.ClearBoard();
            // The step lets the cleared board go before the next one is built in the same
            // container.
            world.Host.Step();
        }

        // For budget 1, p is 0.5 and sigma is sqrt(0.25 / 1200), about 0.0144, so a share from
        // about 0.442 to 0.558 passes. For budget 4, p rises to 0.875 and sigma falls to about
        // 0.0095. The seeds are fixed, so the draws repeat from run to run.
        var p = (budget - 0.5) / budget;
        var sigma = Math.Sqrt(p * (1 - p) / trials);
        output.WriteLine($"level {level}, budget {budget}: {enemy} of {trials} boards drew the enemy pattern ({enemy / (double)trials:F3}); (b - 0.5) / b = {p:F3}, sigma {sigma:F3}");
        Assert.InRange(enemy / (double)trials, p - (4 * sigma), p + (4 * sigma));
    }

    [Fact]
    public void Boss_levels_draw_their_enemy_patterns_from_the_boss_buckets_only_and_other_levels_never_do()
    {
        var (host, scene) = ShippedLevelScene();
        var drawn = new Dictionary<bool, int> { [true] = 0, [false] = 0 };
        // Level 1 is left out because its budget is 0 and it draws no enemy pattern.
        for (var level = 2; level <= 40; level++)
        {
            for (var seed = 1; seed <= 8; seed++)
            {
                // At most 8 seeds per level keep level * 100 + seed unique, so no two boards
                // repeat the same random sequence.
                var board = FreshBoard(host.Runtime, scene, (ulong)((level * 100) + seed));
                board.SetupScene(level);
                var boss = board.IsBossLevel(level);
                foreach (var record in board.SpawnedPatterns.Select(p => p.GetComponent<Pattern>()!).Where(r => r.type == Pattern.Type.Enemy))
                {
                    var bossPattern = record.enemyType is Pattern.EnemyType.Easy_Boss or Pattern.EnemyType.Medium_Boss or Pattern.EnemyType.Hard_Boss;
                    Assert.True(boss == bossPattern, $"level {level} drew {record.SceneObject.Name}");
                    drawn[boss]++;
                }

                board.ClearBoard();
                host.Step();
            }
        }

        // Without these minimums the test could pass on boards that drew no enemy pattern at all.
        Assert.True(drawn[true] > 20 && drawn[false] > 100, $"boss {drawn[true]}, other {drawn[false]}");
    }

    [Fact]
    public void Levels_1_to_100_build_from_the_shipped_library_without_a_warning_and_clear_without_leaving_an_enemy()
    {
        var (host, scene) = ShippedLevelScene();
        var enemyLevels = 0;
        for (var level = 1; level <= 100; level++)
        {
            var board = FreshBoard(host.Runtime, scene, (ulong)level);
            board.SetupScene(level);

            // A few seconds of play: placed enemies hunt the idle player and spawn lifts raise theirs.
            host.RunFor(level % 10 == 0 ? 6f : 0.5f);
            enemyLevels += host.Runtime.FindComponents<XOLVAIController>().Count > 0 ? 1 : 0;
            var patterns = board.SpawnedPatterns.Select(p => p.GetComponent<Pattern>()!).ToList();
            // Neighbours must share an entrance bit. The loop covers the joints from the start
            // pattern to the last middle one and leaves out the joint into the end pattern.
            for (var i = 1; i < patterns.Count - 1; i++)
            {
                Assert.True((patterns[i - 1].topEntrances & patterns[i].bottomEntrances) > 0, $"level {level}: {patterns[i - 1].Name} does not open into {patterns[i].Name}");
            }

            board.ClearBoard();
            host.Step();
            Assert.Empty(host.Runtime.FindComponents<XOLVAIController>());
            Assert.Empty(host.Runtime.FindComponents<Bullet>());
        }

        // The log gathers entries from all 100 levels, so a single warning or error in any build,
        // play or clearing fails the test here.
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.True(enemyLevels > 50, $"only {enemyLevels} levels had enemies");
    }

    [Fact]
    public void Clearing_the_board_takes_placed_and_spawned_enemies_with_it_and_frees_their_cells()
    {
        // The enemies are walled off from the player, who only has to be there for the lift to work.
        var start = PatternWorld.Text("Start", "###...###", "##E#L#W##", "#########", "###...###", "###.S.###");
        var host = TestWorld.Host(TestWorld.Game(patterns: true, patternTexts: [("Start_Crowded.pattern", start)]));
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        // With the other start patterns removed, the board has to pick the crowded one. This must
        // happen after LoadPatterns, which fills the list, and before SetupScene, which draws from
        // it.
        PatternLoader.instance.startPatterns.RemoveAll(t => t.Name != "Start_Crowded");
        var board = host.Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!;
        board.SetupScene(1);
        var spawn = host.Runtime.FindComponents<EnemySpawnPoint>().Single();
        Assert.True(host.RunUntil(() => spawn.spawnTopUp, 600));
        // The pattern places two enemies, E and W, and the lift L adds one, which makes three.
        // Waiting for spawnTopUp ensures that the spawned one is on the board before it is
        // cleared.
        Assert.Equal(3, host.Runtime.FindComponents<XOLVAIController>().Count);

        board.ClearBoard();
        host.Step();

        Assert.Empty(host.Runtime.FindComponents<XOLVAIController>());
        Assert.Empty(spawn.activeSpawnedEnemies);
    }

    /// <summary>
    /// Loading the scene comes first, because PatternLoader.instance and the board object are
    /// looked up afterwards. The returned board is not built, so callers can use it as the source
    /// for FreshBoard.
    /// </summary>
    private static (HeadlessHost Host, BoardManager Scene) ShippedLevelScene()
    {
        var host = new HeadlessHost(new CryptstepGame { LoadSounds = false }, seed: 1);
        host.LoadScene(LevelScene.Name);
        PatternLoader.instance!.LoadPatterns();
        return (host, host.Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!);
    }

    /// <summary>A new board like the scene's (a board builds once), with the world's randomness seeded afresh.</summary>
    private static BoardManager FreshBoard(Runtime runtime, BoardManager scene, ulong seed)
    {
        // Reseeding before SetupScene makes a board depend on its seed and level, not on how much
        // randomness earlier boards used. Fields that are not copied below keep BoardManager's own
        // defaults.
        runtime.Random.Reseed(seed);
        return new SceneObject(runtime, "Board").AddComponent(new BoardManager
        {
            characterPrefab = scene.characterPrefab,
            patternParentContainer = scene.patternParentContainer,
            initialCharacterRotation = scene.initialCharacterRotation,
            movementStyle = scene.movementStyle,
        });
    }
}
