/*
 * Builds the board for levels 1 to 64 directly through the board manager, using the level number
 * as the seed too, and checks its patterns, length and player position. No menu or start delay is
 * involved, so the test itself loads the patterns first.
 */
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using XOLV;

namespace Cryptstep.Game.Tests.Flow;

/// <summary>The level scene with the game's own content: models, sounds, tile visuals and the shipped patterns.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 64)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_shipped_library_builds_a_joined_board_with_the_player_on_the_start_marker(int level)
    {
        var host = new HeadlessHost(new CryptstepGame(), seed: (ulong)level);
        host.LoadScene(LevelScene.Name);
        // Has to come before SetupScene, which builds the board from the loaded patterns.
        PatternLoader.instance!.LoadPatterns();
        var board = host.Runtime.Find("BoardManager")!.GetComponent<BoardManager>()!;

        board.SetupScene(level);
        host.Step(3);

        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
        var patterns = board.SpawnedPatterns.Select(p => p.GetComponent<Pattern>()!).ToList();
        Assert.Equal(Pattern.Type.Start, patterns[0].type);
        Assert.Equal(Pattern.Type.End, patterns[^1].type);
        // The end pattern does not count towards the minimum length. With rows of 10, 12, 9 and 8,
        // the sum is 39 and the length compared is 31.
        Assert.True(patterns.Sum(p => p.gridZ) - patterns[^1].gridZ >= board.minBoardLength);
        for (var i = 1; i < patterns.Count - 1; i++)
        {
            Assert.True((patterns[i - 1].topEntrances & patterns[i].bottomEntrances) > 0, $"{patterns[i - 1].Name} does not open into {patterns[i].Name}");
        }

        var marker = host.Runtime.Find("Start_Symbol")!;
        // Only the position along Z is compared, within 0.001; X and height are left open.
        Assert.Equal(marker.Transform.Position.Z, board.activeCharacter!.Transform.Position.Z, 0.001f);
    }
}
