/*
 * Feeds pattern text to the parser and checks either the template that comes out or the single
 * warning that keeps a bad file out. The failing cases are made from one good base file: With
 * replaces a line and Plus adds lines after its end, so each case has one thing wrong at a known
 * line. Cells are written as column,row, with row 0 at the far end. The later tests build good
 * files, instantiate them and compare the tiles, record, links and positions with the text.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Game.Tests.TestSupport;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

public class PatternFormatTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so registered templates and collected
    /// warnings do not carry over, and counting a single warning is reliable.
    /// </summary>
    private readonly PatternWorld _world = new PatternWorld().WithTestKinds();

    /// <summary>
    /// Ends the text with a line break as well, so the last line is complete like the others.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join('\n', lines) + "\n";

    // Line numbers of the base file: 1 type, 2 name, 3 grid, 4-6 rows (far to near), 7 end.
    private static string[] Base() => ["type = Easy", "name sw = 1,0", "grid", "#B......D", "..._.....", ".........", "end"];

    /// <summary>
    /// Takes the line number counted from 1, as the warnings do. Base returns a new array at each
    /// call, so changing a line here cannot leak into another case.
    /// </summary>
    private static string With(int line, string text)
    {
        var lines = Base();
        lines[line - 1] = text;
        return Lines(lines);
    }

    private static string Plus(params string[] extra) => Lines([.. Base(), .. extra]);

    public static TheoryData<string, int, string> Malformed => new()
    {
        { With(2, "what is this"), 2, "cannot read 'what is this'" },
        { Plus("legend Q = lava"), 8, "unknown tile kind 'lava'" },
        { With(5, "...Q....."), 5, "unknown tile symbol 'Q' in column 3" },
        { Plus("speed = 3"), 8, "the pattern record has no field 'speed'" },
        { Plus("at 0,2 spikeDelay = 1"), 8, "floor tiles (LevelTiles) have no field 'spikeDelay'" },
        { Plus("at 0,2 Spikes.startDelay = 1"), 8, "the tile at 0,2 is a floor (LevelTiles), not a Spikes" },
        { Plus("enemyCount = many"), 8, "enemyCount takes a whole number, not 'many'" },
        { Plus("at sw delay = soon"), 8, "delay takes a number, not 'soon'" },
        { Plus("at sw armed = 1"), 8, "armed takes true or false, not '1'" },
        { Plus("at sw offset = (1, 2)"), 8, "offset takes a vector (x, y, z), not '(1, 2)'" },
        { Plus("at sw spawn = Enemies/Nobody"), 8, "spawn takes a registered template path (nothing is registered at 'Enemies/Nobody')" },
        { With(1, "type = Tricky"), 1, "type takes one of Start, Connector, Easy, Medium, Hard, Enemy, End, Introductory, not 'Tricky'" },
        { With(6, "........"), 6, "the row '........' is 8 tiles wide; a pattern is 9 wide" },
        { Plus("gridZ = 4"), 8, "gridZ is 4 but the grid has 3 rows" },
        { Plus("topEntrances = columns 0 1"), 8, "topEntrances opens column 0, but the far row has a wall there" },
        { Plus("topEntrances = 0b111111110"), 8, "topEntrances opens column 8, but the far row has a test_door there" },
        { Plus("bottomEntrances = 0b111110111"), 8, "bottomEntrances leaves out column 3, which is open in the near row" },
        { Plus("bottomEntrances = 0x3FF"), 8, "bottomEntrances sets bit 9, but a pattern has columns 0 to 8 only" },
        { With(1, "type = Start"), 1, "Start patterns need a \"Start_Symbol\" start marker (a start cell in the grid)" },
        { With(1, "type = Introductory"), 1, "Introductory patterns need a \"Start_Symbol\" start marker (a start cell in the grid)" },
        { Lines("type = Start", "grid", "...S.S...", "end"), 3, "a second \"Start_Symbol\" marker (the first is at 3,0)" },
        { With(1, "type = End"), 1, "End patterns need a Goal cell in their grid" },
        { With(7, ""), 3, "the grid has no 'end' line" },
        { With(1, "// no type"), 1, "no pattern type is given" },
        { Lines("type = Easy"), 1, "the file has no grid" },
        { Plus("at sw partner -> 0,2"), 8, "partner holds TestDoor, but the tile at 0,2 is a floor (LevelTiles)" },
        { Plus("at sw delay -> 0,2"), 8, "delay takes a number; links go to fields that hold tiles" },
        { Plus("at sw partner -> 8,0 8,0"), 8, "partner holds one tile, and 2 are given" },
        { Plus("at 3,1 delay = 1"), 8, "the cell 3,1 is a hole; only tiles take settings and links" },
        { Plus("at 1,3 delay = 1"), 8, "row 3 is outside the grid (rows 0 to 2)" },
        { Plus("at door9 open = true"), 8, "no cell is named 'door9'" },
        { Plus("name sw = 2,2"), 8, "the name 'sw' is given twice" },
        { Plus("type = Hard"), 8, "type is given twice (first on line 1)" },
    };

    /// <summary>The limits and reference rules; <see cref="References"/> registers what they name.</summary>
    public static TheoryData<string, int, string> OverTheLimits => new()
    {
        { Plus("enemyCount = 4294967295"), 8, "enemyCount takes a whole number, not '4294967295'" },
        { Plus("enemyCount = 51"), 8, "enemyCount is 51; it takes 0 to 50" },
        { Plus("enemyCount = -1"), 8, "enemyCount is -1; it takes 0 to 50" },
        { Plus("zOffset = 1e30"), 8, "zOffset is 1E+30; it takes -10000 to 10000" },
        { Plus("at sw delay = -0.5"), 8, "delay is -0.5; it takes 0 to 10000" },
        { Plus("at sw count = 2147483648"), 8, "count takes a whole number, not '2147483648'" },
        { Plus("at sw count = 10001"), 8, "count is 10001; it takes -10000 to 10000" },
        { Plus("at sw offset = (1, 2, -1e9)"), 8, "offset is -1E+09; it takes -10000 to 10000" },
        { Plus("topEntrances = 0x2FE"), 8, "topEntrances sets bit 9, but a pattern has columns 0 to 8 only" },
        { Plus("at sw myPrefab -> 0,2"), 8, "myPrefab is run-time state of TestSwitch, which the tile sets itself while it plays; a pattern file sets designer fields only (delay, count, armed, label, mode, offset, spawn, connectedTiles, partner, things, target, enemyPrefab, doorKit, levelTilePrefab)" },
        { Plus("at sw stepsTaken = 3"), 8, "stepsTaken is run-time state of TestSwitch" },
        { Plus("at 0,2 levelTilePrefab = Patterns/Other"), 8, "levelTilePrefab = Patterns/Other names a pattern; patterns are laid by the board, no tile holds one" },
        { Plus("at 0,2 levelTilePrefab = Characters/Player"), 8, "levelTilePrefab = Characters/Player: a tile's look must be a tile visual (one a tile kind draws with, such as Tiles/Floor_A)" },
        { Plus("at sw spawn = Patterns/Other"), 8, "spawn = Patterns/Other names a pattern" },
        { Plus("at sw enemyPrefab = Characters/Player"), 8, "enemyPrefab = Characters/Player: enemyPrefab takes a template that carries a XOLVAIController, and Characters/Player has none" },
        { Plus("at sw doorKit = Enemies/Bat"), 8, "doorKit = Enemies/Bat: doorKit takes a template that carries a TestDoor, and Enemies/Bat has none" },
        { Plus("marker Start_Symbol at 3,1"), 8, "the \"Start_Symbol\" marker at 3,1 is on a hole; the player must start on walkable ground" },
        { Plus("marker Start_Symbol at 0,0"), 8, "the \"Start_Symbol\" marker at 0,0 is on a wall, which is not walkable" },
        { Lines(["type = Easy", "grid", .. Enumerable.Repeat(".........", PatternChecks.MaxRows + 1), "end"]), PatternChecks.MaxRows + 3, $"the grid has more than {PatternChecks.MaxRows} rows" },
        { new string('/', PatternChecks.MaxFileBytes + 1) + "\n" + Plus(), 1, $"the file has {PatternChecks.MaxFileBytes + 2 + Plus().Length} characters; a pattern file has at most {PatternChecks.MaxFileBytes}" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_file_past_a_limit_or_naming_the_wrong_kind_of_thing_is_left_out_with_one_warning(string text, int line, string problem)
    {
        // The names used by the cases must exist first, otherwise the warning would be about an
        // unregistered path and not about the wrong kind of thing.
        References();

        Assert.Null(_world.Add("Bad.pattern", text));

        var warning = Assert.Single(_world.Warnings);
        Assert.StartsWith($"Patterns/Bad.pattern:{line}: {problem}", warning);
    }

    /// <summary>
    /// The accepting side of the reference rules: a field typed as a component takes a template
    /// that carries it, spawn takes a template that is not a pattern, a tile's look takes a tile
    /// visual, and the start marker stands on floor.
    /// </summary>
    [Fact]
    public void References_of_the_right_kind_and_a_start_on_floor_are_accepted()
    {
        References();
        _world.Runtime.Templates.Register("Test/DoorKit", rt =>
        {
            var o = new SceneObject(rt, "DoorKit");
            o.AddComponent(new TestDoor());
            return o;
        });

        Assert.NotNull(_world.Add("Fine.pattern", Plus("at sw doorKit = Test/DoorKit", "at sw spawn = Enemies/Bat", "at 0,2 levelTilePrefab = Tiles/Wall", "marker Start_Symbol at 1,2")));
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void A_goal_kind_that_cannot_be_stood_on_is_refused()
    {
        // The kind counts as a goal, so the file passes the rule that an End pattern needs one,
        // and is then refused because the kind was not made walkable.
        _world.Kinds.Register(new TileKind("sunken_goal", typeof(LevelTiles), TileVisuals.Goal) { IsGoal = true }, 'Z');

        Assert.Null(_world.Add("Sunk.pattern", PatternWorld.Text("End", "....Z....", ".........")));

        Assert.StartsWith("Patterns/Sunk.pattern:3: the goal at 4,0 is a sunken_goal, which is not walkable", Assert.Single(_world.Warnings));
    }

    /// <summary>
    /// Registers the bat only if the world lacks it, and adds the base file as Patterns/Other. That
    /// file has to load without a warning, because the callers count the warnings of the whole
    /// world.
    /// </summary>
    private void References()
    {
        if (_world.Runtime.Templates.Find("Enemies/Bat") is null)
        {
            _world.Runtime.Templates.Register("Enemies/Bat", rt => new SceneObject(rt, "Bat"));
        }
        Assert.NotNull(_world.Add("Other.pattern", Plus()));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_left_out_with_one_warning_naming_file_line_and_problem(string text, int line, string problem)
    {
        Assert.Null(_world.Add("Bad.pattern", text));

        var warning = Assert.Single(_world.Warnings);
        Assert.StartsWith($"Patterns/Bad.pattern:{line}: {problem}", warning);
        // A refused file must leave no template behind, or the board could still draw a half-read
        // pattern.
        Assert.Null(_world.Runtime.Templates.Find("Patterns/Bad"));
    }

    /// <summary>
    /// Guards the two case tables: if the base had a problem of its own, the cases would fail for
    /// that reason and not for the one they name.
    /// </summary>
    [Fact]
    public void The_base_file_of_the_malformed_cases_is_itself_good()
    {
        Assert.NotNull(_world.Add("Good.pattern", Plus()));
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void A_bad_file_in_a_folder_does_not_stop_the_others_loading()
    {
        var folder = Directory.CreateTempSubdirectory("patterns-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "A_Bad.pattern"), Lines("type = Easy", "grid", "..", "end"));
            File.WriteAllText(Path.Combine(folder.FullName, "B_Good.pattern"), Lines("type = Easy", "grid", ".........", "end"));
            File.WriteAllText(Path.Combine(folder.FullName, "notes.txt"), "not a pattern");

            // Counts the patterns registered, not the files seen: the bad one and the text file
            // are both left out.
            Assert.Equal(1, PatternLibrary.RegisterFolder(_world.Runtime, folder.FullName, _world.Kinds));

            var warning = Assert.Single(_world.Warnings);
            Assert.StartsWith("Patterns/A_Bad.pattern:3: ", warning);
            var catalog = _world.NewCatalog();
            catalog.LoadPatterns();
            Assert.Equal(["B_Good"], catalog.easyPatterns.Select(t => t.Name));
        }
        finally
        {
            // Deletes the folder with its files even when an assertion fails.
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_file_builds_its_record_tiles_settings_links_and_start_marker()
    {
        // One file that uses each part of the format. Two slashes start a comment except inside
        // quotes, a field may be written with or without its type in front, numbers may be
        // hexadecimal or have an exponent, and names may be defined after the grid and then used
        // by settings and links.
        var template = _world.Add("Trap_01.pattern", Lines(
            "// a trap with a switch and two doors",
            "type = Enemy",
            "enemyType = Medium_Boss",
            "enemyCount = 2",
            "zOffset = 1.5",
            "legend L = floor_c",
            "grid",
            "#D.....D#   // far end",
            "L.._..BLL",
            "....S....   // near end",
            "end",
            "name sw = 6,1",
            "name left = 1,0",
            "at sw TestSwitch.delay = 0.25",
            "at sw count = -0x10",
            "at sw armed = true",
            "at sw label = \"two // slashes\"",
            "at sw mode = Hard",
            "at sw offset = (1, -2.5, 3e1)",
            "at sw spawn = Enemies/Bat",
            "at sw connectedTiles -> left 7,0",
            "at sw partner -> 7,0",
            "at sw things -> 0,0 4,2",
            "at sw target -> left",
            "at 7,0 LevelTiles.levelTilePrefab = Tiles/Wall",
            "marker Camera_Hint at 3,1"));
        Assert.Empty(_world.Warnings);
        Assert.NotNull(template);

        var root = _world.Runtime.Instantiate(template);

        Assert.Equal("Trap_01", root.Name);
        var record = root.GetComponent<Pattern>()!;
        // The masks are not given in the file and come from the grid. The far row has walls and
        // doors at columns 0, 1, 7 and 8, which leaves bits 2 to 6; the near row is open across
        // all nine.
        Assert.Equal(
            (Pattern.Type.Enemy, Pattern.EnemyType.Medium_Boss, 2, 3, 1.5f, 0b001111100, 0b111111111),
            (record.type, record.enemyType, record.enemyCount, record.gridZ, record.zOffset, record.topEntrances, record.bottomEntrances));

        var tiles = root.GetComponentsInChildren<LevelTiles>();
        // Three rows of nine make 27 cells, and the hole at 3,1 gets no tile. Walls and doors do
        // count as tiles.
        Assert.Equal(26, tiles.Count);
        // Finds a tile by place: column 4 is x 0 and the middle row is z 0, with 4 units to a
        // cell. Cell 6,1 is therefore at (8, 0, 0).
        LevelTiles At(int c, int r) => tiles.Single(t => t.Transform.LocalPosition == new Vector3((c - 4) * 4f, 0f, (r - 1) * 4f));
        Assert.IsType<TestDoor>(At(1, 0));
        Assert.Equal(TileVisuals.FloorC, At(0, 1).levelTilePrefab!.Path);
        // The setting on 7,0 changes the look alone; the tile remains a door, as the links to it
        // below show.
        Assert.Equal(TileVisuals.Wall, At(7, 0).levelTilePrefab!.Path);
        // A plain floor cell gets one of three looks, so the check allows for each of them.
        Assert.Contains(At(2, 2).levelTilePrefab!.Path, new[] { TileVisuals.FloorA, TileVisuals.FloorB, TileVisuals.FloorC });

        var sw = Assert.IsType<TestSwitch>(At(6, 1));
        // Here -0x10 is read as -16 and 3e1 as 30, and the slashes inside the quotes stay in the
        // label.
        Assert.Equal((0.25f, -16, true, "two // slashes", Pattern.Type.Hard, new Vector3(1f, -2.5f, 30f)), (sw.delay, sw.count, sw.armed, sw.label, sw.mode, sw.offset));
        Assert.Same(_world.Runtime.Templates.Get("Enemies/Bat"), sw.spawn);
        // Links resolve to the tiles of this instance, in the order written, whether given by name
        // or by cell. The type of the field decides what is stored: things receives the scene
        // objects, the others the components.
        Assert.Equal([At(1, 0), At(7, 0)], sw.connectedTiles);
        Assert.Same(At(7, 0), sw.partner);
        Assert.Equal([At(0, 0).SceneObject, At(4, 2).SceneObject], sw.things);
        Assert.Same(At(1, 0), sw.target);
        Assert.Equal("Switch", sw.Tag);

        var start = root.Transform.Find(Tags.StartSymbol)!.SceneObject;
        Assert.Equal(Tags.StartSymbol, start.Tag);
        Assert.Equal(new Vector3(0f, 0f, 4f), start.Transform.LocalPosition);
        Assert.Equal(At(4, 2).Transform.LocalPosition, start.Transform.LocalPosition);
        // This marker stands on the hole at 3,1 and is accepted; the rule about walkable ground is
        // for the start marker.
        Assert.Equal(new Vector3(-4f, 0f, 0f), root.Transform.Find("Camera_Hint")!.LocalPosition);
        // Instantiating only records which look a tile will have. Nothing is built beneath a tile
        // yet, and markers hang from the root.
        Assert.All(tiles, t => Assert.Equal(0, t.Transform.ChildCount));
    }

    /// <summary>
    /// The look must follow from the cell's place and not from a random draw, or two copies of a
    /// pattern would differ. The 27 cells are enough for all three looks to appear.
    /// </summary>
    [Fact]
    public void Floor_variants_are_chosen_by_place_so_prototype_and_instances_look_alike()
    {
        var template = _world.Add("Plain.pattern", Lines("type = Easy", "grid", ".........", ".........", ".........", "end"))!;
        static string[] Looks(SceneObject root) => [.. root.GetComponentsInChildren<LevelTiles>().Select(t => t.levelTilePrefab!.Path)];

        var looks = Looks(_world.Runtime.Instantiate(template));

        Assert.Equal(looks, Looks(_world.Runtime.Instantiate(template)));
        Assert.Equal(looks, Looks(template.GetPrototype(_world.Runtime)));
        Assert.Equal(3, looks.Distinct().Count());
    }

    [Fact]
    public void Given_masks_that_agree_with_the_grid_are_accepted_in_every_written_form()
    {
        // Both masks stand before the grid, so they can be checked only once its rows are read.
        // Columns 3 4 5 set bits 3 to 5, and 0b1_1000_0000 sets bits 7 and 8, which are the open
        // cells of the near row.
        var text = Lines("type = Easy", "topEntrances = columns 3 4 5", "bottomEntrances = 0b1_1000_0000", "grid", "###...###", "#######..", "end");
        var record = _world.Add("Masks.pattern", text)!.GetPrototype(_world.Runtime).GetComponent<Pattern>()!;

        Assert.Empty(_world.Warnings);
        Assert.Equal((0b000111000, 0b110000000, 2), (record.topEntrances, record.bottomEntrances, record.gridZ));
    }

    /// <summary>Placement as the level board does it: the root at the centre line, even lengths half a row nearer.</summary>
    [Fact]
    public void Rows_of_odd_and_even_patterns_laid_end_to_end_meet_one_tile_apart()
    {
        // The mix puts even lengths after odd ones and odd after even, so both kinds of join are
        // covered.
        var lengths = new[] { 7, 8, 5, 6, 9 };
        var rowZ = new List<float>();
        var start = 0f;
        foreach (var g in lengths)
        {
            var rows = string.Join('\n', Enumerable.Repeat(".........", g));
            var template = _world.Add($"Len{g}.pattern", $"type = Easy\ngrid\n{rows}\nend\n")!;
            if (g % 2 == 0)
            {
                // An even pattern has no middle row, so its root is half a row off centre. The
                // half row added here is taken off again after the pattern, which keeps the
                // running total whole. For 8 rows after 7: -7 + 0.5 - 4 = -10.5 rows, z -42, and
                // the next pattern starts at -15.
                start += 0.5f;
            }

            start -= g * 0.5f;
            var root = _world.Runtime.Instantiate(template);
            root.Transform.LocalPosition = new Vector3(0f, 0f, start * PatternSettings.tiledSize);
            // Column 4 alone lies at x 0, which gives one z for each row.
            rowZ.AddRange(root.GetComponentsInChildren<LevelTiles>().Where(t => t.Transform.Position.X == 0f).Select(t => t.Transform.Position.Z));
            start -= g * 0.5f;
            if (g % 2 == 0)
            {
                start -= 0.5f;
            }
        }

        rowZ.Sort();
        Assert.Equal(lengths.Sum(), rowZ.Count);
        // A gap or an overlap at a join would show up as a step other than one tile between
        // neighbouring rows.
        Assert.All(rowZ.Zip(rowZ.Skip(1)), pair => Assert.Equal(PatternSettings.tiledSize, pair.Second - pair.First));
        // The row nearest the start has its middle half a tile inside the edge at 0.
        Assert.Equal(-2f, rowZ[^1]);
    }
}
