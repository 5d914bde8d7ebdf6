/*
 * Takes the floor scene through six floors for each seed and checks every floor's patterns and the
 * ground under the player. The scene supplies the first floor, and ReachedGoal asks the floor
 * controller for each later one. The log is checked once at the end, so a warning on any floor
 * fails the run.
 */
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>Floor mode with the game's own content: the shipped patterns, models and sounds, floor after floor.</summary>
public class ShippedFloorTests
{
    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    public void The_shipped_library_hands_over_floor_after_floor_each_one_joined_and_the_player_on_its_start(ulong seed)
    {
        var host = new HeadlessHost(new CryptstepGame(), seed: seed);
        host.LoadScene(FloorScene.Name);
        var floors = host.Runtime.Find(FloorScene.FloorControllerName)!.GetComponent<MainGame>()!;

        for (var floor = 1; floor <= 6; floor++)
        {
            if (floor > 1)
            {
                floors.ReachedGoal();
            }

            // Waits for the floor number, the end of the transition and an active player together,
            // since the checks below need all three; it fails if that takes more than 600 steps.
            Assert.True(host.RunUntil(() => floors.Floor == floor && !floors.InterFloorTransition && floors.activeCharacter!.GetComponent<XOLVPlayerController>()!.activate, 600));
            host.Step(3);

            var patterns = floors.SpawnedPatterns.Select(p => p.GetComponent<Pattern>()!).ToList();
            Assert.Equal(Pattern.Type.Start, patterns[0].type);
            Assert.Equal(Pattern.Type.End, patterns[^1].type);
            // Entrances are bit sets, and neighbours join if they share a bit: 0b011 and 0b110
            // share 0b010. The loop stops before the end pattern, whose joint is not checked.
            for (var i = 1; i < patterns.Count - 1; i++)
            {
                Assert.True((patterns[i - 1].topEntrances & patterns[i].bottomEntrances) > 0, $"floor {floor}: {patterns[i - 1].Name} does not open into {patterns[i].Name}");
            }

            var controller = floors.activeCharacter!.GetComponent<XOLVPlayerController>()!;
            Assert.NotNull(controller.parentGroundCollider);
            // The ground's root must be the current container, which proves that the player stands
            // on the new floor and not on the one just left.
            Assert.Same(floors.patternContainers[floors.currentPatternContainer]!.Transform, controller.parentGroundCollider!.Transform.Root);
        }

        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
