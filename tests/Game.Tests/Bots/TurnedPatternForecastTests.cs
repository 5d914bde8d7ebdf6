using Cryptstep.Bots;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Game.Tests.Characters;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Game.Tests.Bots;

/// <summary>
/// The forecast takes a live enemy in world terms whichever way its pattern lies: on a floor the pattern is
/// turned round and the enemy's step integers are the pattern's, so read as they are they point the wrong way.
/// </summary>
public class TurnedPatternForecastTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chaser_is_taken_heading_and_stepping_the_way_it_goes_in_the_world(bool floor)
    {
        var board = new CharacterBoard(".........");
        if (floor)
        {
            board.Pattern.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
            XOLVCharacterController.flipHorizontalInput = true;
            XOLVCharacterController.flipVerticalInput = true;
        }

        var player = board.AddCharacter<Stepper>(0, 0);
        player.Transform.Position = Stand(board, 0);
        player.SceneObject.Tag = Tags.Player;
        var enemy = board.AddCharacter<XOLVAIController>(8, 0);
        enemy.Transform.Position = Stand(board, 8);
        enemy.targetType = TargetType.Type1;
        enemy.activate = true;
        var timeline = Corridor(board);
        var grid = timeline.Grid;
        var towards = Way(grid.CellOf(Stand(board, 8)), grid.CellOf(Stand(board, 7)));
        var forecast = new EnemyForecast();

        // Rested on column 6 after two steps towards the player: it goes on that way, never back.
        board.RunUntil(() => enemy.idle && enemy.parentGroundCollider == board.Cell(6, 0), maxFrames: 60 * 6);
        forecast.Capture(board.Runtime, timeline, 1f / 60f, 0, 0);
        var resting = forecast.Enemies[0];
        Assert.Equal(towards, resting.Heading);
        Assert.Equal(grid.CellOf(Stand(board, 6)), resting.Cell);

        // Early in its next step: from column 6 to column 5, both held.
        board.RunUntil(() => !enemy.idle, maxFrames: 60 * 2);
        board.Step(3);
        forecast.Capture(board.Runtime, timeline, 1f / 60f, 0, 0);
        var stepping = forecast.Enemies[0];
        Assert.Equal(grid.CellOf(Stand(board, 6)), stepping.Cell);
        Assert.Equal(grid.CellOf(Stand(board, 5)), stepping.To);
        Assert.True(forecast.IsHeld(grid.CellOf(Stand(board, 6))));
        Assert.False(forecast.IsHeld(grid.CellOf(Stand(board, 4))));
    }

    private static System.Numerics.Vector3 Stand(CharacterBoard board, int x) =>
        board.Tile(x, 0).Transform.Position + new System.Numerics.Vector3(0f, PatternSettings.playerYOffset, 0f);

    /// <summary>The board's one row as the solver's timeline has it: ground all along, in world cells.</summary>
    private static BoardTimeline Corridor(CharacterBoard board)
    {
        var grid = GridFrame.Through(Stand(board, 0));
        var timeline = new BoardTimeline(1f / 60f, grid);
        for (var x = 0; x < 9; x++)
        {
            timeline.GetOrAddCell(grid.CellOf(Stand(board, x))).Kind = CellKind.Ground;
        }

        return timeline;
    }

    private static StepDirection Way(GridCell from, GridCell to) => StepDirections.Of(to.X - from.X, to.Z - from.Z);
}
