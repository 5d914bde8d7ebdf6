using Cryptstep.Content;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>The pattern files the game ships, read as the game reads them.</summary>
public class ShippedPatternTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    private readonly Runtime _runtime;
    private readonly PatternLoader _catalog;
    private readonly Dictionary<string, PatternDefinition> _definitions = [];
    private readonly Dictionary<string, string> _texts = [];

    public ShippedPatternTests()
    {
        _runtime = TestWorld.Runtime(TestWorld.Game(patterns: true, models: true));
        var kinds = TestWorld.Kinds(_runtime);
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "Patterns"), "*.pattern"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            _texts[name] = File.ReadAllText(file);
            _definitions[name] = PatternParser.Parse(name, _texts[name], kinds, _runtime.Templates);
        }

        _catalog = new SceneObject(_runtime, "PatternLoader").AddComponent(new PatternLoader { patternLocation = "Patterns" });
        _catalog.LoadPatterns();
    }

    private int Top(Template t) => t.GetPrototype(_runtime).GetComponent<Pattern>()!.topEntrances;

    private int Bottom(Template t) => t.GetPrototype(_runtime).GetComponent<Pattern>()!.bottomEntrances;

    [Fact]
    public void Every_file_loads_without_a_warning_into_a_full_library()
    {
        Assert.DoesNotContain(_runtime.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(_definitions.Count, _catalog.patterns.Length);
        var buckets = new Dictionary<string, int>
        {
            ["start"] = _catalog.startPatterns.Count,
            ["end"] = _catalog.endPatterns.Count,
            ["connector"] = _catalog.connectorPatterns.Count,
            ["introductory"] = _catalog.introductoryPatterns.Count,
            ["easy"] = _catalog.easyPatterns.Count,
            ["medium"] = _catalog.mediumPatterns.Count,
            ["hard"] = _catalog.hardPatterns.Count,
            ["enemy easy"] = _catalog.enemyEasyPatterns.Count,
            ["enemy easy boss"] = _catalog.enemyEasyBossPatterns.Count,
            ["enemy medium"] = _catalog.enemyMediumPatterns.Count,
            ["enemy medium boss"] = _catalog.enemyMediumBossPatterns.Count,
            ["enemy hard"] = _catalog.enemyHardPatterns.Count,
            ["enemy hard boss"] = _catalog.enemyHardBossPatterns.Count,
        };
        Assert.All(buckets, b => Assert.True(b.Value >= 8, $"the {b.Key} bucket holds {b.Value} patterns"));
        Assert.All(_definitions.Values, d => Assert.InRange(d.GridZ, 3, 12));
        Assert.Contains(_definitions.Values, d => d.GridZ % 2 == 0);
    }

    /// <summary>
    /// Every pattern says what it is about on its first line, and every kind of the default legend is put to
    /// use by a few patterns: a kind no pattern lays is one no player ever meets.
    /// </summary>
    [Fact]
    public void Every_pattern_opens_with_its_idea_and_every_legend_kind_is_laid_by_three_patterns_or_more()
    {
        Assert.All(_texts, t => Assert.True(t.Value.StartsWith("//", StringComparison.Ordinal), $"{t.Key} does not open with a comment"));
        var uses = new Dictionary<string, int>();
        foreach (var d in _definitions.Values)
        {
            var kinds = Cells(d).Select(p => d[p]!.Value.Kind.Name).ToHashSet();
            if (Enumerable.Range(0, d.GridZ).Any(r => Enumerable.Range(0, PatternSettings.gridX).Any(c => d[c, r] is null)))
            {
                kinds.Add(TileKinds.Hole);
            }

            foreach (var kind in kinds)
            {
                uses[kind] = uses.GetValueOrDefault(kind) + 1;
            }
        }

        Assert.All(TestWorld.Kinds(_runtime).DefaultLegend.Values, k =>
            Assert.True(uses.GetValueOrDefault(k.Name) >= 3, $"'{k.Symbol}' ({k.Name}) is laid by {uses.GetValueOrDefault(k.Name)} patterns"));
    }

    [Fact]
    public void Every_tile_of_every_pattern_takes_a_drawn_visual_and_every_walkable_one_a_bound_ground_cell()
    {
        new SceneObject(_runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        var blocking = TestWorld.Kinds(_runtime).Kinds.Where(k => !k.Walkable).SelectMany(k => k.Visuals).ToHashSet();
        foreach (var template in _catalog.patterns)
        {
            var root = _runtime.Instantiate(template);
            foreach (var tile in root.GetComponentsInChildren<LevelTiles>())
            {
                tile.Initialize();
                Assert.NotEmpty(tile.myPrefab!.GetComponentsInChildren<MeshRenderer>());
                var cell = tile.myPrefab.GetComponentInChildren<GroundCollider>();
                var path = tile.levelTilePrefab!.Path;

                // Walls, axes and shooters have no ground; coins and pots stand on a floor tile of their own cell;
                // a spawn lift is a shaft for the entrances' sake but carries the lift's cell.
                var grounded = !blocking.Contains(path) || path == EnemyVisuals.SpawnLiftPath;
                Assert.Equal(grounded && path is not (MovingTileVisuals.Coin or MovingTileVisuals.Pot), cell is not null);
                Assert.True(cell is null || cell.levelTile == tile.SceneObject);
            }
        }
    }

    [Fact]
    public void Readying_the_records_ahead_covers_every_behaviour_a_shipped_pattern_brings()
    {
        // The window's warm-up readies these before the first board; a type it leaves out is compiled as the first
        // board is laid, in the middle of a level change.
        PatternShelf.PrepareRecords();
        var types = new HashSet<Type>();
        foreach (var template in _catalog.patterns)
        {
            // What a record takes: the pattern's own behaviours and those of its tiles, the root's children with a tile.
            var pattern = _runtime.Instantiate(template);
            var own = pattern.Transform.Children.AsSpan().ToArray().Select(t => t.SceneObject).Where(o => o.GetComponent<LevelTiles>() is not null).Prepend(pattern);
            foreach (var o in own)
            {
                types.UnionWith(o.Components.AsSpan().ToArray().OfType<Behaviour>().Select(b => b.GetType()));
            }
        }

        Assert.NotEmpty(types);
        Assert.Equal(0, PatternRestorePoint.PrepareLayouts(types));
    }

    /// <summary>
    /// The board matches a middle pattern against the one before, but takes the end pattern (and a connector
    /// when a bucket has nothing that fits) without looking: so every end and connector must meet every far end.
    /// </summary>
    [Fact]
    public void Starts_chain_to_an_easy_pattern_and_every_far_end_meets_every_end_and_connector()
    {
        Assert.All(_catalog.startPatterns, s => Assert.Contains(_catalog.easyPatterns, e => (Top(s) & Bottom(e)) > 0));
        var unmatched = _catalog.endPatterns.Concat(_catalog.connectorPatterns).ToList();
        foreach (var before in _catalog.patterns.Except(_catalog.endPatterns).Except(_catalog.introductoryPatterns))
        {
            Assert.All(unmatched, after => Assert.True((Top(before) & Bottom(after)) > 0, $"{before.Name} does not join {after.Name}"));
        }
    }

    /// <summary>
    /// Whatever column two patterns share, the way goes on: from every open near-end cell (or the start
    /// marker) every open far-end cell (or the goal) can be reached, as the player moves: never across a
    /// turn-back rune, through pots (the player breaks them), over a gap only on a platform (boarded and left
    /// at the ends of its run), on sliding ground only where the push carries it, and through a door only
    /// once a plate linked to it (directly or through other plates) has been reached. Timed hazards (spikes,
    /// fire, cells an axe or a bolt strikes) are passable here: the solver's checks prove their rhythms.
    /// </summary>
    [Fact]
    public void Every_pattern_can_be_crossed_from_each_open_near_cell_to_each_open_far_cell()
    {
        new SceneObject(_runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        foreach (var d in _definitions.Values)
        {
            var last = d.GridZ - 1;
            var sources = d.Type is Pattern.Type.Start or Pattern.Type.Introductory
                ? d.Markers.Where(m => m.Name == Tags.StartSymbol).Select(m => m.Cell).ToList()
                : Cells(d).Where(p => p.Row == last && d[p]!.Value.Kind.Walkable).ToList();
            var targets = d.Type == Pattern.Type.End
                ? Cells(d).Where(p => d[p]!.Value.Kind.IsGoal).ToList()
                : Cells(d).Where(p => p.Row == 0 && d[p]!.Value.Kind.Walkable).ToList();

            Assert.NotEmpty(targets);
            var walk = new PatternWalk(d, _runtime.Instantiate(_runtime.Templates.Get($"Patterns/{d.Name}")));
            foreach (var source in sources)
            {
                var reached = walk.FromOpeningDoors(source);
                Assert.All(targets, t => Assert.True(reached.Contains(t), $"{d.Name}: {t} cannot be reached from {source}"));
            }
        }
    }

    /// <summary>The walk knows the moving tiles: each platform is ridden, each slide pushes, each pot breaks.</summary>
    [Theory]
    [InlineData("M_Easy_Platform_01", 4, 5, 4, 1)]
    [InlineData("M_Medium_Platform_02", 6, 3, 3, 3)]
    [InlineData("M_Hard_Platform_03", 4, 4, 5, 1)]
    [InlineData("M_Easy_Slide_01", 4, 6, 2, 3)]
    [InlineData("M_Medium_Slide_02", 4, 7, 2, 2)]
    [InlineData("M_Hard_Slide_03", 4, 8, 7, 3)]
    public void The_moving_patterns_need_their_ride_and_their_slides_end_where_they_are_meant_to(string name, int fromColumn, int fromRow, int toColumn, int toRow)
    {
        new SceneObject(_runtime, "ObjectPool").AddComponent(new XOLVObjectPool());
        var d = _definitions[name];
        var walk = new PatternWalk(d, _runtime.Instantiate(_runtime.Templates.Get($"Patterns/{name}")));
        var start = new GridPoint(fromColumn, fromRow);
        var to = new GridPoint(toColumn, toRow);

        Assert.Contains(to, walk.From(start));
        if (walk.HasPlatforms)
        {
            // Without the rides the far side is out of reach.
            Assert.DoesNotContain(to, walk.From(start, ride: false));
        }
        else
        {
            // Stepping onto the first slide of the chain ends the ride at the named cell, and nowhere before it.
            Assert.Equal(to, walk.Arrive(start with { Row = fromRow - 1 }));
        }
    }

    private static IEnumerable<GridPoint> Cells(PatternDefinition d)
    {
        for (var r = 0; r < d.GridZ; r++)
        {
            for (var c = 0; c < PatternSettings.gridX; c++)
            {
                if (d[c, r] is not null)
                {
                    yield return new GridPoint(c, r);
                }
            }
        }
    }
}
