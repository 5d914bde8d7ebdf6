/*
 * Tests enemy pattern files at two levels: the shipped buckets as a whole, and small files written
 * in the test. The first loads the full catalog and compares each pattern's declared enemyCount
 * with what its prototype contains. The others pass text through PatternWorld.Add, which yields a
 * template, or null and a warning when the file is refused.
 */
using Cryptstep.Content.Enemies;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>Enemies in pattern files: the shipped enemy buckets, and placing enemies and spawn lifts by text.</summary>
public class EnemyPatternTests
{
    [Fact]
    public void Every_enemy_bucket_holds_three_patterns_or_more_each_counting_exactly_the_enemies_it_brings_and_bosses_bring_a_boss()
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(patterns: true));
        var catalog = new SceneObject(runtime, "PatternLoader").AddComponent(new PatternLoader { patternLocation = "Patterns" });
        catalog.LoadPatterns();
        var bosses = EnemyTemplates.All.Where(r => r.Boss).Select(r => r.Name).ToHashSet();

        List<Template>[] buckets =
        [
            catalog.enemyEasyPatterns, catalog.enemyEasyBossPatterns, catalog.enemyMediumPatterns,
            catalog.enemyMediumBossPatterns, catalog.enemyHardPatterns, catalog.enemyHardBossPatterns,
        ];
        Assert.All(buckets, b => Assert.True(b.Count >= 3, $"a bucket holds {b.Count}"));
        // The buckets above alternate between normal and boss, so an odd index marks a boss
        // bucket. A new bucket must keep that order or this check reads it wrongly.
        foreach (var (bucket, boss) in buckets.Select((b, i) => (b, i % 2 == 1)))
        {
            foreach (var template in bucket)
            {
                var root = template.GetPrototype(runtime);
                // Placed enemies are direct children of the pattern root, while lifts are searched
                // for at any depth.
                var placed = root.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<XOLVAIController>() is not null).ToList();
                var lifts = root.GetComponentsInChildren<EnemySpawnPoint>();
                // The declared count has to include enemies that appear later: two placed ones and
                // a lift that spawns three need enemyCount 5. The board budgets with this number,
                // so a wrong one would distort its draws.
                Assert.Equal(placed.Count + lifts.Sum(l => l.numberOfEnemiesToSpawn), root.GetComponent<Pattern>()!.enemyCount);
                Assert.All(lifts, l => Assert.NotEmpty(l.spawnEnemyTypes));
                // A boss is recognised by its template name among the placed enemies; what a lift
                // may spawn is not considered here.
                Assert.Equal(boss, placed.Any(o => bosses.Contains(o.Name)));
            }
        }
    }

    [Fact]
    public void A_file_places_enemies_by_symbol_or_by_template_and_sets_up_spawn_lifts_with_lists_of_enemies()
    {
        var world = new PatternWorld();
        var template = world.Add("E_Test.pattern", """
            type = Enemy
            enemyCount = 5
            grid
            ###...###
            #E.W.M.L#
            ###...###
            end
            at 1,1 enemyPrefab = Enemies/SlimeKing
            at 7,1 spawnEnemyTypes = Enemies/Bat Enemies/Slime
            at 7,1 numberOfEnemiesToSpawn = 2
            """);
        Assert.Empty(world.Warnings);

        var root = world.Runtime.Instantiate(template!);

        var enemies = root.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<XOLVAIController>() is not null).ToList();
        // The order follows the grid row from left to right. The first name shows that enemyPrefab
        // at 1,1 replaces the enemy its symbol would place, while the other two keep the one given
        // by their symbols.
        Assert.Equal(["SlimeKing", "Bat", "Slime"], enemies.Select(e => e.Name));
        Assert.All(enemies, e => Assert.True(e.GetComponent<XOLVAIController>()!.activate));
        // Column 1 of 9 lies three columns left of the middle one, so x = (1 - 4) * 4 = -12; row 1
        // of 3 is the middle row, hence z = 0.
        Assert.Equal(new System.Numerics.Vector3(-12f, PatternSettings.playerYOffset, 0f), enemies[0].Transform.LocalPosition);
        var lift = root.GetComponentsInChildren<EnemySpawnPoint>().Single();
        Assert.Equal([EnemyTemplates.BatPath, EnemyTemplates.SlimePath], lift.spawnEnemyTypes.Select(t => t.Path));
        Assert.NotNull(lift.spawnLight);
        Assert.NotNull(lift.clearLight);
        Assert.Equal(2, lift.numberOfEnemiesToSpawn);
    }

    [Fact]
    public void A_spawn_list_naming_an_unknown_enemy_is_refused_with_its_line()
    {
        var world = new PatternWorld();
        // The spawn list stands on the fifth line of this text, which is the number the warning
        // must carry. One unknown name refuses the whole file, even beside a valid one.
        var template = world.Add("E_Bad.pattern", "type = Enemy\ngrid\n###.L.###\nend\nat 4,0 spawnEnemyTypes = Enemies/Bat Enemies/Dragon\n");

        Assert.Null(template);
        var warning = Assert.Single(world.Warnings);
        Assert.Contains("E_Bad.pattern:5:", warning);
        Assert.Contains("nothing is registered at 'Enemies/Dragon'", warning);
    }
}
