/*
 * Checks how PatternLoader sorts pattern templates into buckets, picks one whose openings fit a
 * requested bit mask, and falls back to another bucket when none fits. The selection tests fill
 * the public bucket lists directly and tally repeated draws by template name, while the loading
 * tests add pattern texts to the world and call LoadPatterns. The fallback tests reach getters and
 * buckets by reflection, so they depend on the naming scheme of those members. xUnit builds a new
 * instance for each test case, so the world, its warnings and the catalog's lists start afresh
 * each time.
 */
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Game.Tests.TestSupport;

namespace Cryptstep.Game.Tests.Level;

public class PatternLoaderTests
{
    private readonly PatternWorld _world = new();
    private readonly PatternLoader _catalog;

    public PatternLoaderTests()
    {
        _catalog = _world.NewCatalog();
    }

    /// <summary>
    /// The factory builds a bare scene object, because these tests tell templates apart by name
    /// alone.
    /// </summary>
    private Template T(string name) => new(name, rt => new SceneObject(rt, name));

    /// <summary>
    /// Adds to both lists in step: the mask at index i belongs to the template at index i, so the
    /// two must stay equally long.
    /// </summary>
    private static void Fill(List<Template> bucket, List<int> entrances, params (Template Template, int Mask)[] patterns)
    {
        foreach (var (template, mask) in patterns)
        {
            bucket.Add(template);
            entrances.Add(mask);
        }
    }

    /// <summary>
    /// Tallies n draws by name. A null result is counted under "none", so comparing the whole
    /// dictionary also proves that no draw came back empty.
    /// </summary>
    private static Dictionary<string, int> Draw(int n, Func<Template?> getter)
    {
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < n; i++)
        {
            var name = getter()?.Name ?? "none";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        return counts;
    }

    [Fact]
    public void An_empty_hard_bucket_falls_back_to_medium_with_the_same_openings_then_to_a_random_connector()
    {
        Fill(_catalog.mediumPatterns, _catalog.mediumPatterns_Entrances, (T("m1"), 0b001), (T("m2"), 0b010));
        _catalog.connectorPatterns.AddRange([T("c1"), T("c2")]);

        Assert.Equal(new Dictionary<string, int> { ["m2"] = 200 }, Draw(200, () => _catalog.GetHardPattern(0b010)));

        // Both lists are emptied together to keep their indexes paired; with medium empty too, the
        // hard request has to go on to the connectors.
        _catalog.mediumPatterns.Clear();
        _catalog.mediumPatterns_Entrances.Clear();
        var counts = Draw(200, () => _catalog.GetHardPattern(0b010));
        // Keys are sorted because their order in the dictionary depends on which template happened
        // to be drawn first.
        Assert.Equal(["c1", "c2"], counts.Keys.Order());
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void Masks_one_two_four_asked_for_two_always_give_the_second_and_asked_for_eight_a_connector()
    {
        Fill(_catalog.easyPatterns, _catalog.easyPatterns_Entrances, (T("e1"), 1), (T("e2"), 2), (T("e4"), 4));
        _catalog.connectorPatterns.Add(T("c"));

        Assert.Equal(new Dictionary<string, int> { ["e2"] = 300 }, Draw(300, () => _catalog.GetEasyPattern(2)));
        // 8 shares no bit with 1, 2 or 4, so nothing in the easy bucket fits.
        Assert.Equal(new Dictionary<string, int> { ["c"] = 50 }, Draw(50, () => _catalog.GetEasyPattern(8)));
    }

    [Fact]
    public void Any_entrance_picks_uniformly_over_the_bucket_and_an_empty_bucket_gives_none_without_fallback()
    {
        // "b" has mask 0 and could never fit a real request, so its appearance below shows that -1
        // skips the mask test altogether.
        Fill(_catalog.easyPatterns, _catalog.easyPatterns_Entrances, (T("a"), 1), (T("b"), 0), (T("c"), 256));
        _catalog.connectorPatterns.Add(T("connector"));

        var counts = Draw(3000, () => _catalog.GetEasyPattern(-1));
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        // Each of the three expects 1000 of 3000 draws with a standard deviation of about 26, so
        // the range allows nearly four deviations either way.
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));

