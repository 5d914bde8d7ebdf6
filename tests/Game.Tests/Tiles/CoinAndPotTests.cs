using System.Numerics;
using Cryptstep.Content.Effects;
using Cryptstep.Content.Tiles;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Effects;
using Cryptstep.Game.Tests.Characters;
using XOLV;

namespace Cryptstep.Game.Tests.Tiles;

/// <summary>Coins taken by the player only, pots that block until smashed, and what each reports and leaves behind.</summary>
public class CoinAndPotTests
{
    [Fact]
    public void A_character_that_is_not_the_player_passes_a_coin_by()
    {
        var (board, coin, _) = CoinBoard();
        var walker = board.AddCharacter<Stepper>(0, 0);
        board.Step();

        walker.Step(1, 0);
        board.RunUntil(() => walker.idle);
        walker.Step(1, 0);
        board.RunUntil(() => walker.idle);

        Assert.NotNull(coin.myPrefab);
        Assert.True(coin.myPrefab!.ActiveInHierarchy);
        Assert.DoesNotContain("Coin picked up", board.InfoLines);
    }

    [Fact]
    public void The_player_takes_a_coin_where_the_coin_is_and_lands_on_the_floor_beneath()
    {
        var (board, coin, floor) = CoinBoard();
        var pool = board.AddPool();
        var hub = board.AddHub();
        var part = coin.myPrefab!.Transform.GetChild(0);
        var reports = new List<(Vector3 At, Vector3 Coin)>();
        hub.coinPickupEvents!.AddListener(at => reports.Add((at, part.Position)));
        var player = board.AddCharacter<XOLVPlayerController>(0, 0);
        board.Step();

        player.activate = true;
        board.Input.KeyStroke(board.NextFrame, Engine.Input.Key.Down); // the screen's down is +x
        board.RunUntil(() => reports.Count > 0);
        board.RunUntil(() => player.idle);
        board.RunFor(0.5f);

        var report = Assert.Single(reports);
        Assert.Equal(report.Coin, report.At);
        Assert.Equal(3.25f, report.At.Y, 0.3f);
        Assert.Null(coin.myPrefab);
        Assert.Same(pool.Transform, part.Parent!.Parent);
        Assert.False(part.SceneObject.ActiveInHierarchy);
        Assert.Same(floor, player.parentGroundCollider);
        Assert.Equal(CharacterBoard.StandPoint(1, 0), player.Transform.Position);
        Assert.Equal(1, board.Runtime.Log.Count("Coin picked up"));
    }

    [Fact]
    public void A_pot_blocks_a_character_that_may_not_smash()
    {
        var (board, pot, _) = PotBoard();
        var walker = board.AddCharacter<Stepper>(0, 0);
        board.Step();

        walker.Step(1, 0);
        board.RunFor(1f);

        Assert.True(walker.idle);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), walker.Transform.Position);
        Assert.NotNull(pot.myPrefab);
        Assert.Contains("blocked", board.Sounds.PlayedNames());
    }

    /// <summary>
    /// The lunge calls Smash(0.175): for that long the pot still blocks and shows; then the burst stands at
    /// one tile's height over the pot, the pot's visual is back in the pool, the report comes 4 units over
    /// the tile, the burst removes itself after its particles' lifetime, and the way is open.
    /// </summary>
    [Fact]
    public void A_smashed_pot_bursts_after_the_delay_pays_from_4_units_up_and_frees_the_way()
    {
        var (board, pot, floor) = PotBoard();
        var pool = board.AddPool();
        var hub = board.AddHub();
        var reports = new List<Vector3>();
        hub.potSmashEvents!.AddListener(reports.Add);
        var visual = pot.myPrefab!;
        var smasher = board.AddCharacter<Stepper>(0, 0);
        smasher.canSmash = true;
        board.Step();

        smasher.Step(1, 0);
        Assert.False(smasher.idle);
        board.RunFor(0.16f);
        Assert.Same(visual, pot.myPrefab);
        Assert.True(visual.ActiveInHierarchy);
        Assert.Empty(board.Runtime.FindComponents<TimedDestroy>());

        board.RunFor(0.05f);
        var burst = Assert.Single(board.Runtime.FindComponents<TimedDestroy>());
        Assert.Equal(new Vector3(4f, 4f, 0f), burst.Transform.Position);
        Assert.Equal(burst.GetComponent<ParticleEffect>()!.StartLifetime, burst.delay);
        Assert.Null(pot.myPrefab);
        Assert.Same(pool.Transform, visual.Transform.Parent);
        Assert.False(visual.ActiveInHierarchy);
        Assert.Equal([pot.Transform.Position + new Vector3(0f, 4f, 0f)], reports);

        // The lunge ends back home, and the next step goes through onto the floor the pot stood on.
        board.RunUntil(() => smasher.idle);
        Assert.Equal(CharacterBoard.StandPoint(0, 0), smasher.Transform.Position);
        smasher.Step(1, 0);
        board.RunUntil(() => smasher.idle);
        Assert.Same(floor, smasher.parentGroundCollider);

        board.RunFor(PotSmashEffect.Lifetime);
        Assert.False(burst.SceneObject.Exists() && burst.SceneObject.ActiveInHierarchy, "the burst is gone (back in the effect pool)");
    }

    [Fact]
    public void A_second_smash_before_the_burst_breaks_and_pays_only_once()
    {
        var (board, pot, _) = PotBoard();
        board.AddPool();
        var hub = board.AddHub();
        var reports = 0;
        hub.potSmashEvents!.AddListener(_ => reports++);
        board.Step();

        pot.Smash(0.175f);
        board.Step();
        pot.Smash(0.175f);
        board.RunFor(0.5f);

        Assert.Equal(1, reports);
        Assert.Single(board.Runtime.FindComponents<TimedDestroy>());
        Assert.Equal(1, board.Runtime.Log.Count("Pot smashed"));
    }

    [Fact]
    public void The_player_template_smashes_pots()
    {
        var runtime = TestSupport.TestWorld.Runtime();
        var player = runtime.Instantiate(runtime.Templates.Get(Cryptstep.Content.Characters.CharacterTemplates.PlayerPath));

        Assert.True(player.GetComponent<XOLVCharacterController>()!.canSmash);
    }

    /// <summary>Floor at x 0, 1 and 2; a coin tile over the floor at x 1.</summary>
    private static (CharacterBoard Board, LevelTiles Coin, GroundCollider Floor) CoinBoard()
    {
        var board = new CharacterBoard("...");
        var floor = board.Cell(1, 0);
        var coin = board.Place(1, 0, new LevelTiles(), MovingTileVisuals.Coin);
        return (board, coin, floor);
    }

    /// <summary>Floor at x 0 and 1; a pot over the floor at x 1, with the game's smash effect.</summary>
    private static (CharacterBoard Board, Pot Pot, GroundCollider Floor) PotBoard()
    {
        var board = new CharacterBoard("..");
        var floor = board.Cell(1, 0);
        var pot = board.Place(1, 0, new Pot(), MovingTileVisuals.Pot);
        pot.destructionPE = board.Runtime.Templates.Get(PotSmashEffect.Path);
        return (board, pot, floor);
    }
}
