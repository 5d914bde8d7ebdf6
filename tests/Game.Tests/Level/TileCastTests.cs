/*
 * Lays out one row of nine different tiles and makes the ground and barrier line casts over it.
 * The constructor builds and initializes the row once per test; Feet turns a column into a
 * standing position, with column 4 at x = 0, and the tests cast from there.
 */
using System.Numerics;
using Cryptstep.Content;
using Cryptstep.Engine.Physics;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>The casts characters make, against tile visuals placed as the board places them.</summary>
public class TileCastTests
{
    private readonly PatternWorld _world = new();
    private readonly List<LevelTiles> _row;

    public TileCastTests()
    {
        // The pool has to exist before the tiles are initialized below, as they take their visuals
        // from it.
        _world.NewPool();
        // Columns: 0 floor, 1 hole, 2 wall, 3 goal, 4 floor, 5 turn-back rune, 6 start, 7-8 floor.
        var root = _world.Runtime.Instantiate(_world.Add("Row.pattern", PatternWorld.Text("End", "._#G.xS.."))!);
        // The row lies at z = -10, the same z that Feet uses; change one and the casts miss the
        // tiles.
        root.Transform.Position = new Vector3(0f, 0f, -10f);
        _row = root.GetComponentsInChildren<LevelTiles>();
        _row.ForEach(t => t.Initialize());
        _world.Runtime.Frame(0.02f);
    }

    /// <summary>Where a character stands over column <paramref name="column"/>.</summary>
    private static Vector3 Feet(int column) => new((column - 4) * PatternSettings.tiledSize, PatternSettings.playerYOffset, -10f);

    /// <summary>
    /// Both ends carry the same offset, so the cast is a straight drop of one unit, and the mask
    /// limits it to the ground layer.
    /// </summary>
    private bool Down(int column, out RaycastHit hit) =>
        _world.Runtime.Physics.Linecast(Feet(column) + TileVisuals.CharacterGroundOffset, Feet(column) + new Vector3(0f, -1f, 0f) + TileVisuals.CharacterGroundOffset, Layers.GroundMask, out hit);

    [Theory]
    [InlineData(0, Tags.Untagged)]
    [InlineData(3, Tags.Goal)]
    [InlineData(5, Tags.ChangeDirection)]
    [InlineData(6, Tags.Untagged)]
    public void The_downward_cast_over_a_walkable_tile_hits_its_tagged_ground_cell(int column, string tag)
    {
        Assert.True(Down(column, out var hit));
        var cell = hit.Collider.SceneObject;
        Assert.Equal((tag, Layers.Ground), (cell.Tag, cell.Layer));
        // The hit cell must lead back to the tile of the column asked for, not to a neighbour's.
        Assert.Equal(_row.Single(t => t.Transform.Position.X == Feet(column).X).SceneObject, cell.GetComponent<GroundCollider>()!.levelTile);
        Assert.Equal(TileVisuals.GroundTop, hit.Point.Y, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_downward_cast_over_a_hole_or_a_wall_finds_no_ground(int column) => Assert.False(Down(column, out _));

    /// <summary>
    /// The wall in column 2 is tried from both sides. The goal, the hole and plain floor must let
    /// the cast through: a hole is found by the missing ground, not by a barrier.
    /// </summary>
    [Fact]
    public void The_sideways_cast_is_stopped_by_a_wall_and_by_nothing_else()
    {
        bool Side(int from, int to) =>
            _world.Runtime.Physics.Linecast(Feet(from) + TileVisuals.CharacterBarrierOffset, Feet(to) + TileVisuals.CharacterBarrierOffset, Layers.BarrierMask, out _);

        Assert.True(Side(3, 2));
        Assert.True(Side(1, 2));
        Assert.False(Side(4, 3));
        Assert.False(Side(0, 1));
        Assert.False(Side(7, 8));
    }
}
