/*
 * Plays small hand-written boards through the level scene, using `HazardPlay` to start the game
 * and move the player by scripted touches. Each test writes a start pattern with `Start`, makes
 * its moves, then reads the outcome from the player, the scene objects and the runtime log. Steps
 * are simulated frames, so a test must run the host before it checks anything that happens over
 * time.
 */
using System.Numerics;
using Cryptstep.Engine.Diagnostics;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>The hazards and switches in the real level scene: what they do to the player, and a door that a button opens.</summary>
public class HazardLevelTests
{
    /// <summary>
    /// Rows count from 0 at the top and columns from 0 at the left, so `hazardRow` is row 1 and
    /// `startRow` row 2. In "###oS.###" the `o` is therefore 3,2, which `lines` must use to address
    /// it.
    /// </summary>
    private static string Start(string hazardRow, string startRow, params string[] lines) => $"""
        type = Start
        grid
        ###...###
        {hazardRow}
        {startRow}
        #########
        end
        {string.Join('\n', lines)}
        """;

    /// <summary>
    /// The first two hazards lie in column 4 directly ahead of `S`, so one step forward lands on
    /// them. The other two stand beside `S` in column 3 and must reach a player who never moves.
    /// </summary>
    [Theory]
    [InlineData("spikes", "###.^.###", "###.S.###", true)]
    [InlineData("fire", "###.f.###", "###.S.###", true)]
    [InlineData("axe", "###...###", "###AS.###", false)]
    [InlineData("bullet", "###...###", "###TS.###", false)]
    public void A_hazard_that_strikes_the_players_cell_ends_the_game(string what, string hazardRow, string startRow, bool stepOn)
    {
        var play = new HazardPlay(Start(hazardRow, startRow));
        if (stepOn)
        {
            play.Forward();
            // Landing alone must not kill: `Player` throws once the character is gone, and the
            // single life must still be there.
            Assert.True(play.Player.lives == 1, what);
        }

        // Polls the log rather than `Player`, whose getter would throw at the very moment being
        // waited for.
        Assert.True(play.Host.RunUntil(() => play.Runtime.Log.Contains("Player Dead"), 60 * 5), $"The {what} did not kill the player.");
        play.Host.Step(3);
        Assert.True(play.GameOverShown);
        Assert.Null(play.Controller);
        Assert.DoesNotContain(play.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_player_with_three_lives_survives_the_spikes_invincible_for_a_while_and_is_hit_again_at_the_next_rise()
    {
        var play = new HazardPlay(Start("###.^.###", "###.S.###"));
        Assert.NotNull(AudioClipRepo.Live?.spikeUp);
        Assert.NotNull(AudioClipRepo.Live?.spikeDown);
        play.Player.lives = 3;
        play.Forward();

        Assert.True(play.Host.RunUntil(() => play.Player.lives == 2, 60 * 3));
        Assert.True(play.Player.invincible);
        // Waits just past the invincible time with the player still on the spikes; lives staying
        // at 2 shows that contact cost nothing meanwhile.
        play.Host.RunFor(play.Player.invincibleTime + 0.1f);
        Assert.False(play.Player.invincible);
        Assert.Equal(2, play.Player.lives);

        // Down at 4 s, up again at 6 s: a new touch.
        Assert.True(play.Host.RunUntil(() => play.Player.lives == 1, 60 * 5));
        Assert.False(play.Runtime.Log.Contains("Player Dead"));
        Assert.False(play.GameOverShown);
    }

    [Fact]
    public void A_button_opens_the_door_that_closed_the_only_way_on()
    {
        var play = new HazardPlay(Start("####d####", "###oS.###", "at 3,2 switchConnectedTiles -> 4,1"));
        var start = play.Player.Transform.Position;

        // Walls fill the rest of the door's row, so the refused step proves the closed door blocks
        // the way.
        play.Forward();
        Assert.Equal(start, play.Player.Transform.Position);

        play.Left();
        // One column is 4 units, so this puts the player on the button at 3,2.
        Assert.Equal(start.X - 4f, play.Player.Transform.Position.X, 3);
        play.Host.RunFor(0.5f);
        play.Right();
        play.Forward();

        Assert.Equal(start + new Vector3(0f, 0f, -4f), play.Player.Transform.Position);
        play.Forward();
        Assert.Equal(start.Z - 8f, play.Player.Transform.Position.Z, 3);
        Assert.DoesNotContain(play.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Clearing_the_board_while_bolts_fly_and_a_door_sinks_returns_every_bolt_and_visual_to_the_pool()
    {
        const string guns = """
            type = Easy
            grid
            ###...###
            ##T...T##
            ###...###
            end
            at 2,1 standCycle = FRONT
            at 6,1 standCycle = BACK
            """;
        var play = new HazardPlay(Start("####d####", "###oS.###", "at 3,2 switchConnectedTiles -> 4,1"), guns);
        // The bolts and the door's visual are collected before the board is cleared, because the
        // scene search finds no bolts afterwards.
        play.Host.RunUntil(() => play.Runtime.FindComponents<Bullet>().Count == 2, 60 * 2);
        var bolts = play.Runtime.FindComponents<Bullet>();
        var door = play.Runtime.FindComponents<Door>().Single();
        door.SwitchOn();
        play.Host.Step(3);
        var doorVisual = door.myPrefab!;
        // Proves the door is caught partway; at either end of its travel, the later check for
        // height 2 would not test a reset from mid-movement.
        Assert.InRange(door.DoorPart!.Transform.LocalPosition.Y, 0.1f, 1.9f);

        play.Board.ClearBoard();
        play.Host.Step(2);

        var pool = XOLVObjectPool.instance!;
        Assert.Empty(play.Runtime.FindComponents<Bullet>());
        Assert.All(bolts, b => Assert.Same(pool.Transform, b.Transform.Parent));
        // Kept by the pool: on its own, or on the shelved pattern of its tile.
        Assert.Same(pool.Transform, doorVisual.Transform.Root);
        Assert.Equal(2f, doorVisual.Transform.Find("Door")!.LocalPosition.Y);
        Assert.Equal(0, play.Runtime.Find("PatternContainer")!.Transform.ChildCount);
        Assert.DoesNotContain(play.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
