/*
 * Checks moving and collectable tiles from two sides: the settings a pattern text gives them, and
 * the parts their registered visuals contain. The pattern tests pass text to _world.Add, then read
 * either the single warning it leaves or the components of the pattern instantiated from it.
 * Reading a tile's visual takes two more steps in order, a pool and then Initialize on the tiles.
 * The visual tests skip patterns and instantiate templates straight from a test runtime, looking
 * at names, tags, layers, colliders and model offsets.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

/// <summary>The moving and collectable tiles as pattern files write them and as their visuals are built.</summary>
public class MovingTileContentTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the warnings counted below
    /// come from that case alone.
    /// </summary>
    private readonly PatternWorld _world = new();

    // Line numbers: 1 type, 2 grid, 3-5 rows, 6 end, 7 the setting.
    private static string File(string row, string setting) => $"type = Easy\ngrid\n.........\n{row}\n.........\nend\n{setting}\n";

    public static TheoryData<string, string, string> BadValues => new()
    {
        { "....P....", "at 4,1 positiveMoves = -1", "positiveMoves counts tiles from 0 to 8, not -1" },
        { "....P....", "at 4,1 negativeMoves = 12", "negativeMoves counts tiles from 0 to 8, not 12" },
        { "....P....", "at 4,1 moveSpeed = 0", "moveSpeed must be above 0 (units per second), not 0" },
        { "....P....", "at 4,1 platformChangeDelay = -0.5", "platformChangeDelay is a pause in seconds and cannot be negative (-0.5)" },
        { "....P....", "at 4,1 movingDirection = Diagonal", "movingDirection takes one of Horizontal, Vertical, not 'Diagonal'" },
        { "....P....", "at 4,1 movePositive = yes", "movePositive takes true or false, not 'yes'" },
        { "....~....", "at 4,1 horizontal = 2", "horizontal is a push of -1, 0 or 1, not 2" },
        { "....~....", "at 4,1 vertical = 1\nat 4,1 horizontal = -1", "a sliding tile pushes along one axis: vertical is already set on 4,1 (line 7)" },
        { "....I....", "at 4,1 currentDirection = TOP_LEFT", "currentDirection takes one of TOP_BOTTOM, BOTTOM_TOP, LEFT_RIGHT, RIGHT_LEFT, not 'TOP_LEFT'" },
        { "....+....", "at 4,1 currentDirection = UP", "currentDirection takes one of TOP_LEFT, TOP_RIGHT, BOTTOM_LEFT, BOTTOM_RIGHT, LEFT_TOP, LEFT_BOTTOM, RIGHT_TOP, RIGHT_BOTTOM, not 'UP'" },
        { "....U....", "at 4,1 destructionPE = Effects/Nothing", "destructionPE takes a registered template path (nothing is registered at 'Effects/Nothing')" },
    };

    /// <summary>
    /// A refused value costs the whole pattern: Add returns null, and exactly one warning is left
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_on_a_moving_tile_names_the_file_and_line(string row, string settings, string problem)
    {
        Assert.Null(_world.Add("Bad.pattern", File(row, settings)));

        var warning = Assert.Single(_world.Warnings);
        // The last setting line is the one at fault. The text before the settings takes six lines,
        // so one setting gives 7 and two give 8.
        var line = 6 + settings.Split('\n').Length;
        Assert.StartsWith($"Patterns/Bad.pattern:{line}: {problem}", warning);
    }

    [Fact]
    public void Every_public_field_of_the_moving_tiles_is_set_from_the_file()
    {
        // The grid has a single row, so the tiles lie on row 0 at columns 1 to 6: platform, plain
        // slide, straight slide, corner slide, coin, pot.
        var text = """
            type = Easy
            grid
            .P~I+$U..
            end
            at 1,0 movingDirection = Vertical
            at 1,0 moveSpeed = 6
            at 1,0 positiveMoves = 3
            at 1,0 negativeMoves = 1
            at 1,0 movePositive = false
            at 1,0 platformChangeDelay = 0.75
            at 2,0 horizontal = -1
            at 3,0 currentDirection = RIGHT_LEFT
            at 4,0 currentDirection = LEFT_BOTTOM
            """;
        var pattern = _world.Runtime.Instantiate(_world.Add("All.pattern", text)!);

        var platform = pattern.GetComponentInChildren<MovingPlatform>()!;
        Assert.Equal(
            (MovingPlatform.Direction.Vertical, 6f, 3, 1, false, 0.75f),
            (platform.movingDirection, platform.moveSpeed, platform.positiveMoves, platform.negativeMoves, platform.movePositive, platform.platformChangeDelay));
        // The exact type is compared because a search for SlidingGround also finds the types
        // derived from it, and Single would then fail on the straight and corner pieces.
        Assert.Equal(-1, pattern.GetComponentsInChildren<SlidingGround>().Single(s => s.GetType() == typeof(SlidingGround)).horizontal);
        Assert.Equal(SlidingGroundStraight.Direction.RIGHT_LEFT, pattern.GetComponentInChildren<SlidingGroundStraight>()!.currentDirection);
        Assert.Equal(SlidingGroundCorner.Direction.LEFT_BOTTOM, pattern.GetComponentInChildren<SlidingGroundCorner>()!.currentDirection);
        // The text has no destructionPE line, so this is the effect a pot gets when its file names
        // none.
        Assert.Equal(_world.Runtime.Templates.Get("Effects/PotSmash"), pattern.GetComponentInChildren<Pot>()!.destructionPE);
        Assert.Empty(_world.Warnings);
    }

    [Fact]
    public void Coins_and_pots_stand_on_a_floor_of_their_own_cell_and_a_plain_slide_is_laid_along_its_push()
    {
        // Coin at column 1, pot at 2 and plain slide at 3, with a push towards +x.
        var pattern = _world.Runtime.Instantiate(_world.Add("Cells.pattern", "type = Easy\ngrid\n.$U~.....\nend\nat 3,0 horizontal = 1\n")!);
        // The pool has to exist before the tiles are initialized, since their visuals come from
        // it; myPrefab is read only after that.
        _world.NewPool();
        var tiles = pattern.GetComponentsInChildren<LevelTiles>().ToList();
        foreach (var tile in tiles)
        {
            tile.Initialize();
        }

        foreach (var kind in new[] { "coin", "pot" })
        {
            var tile = tiles.Single(t => t.Name.StartsWith(kind, StringComparison.Ordinal));
            // Positions are compared exactly, and Single also fails when a cell has two floors or
            // none.
            var floor = tiles.Single(t => t.Name.StartsWith("floor", StringComparison.Ordinal) && t.Transform.LocalPosition == tile.Transform.LocalPosition);
            // The floor brings the cell's only ground collider. A second one in the coin's or
            // pot's visual would give the same cell two.
            Assert.NotNull(floor.myPrefab!.GetComponentInChildren<GroundCollider>());
            Assert.Null(tile.myPrefab!.GetComponentInChildren<GroundCollider>());
        }

        var slide = tiles.OfType<SlidingGround>().Single();
        // A yaw of 90 degrees turns +z onto +x, the way this slide pushes; a straight LEFT_RIGHT
        // piece has the same yaw.
        Assert.Equal(90f, Engine.Mathematics.MathX.ToEuler(slide.Transform.LocalRotation).Y, 3);
    }

    [Fact]
    public void The_visuals_carry_the_parts_their_tiles_look_for()
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(models: true, sounds: true));
        // Each call instantiates another copy, so nothing done to one visual shows in the next.
        SceneObject Visual(string path) => runtime.Instantiate(runtime.Templates.Get(path));
        static IEnumerable<string> Names(SceneObject o) => o.Transform.Children.Select(c => c.SceneObject.Name);

        var platform = Visual(MovingTileVisuals.Platform);
        // Compared as a sequence, so the order of the children counts as well as their names.
        Assert.Equal([MovingPlatform.BaseName, MovingPlatform.RailName, MovingPlatform.AudioSourceName], Names(platform));
        // The ground cell is looked up beneath the base, not beside it, because it has to travel
        // with the piece that moves.
        var cell = platform.Transform.Find(MovingPlatform.BaseName)!.Find(TileVisuals.GroundName)!.SceneObject;
        Assert.Equal((Tags.MovingPlatform, Layers.Ground), (cell.Tag, cell.Layer));
        Assert.NotNull(cell.GetComponent<GroundCollider>());
        // A scale of 100 is a rail one tile long. Set-up stretches it by the run: two moves out
        // and one back need 400.
        Assert.Equal(new Vector3(100f, 1f, 1f), platform.Transform.Find(MovingPlatform.RailName)!.LocalScale);
        Assert.Equal("platform_arrive", platform.Transform.Find(MovingPlatform.AudioSourceName)!.SceneObject.GetComponent<AudioSource>()!.Clip!.Name);

        foreach (var path in new[] { MovingTileVisuals.SlideStraight, MovingTileVisuals.SlideCorner })
        {
            var slide = Visual(path);
            Assert.Equal(Tags.SlidingPlatform, slide.GetComponentInChildren<GroundCollider>()!.SceneObject.Tag);
            Assert.Contains("Arrow", Names(slide));
        }

        // The component and collider sit on the visual's first child, not its root. The coin is a
        // trigger, while the pot below is solid and on the barrier layer.
        var coin = Visual(MovingTileVisuals.Coin).Transform.GetChild(0).SceneObject;
        Assert.NotNull(coin.GetComponent<Coin>());
        Assert.True(coin.GetComponent<BoxCollider>()!.IsTrigger);

        var pot = Visual(MovingTileVisuals.Pot).Transform.GetChild(0).SceneObject;
        Assert.Equal((Tags.Smashable, Layers.Barrier), (pot.Tag, pot.Layer));
        Assert.False(pot.GetComponent<BoxCollider>()!.IsTrigger);

        // Every part draws; the recipes' resting places are the models' own.
        foreach (var path in new[] { MovingTileVisuals.Platform, MovingTileVisuals.SlideStraight, MovingTileVisuals.SlideCorner, MovingTileVisuals.Coin, MovingTileVisuals.Pot })
        {
            Assert.NotEmpty(Visual(path).GetComponentsInChildren<MeshRenderer>());
        }

        // The centre and base constants repeat offsets stored in the models, so a model exported
        // with another offset has to fail here.
        var models = GameAssets.Of(runtime).Models!;
        Assert.Equal(MovingTileVisuals.CoinCentre, models.Get("coin").GetPart("Coin").Offset);
        Assert.Equal(MovingTileVisuals.PotBase, models.Get("pot").GetPart("Pot").Offset);
    }

    [Fact]
    public void A_sideways_cast_from_the_next_cell_at_character_height_hits_the_pot()
    {
        var runtime = TestWorld.Runtime(TestWorld.Game(models: true));
        runtime.Instantiate(runtime.Templates.Get(MovingTileVisuals.Pot));
        // The cast starts one cell away, 4 units towards −x, and ends in the pot's cell. Both ends
        // get the same character barrier offset, which keeps the line level.
        var from = new Vector3(-4f, PatternSettings.playerYOffset, 0f) + TileVisuals.CharacterBarrierOffset;
        var to = new Vector3(0f, PatternSettings.playerYOffset, 0f) + TileVisuals.CharacterBarrierOffset;
        runtime.Frame(1f / 60f);

        Assert.True(runtime.Physics.Linecast(from, to, Layers.BarrierMask, out var hit));
        Assert.Equal(Tags.Smashable, hit.Collider.SceneObject.Tag);

        // It stays inside its own tile: a cast along the next row misses it.
        Assert.False(runtime.Physics.Linecast(from + new Vector3(0f, 0f, 4f), to + new Vector3(0f, 0f, 4f), Layers.BarrierMask, out _));
    }
}
