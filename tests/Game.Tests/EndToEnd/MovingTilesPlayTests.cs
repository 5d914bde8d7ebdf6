using System.Numerics;
using Cryptstep.Content.Scenes;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.UI;
using Cryptstep.Game.Tests.TestSupport;
using XOLV;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// The moving and collectable tiles played through the real level scene, with the game's models, sounds
/// and tile visuals, by keys as a player would: a coin and a pot straight ahead of the start, a slide that
/// turns, and a raft over the gap before the goal.
/// </summary>
public class MovingTilesPlayTests
{
    private const string StartPattern = """
        type = Start
        grid
        ###.U.###
        ###.$.###
        ###.S.###
        #########
        end
        """;

    // Onto the belt in the middle: forward one tile, then round to the left onto the floor at 3,2.
    private const string EasyPattern = """
        type = Easy
        grid
        ###...###
        ###...###
        ###.+.###
        ###.I.###
        ###...###
        end
        at 4,3 currentDirection = TOP_BOTTOM
        """;

    private const string ConnectorPattern = """
        type = Connector
        grid
        ###...###
        .........
        end
        """;

    // The goal is over a gap; the raft rests at the near bank, then crosses.
    private const string EndPattern = """
        type = End
        grid
        #########
        ###.G.###
        ###___###
        ###_P_###
        .........
        end
        at 4,3 movingDirection = Vertical
        at 4,3 positiveMoves = 1
        at 4,3 platformChangeDelay = 0.6
        """;

    [Fact]
    public void A_coin_and_a_pot_pay_with_their_texts_a_slide_carries_the_player_and_a_raft_takes_it_to_the_goal()
    {
        var game = new Play();
        var coins = new List<(Vector3 At, Vector2 Screen)>();
        XOLVManager.instance!.coinPickupEvents!.AddListener(at => coins.Add((at, Screen(game, at))));

        // The coin, straight ahead: +5, its text over the place it was taken, the gold label, the pickup sound.
        game.Press(Key.Left);
        var coin = Assert.Single(coins);
        Assert.Equal(5, game.Main.Gold);
        Assert.Equal("5", game.Label(ObjectNames.TextGold).Text);
        var text = Assert.Single(FloatingTexts(game));
        Assert.Equal("+5", text.Label);
        Assert.Equal(coin.Screen, text.Position);
        Assert.Contains("coin", game.Audio.PlayedNames());

        // The pot: a bump, the burst, +20.
        game.Press(Key.Left);
        game.Host.RunFor(0.2f);
        Assert.Equal(25, game.Main.Gold);
        Assert.Equal("25", game.Label(ObjectNames.TextGold).Text);
        Assert.Contains(FloatingTexts(game), t => t.Label == "+20");
        Assert.Contains("pot_smash", game.Audio.PlayedNames());
        Assert.NotNull(game.Runtime.Find("PotSmash"));

        // On to the goal: forward whenever ready, into the middle column at each pattern's far row, onto
        // the raft when it rests at the near bank, and off it when it rests at the far one.
        var slid = false;
        var rode = false;
        for (var frame = 0; frame < 60 * 40 && !game.Runtime.Log.Contains("Go to next level"); frame++)
        {
            var player = game.Player;
            slid |= player.onSlidingGround;
            if (player.idle && !player.onSlidingGround && game.InputIdle && player.parentGroundCollider is { levelTile: { } tile })
            {
                var (pattern, column, row) = Where(tile);
                var raft = pattern.GetComponentInChildren<MovingPlatform>();
                if (player.onMovingPlatform)
                {
                    rode = true;
                    if (MathF.Abs(raft!.Platform!.Transform.LocalPosition.X - 4f) < 1e-4f)
                    {
                        game.Tap(Key.Left);
                    }
                }
                else if (column != 4 && (row == 0 || raft is not null))
                {
                    game.Tap(column < 4 ? Key.Down : Key.Up);
                }
                else if (raft is null || (raft.Platform!.Transform.LocalPosition.X == 0f && raft.IsInvoking("ChangePlatformDirection")))
                {
                    game.Tap(Key.Left);
                }
            }

            game.Host.Step();
        }

        Assert.True(game.Runtime.Log.Contains("Go to next level"), "The player never reached the goal.");
        Assert.True(slid, "The player never slid.");
        Assert.True(rode, "The player never rode the raft.");
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    private static Vector2 Screen(Play game, Vector3 at)
    {
        var p = game.Runtime.MainCamera!.WorldToScreenPoint(at);
        return new Vector2(p.X, p.Y);
    }

    private static List<(string Label, Vector2 Position)> FloatingTexts(Play game) =>
        game.Runtime.FindComponents<FloatingText>()
            .Select(f => (f.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text, new Vector2(f.Transform.Position.X, f.Transform.Position.Y)))
            .ToList();

    /// <summary>The pattern a tile belongs to and the tile's column and row in it.</summary>
    private static (SceneObject Pattern, int Column, int Row) Where(SceneObject tile)
    {
        var pattern = tile.Transform.Parent!.SceneObject;
        var local = tile.Transform.LocalPosition;
        var gridZ = pattern.GetComponent<Pattern>()!.gridZ;
        return (pattern, (int)MathF.Round(local.X / PatternSettings.tiledSize) + 4, (int)MathF.Round(local.Z / PatternSettings.tiledSize) + (gridZ / 2));
    }

    /// <summary>The level scene with the test's patterns, started from the menu, and keys to press.</summary>
    private sealed class Play
    {
        private readonly ScriptedInput _input = new();

        public Play()
        {
            var patterns = new[] { ("Start_Test.pattern", StartPattern), ("Easy_Test.pattern", EasyPattern), ("Connector_Test.pattern", ConnectorPattern), ("End_Test.pattern", EndPattern) };
            Host = TestWorld.Host(TestWorld.Game(models: true, sounds: true, patternTexts: patterns), seed: 3);
            Runtime.Input.Backend = _input;
            Runtime.Audio.Backend = Audio;
            Host.LoadScene(LevelScene.Name);
            Host.Step();
            Runtime.Find(ObjectNames.StartButton)!.GetComponent<Button>()!.Click();
            Assert.True(Host.RunUntil(() => !Main.DoingSetup && Main.Exists() && Board.activeCharacter.Exists() && Player.activate, 600));
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Runtime Runtime => Host.Runtime;

        public RecordingAudioBackend Audio { get; } = new();

        public Main Main => Main.instance!;

        public BoardManager Board => Runtime.Find(ObjectNames.BoardManager)!.GetComponent<BoardManager>()!;

        public XOLVPlayerController Player => Board.activeCharacter!.GetComponent<XOLVPlayerController>()!;

        public bool InputIdle => _input.IsFinished;

        public Label Label(string name) => Runtime.Find(name)!.GetComponent<Label>()!;

        /// <summary>Presses <paramref name="key"/> and runs until the step (or lunge) it starts is over.</summary>
        public void Press(Key key)
        {
            Tap(key);
            Assert.True(Host.RunUntil(() => !Player.idle, 30), "The key started nothing.");
            Assert.True(Host.RunUntil(() => Player.idle && InputIdle, 120), "The step never ended.");
        }

        public void Tap(Key key) => _input.KeyStroke(_input.Frame, key);
    }
}
