using Cryptstep.Engine.Audio;
using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>Play must not feed the garbage collector: a hop, a landing on a cell never stood on, a lunge and a fall.</summary>
public class CharacterAllocationTests
{
    [Theory]
    [InlineData(MovementStyle.DISCRETE_JUMP)]
    [InlineData(MovementStyle.DISCRETE_WALK)]
    public void Hops_and_first_landings_allocate_nothing(MovementStyle style)
    {
        var board = new CharacterBoard("......");
        var character = board.AddCharacter<Stepper>(0, 0, style);
        board.Runtime.Audio.Backend = new SilentAudioBackend();
        board.Step(2);

        // Warm: the code has run once (a hop there and back), so what is left is the hop's own cost.
        character.Step(1, 0);
        board.RunUntil(() => character.idle);
        character.Step(-1, 0);
        board.RunUntil(() => character.idle);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var x = 1; x <= 5; x++)
        {
            character.Step(1, 0);
            for (var frame = 0; frame < 200 && !character.idle; frame++)
            {
                board.Step();
            }
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(board.Cell(5, 0), character.parentGroundCollider);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Hopping_into_a_hole_and_falling_allocates_nothing_until_the_character_is_gone()
    {
        var board = new CharacterBoard(".. .", "....");
        var warm = board.AddCharacter<Stepper>(3, 0);
        var character = board.AddCharacter<Stepper>(0, -1);
        board.Runtime.Audio.Backend = new SilentAudioBackend();
        board.Step(2);
        character.Step(1, 0);
        board.RunUntil(() => character.idle);

        // The other character's fall warms the fall's code.
        warm.Step(-1, 0);
        board.Step(30);
        Assert.False(warm.idle);

        character.Step(0, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        board.Step(20);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(character.idle);
        Assert.Equal(0, bytes);
    }
}