        // The connector added above is available, so null here shows that -1 does not walk the
        // fallback chain.
        Assert.Null(_catalog.GetMediumPattern(-1));
        Assert.Null(_catalog.GetEnemyHardBossPattern(-1));
        Assert.Empty(_world.Warnings);
    }

    /// <summary>
    /// Each row names a getter, the bucket it falls back to and the expected connector. One of the
    /// last two is always empty: an empty bucket name means the getter goes straight to the
    /// connectors.
    /// </summary>
    public static TheoryData<string, string, string> FallbackTable => new()
    {
        { nameof(PatternLoader.GetEasyPattern), "", "connector" },
        { nameof(PatternLoader.GetMediumPattern), nameof(PatternLoader.easyPatterns), "" },
        { nameof(PatternLoader.GetHardPattern), nameof(PatternLoader.mediumPatterns), "" },
        { nameof(PatternLoader.GetEnemyEasyPattern), "", "connector" },
        { nameof(PatternLoader.GetEnemyEasyBossPattern), nameof(PatternLoader.enemyEasyPatterns), "" },
        { nameof(PatternLoader.GetEnemyMediumPattern), nameof(PatternLoader.enemyEasyPatterns), "" },
        { nameof(PatternLoader.GetEnemyMediumBossPattern), nameof(PatternLoader.enemyEasyBossPatterns), "" },
        { nameof(PatternLoader.GetEnemyHardPattern), nameof(PatternLoader.enemyMediumPatterns), "" },
        { nameof(PatternLoader.GetEnemyHardBossPattern), nameof(PatternLoader.enemyMediumBossPatterns), "" },
    };

    /// <summary>Each getter's bucket holds one pattern that does not fit; the fallback bucket holds one that does.</summary>
    [Theory]
    [MemberData(nameof(FallbackTable))]
    public void A_bucket_without_a_fitting_pattern_asks_its_fallback_with_the_same_openings(string getter, string fallbackBucket, string connector)
    {
        var own = OwnBucket(getter);
        Fill(Bucket(own), Entrances(own), (T("misfit"), 0b100));
        // Present in every row, so a getter that skipped its fallback bucket would return
        // "connector" and fail.
        _catalog.connectorPatterns.Add(T("connector"));
        var expected = connector;
        if (fallbackBucket.Length > 0)
        {
            // A misfit in the fallback too, so only the same openings pick the right one.
            Fill(Bucket(fallbackBucket), Entrances(fallbackBucket), (T("fallback misfit"), 0b100), (T("fallback"), 0b011));
            expected = "fallback";
        }

        var method = typeof(PatternLoader).GetMethod(getter)!;
        // Picks are random, so one call could hit the right template by luck; twenty make that
        // very unlikely. The request 0b010 overlaps 0b011 but not 0b100, so a fit needs a shared
        // bit, not equal masks.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(expected, ((Template?)method.Invoke(_catalog, [0b010]))?.Name);
        }
    }

    /// <summary>
    /// Derives the field name from the getter: "GetEnemyEasyPattern" loses "Get", its "E" is
    /// lowered and the ending becomes plural, giving "enemyEasyPatterns".
    /// </summary>
    private static string OwnBucket(string getter) =>
        char.ToLowerInvariant(getter[3]) + getter[4..].Replace("Pattern", "Patterns", StringComparison.Ordinal);

    /// <summary>
    /// Returns the catalog's own list, so filling it changes what the getters see. The lookup is by
    /// name, so renaming a field fails only at run time.
    /// </summary>
    private List<Template> Bucket(string field) => (List<Template>)typeof(PatternLoader).GetField(field)!.GetValue(_catalog)!;

    private List<int> Entrances(string field) => (List<int>)typeof(PatternLoader).GetField(field + "_Entrances")!.GetValue(_catalog)!;

    [Theory]
    [InlineData(nameof(PatternLoader.GetStartPattern), "There are no Start patterns")]
    [InlineData(nameof(PatternLoader.GetEndPattern), "There are no End patterns")]
    [InlineData(nameof(PatternLoader.GetConnectorPattern), "There are no Connector patterns")]
    [InlineData(nameof(PatternLoader.GetIntroductoryPattern), "There are no Introductory patterns")]
    public void An_empty_plain_bucket_warns_and_gives_none(string getter, string warning)
    {
        Assert.Null(typeof(PatternLoader).GetMethod(getter)!.Invoke(_catalog, null));
        Assert.Equal([warning], _world.Warnings);
    }

    [Fact]
    public void An_empty_connector_bucket_ends_every_chain_with_its_warning()
    {
        // The request passes through hard boss, medium boss, easy boss and easy, all empty, before
        // reaching the connectors; only that last stop warns.
        Assert.Null(_catalog.GetEnemyHardBossPattern(1));
        Assert.Equal(["There are no Connector patterns"], _world.Warnings);
    }

    [Fact]
    public void Loading_sorts_templates_into_buckets_with_their_near_end_entrances_once()
    {
        _world.Add("A_Start.pattern", PatternWorld.Text("Start", "...._....", "....S...."));
        _world.Add("B_Easy.pattern", PatternWorld.Text("Easy", ".........", "###.#####"));
        // Written out by hand to set the enemy keys; Hard_Boss must land in the boss bucket and
        // leave the plain hard one empty.
        _world.Add("C_Boss.pattern", "type = Enemy\nenemyType = Hard_Boss\nenemyCount = 3\n" + "grid\n.........\n#####...#\nend\n");
        _world.Add("D_End.pattern", PatternWorld.Text("End", "####G####", "........."));
        _world.Add("E_Connector.pattern", PatternWorld.Text("Connector", "........."));
        // Registered outside the pattern folder, so it must not show up in the catalog despite its
        // name.
        _world.Runtime.Templates.Register("Elsewhere/Easy", rt => new SceneObject(rt, "x"));

        _catalog.LoadPatterns();
        // The repeat call must change nothing: one log line, and each template listed once.
        _catalog.LoadPatterns();

        Assert.Equal(1, _world.Runtime.Log.Count("Loading Patterns...", LogLevel.Info));
        Assert.Equal(["A_Start", "B_Easy", "C_Boss", "D_End", "E_Connector"], _catalog.patterns.Select(p => p.Name));
        Assert.Equal(["A_Start"], _catalog.startPatterns.Select(p => p.Name));
        Assert.Equal(["B_Easy"], _catalog.easyPatterns.Select(p => p.Name));
        // The last grid row is the near end, and column i sets bit i: "###.#####" is open at
        // column 3, giving 8. The boss row "#####...#" is open at 5 to 7, giving 224.
        Assert.Equal([0b000001000], _catalog.easyPatterns_Entrances);
        Assert.Equal(["C_Boss"], _catalog.enemyHardBossPatterns.Select(p => p.Name));
        Assert.Equal([0b011100000], _catalog.enemyHardBossPatterns_Entrances);
        Assert.Empty(_catalog.enemyHardPatterns);
        Assert.Equal(["D_End"], _catalog.endPatterns.Select(p => p.Name));
        Assert.Equal(["E_Connector"], _catalog.connectorPatterns.Select(p => p.Name));
        Assert.True(_catalog.patternsLoaded);
        Assert.Empty(_world.Warnings);
    }

    [Theory]
    [InlineData("Start,End,Connector", "Start, End or Connector")]
    [InlineData("Start,End", "Start or End")]
    [InlineData("Connector", "Connector")]
    public void A_catalog_without_a_start_end_or_connector_pattern_says_so_once_at_load(string absent, string missing)
    {
        var texts = new Dictionary<string, string>
        {
            ["Start"] = PatternWorld.Text("Start", "....S...."),
            ["End"] = PatternWorld.Text("End", "....G...."),
            ["Connector"] = PatternWorld.Text("Connector", "........."),
        };
        // Keeps the catalog from being empty, so the warning concerns the missing kinds only.
        _world.Add("Easy.pattern", PatternWorld.Text("Easy", "........."));
        foreach (var kind in texts.Keys.Except(absent.Split(',')))
        {
            _world.Add(kind + ".pattern", texts[kind]);
        }

        _catalog.LoadPatterns();

        Assert.Equal([$"The pattern catalog under 'Patterns' has no {missing} patterns; every board needs a start, an end and a connector pattern"], _world.Warnings);
    }

    [Fact]
    public void The_first_catalog_is_the_instance_and_survives_scene_loads_and_a_second_removes_itself()
    {
        Assert.Same(_catalog, PatternLoader.instance);
        Assert.True(_catalog.SceneObject.SurvivesSceneLoads);

        var second = _world.NewCatalog();
        // The duplicate's removal is checked only after a frame has run.
        _world.Runtime.Frame(0.02f);

        Assert.Same(_catalog, PatternLoader.instance);
        Assert.False(second.SceneObject.Exists());
    }
}
