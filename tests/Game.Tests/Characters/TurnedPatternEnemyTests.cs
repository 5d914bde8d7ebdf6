using System.Numerics;
using Cryptstep.Engine.Mathematics;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>Enemies on a pattern turned round with the input flipped, as floor mode lays its floors, and on one as a level lays it.</summary>
public class TurnedPatternEnemyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chaser_goes_on_down_a_corridor_to_the_player_rather_than_turning_straight_back(bool floor)
    {
        var board = new CharacterBoard(".........");
        if (floor)
        {
            board.Pattern.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
            XOLVCharacterController.flipHorizontalInput = true;
            XOLVCharacterController.flipVerticalInput = true;
        }

        var player = Place(board, board.AddCharacter<Stepper>(0, 0), 0);
        player.SceneObject.Tag = Tags.Player;
        var enemy = Place(board, board.AddCharacter<XOLVAIController>(8, 0), 8);
        enemy.targetType = TargetType.Type1;
        enemy.activate = true;

        // Seven cells to go, a rest of 0.8 s on each.
        board.RunUntil(() => enemy.parentGroundCollider == board.Cell(1, 0), maxFrames: 60 * 12);

        Assert.True(board.Cell(0, 0).occupied);
    }

    /// <summary>Puts a character on the tile of column <paramref name="x"/>, wherever the turned pattern has it.</summary>
    private static T Place<T>(CharacterBoard board, T character, int x)
        where T : XOLVCharacterController
    {
        character.Transform.Position = board.Tile(x, 0).Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        return character;
    }
}
