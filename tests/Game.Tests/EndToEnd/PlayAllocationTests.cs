using Cryptstep.Engine.Input;

namespace Cryptstep.Game.Tests.EndToEnd;

/// <summary>
/// Steady play feeds the garbage collector nothing, hazards and enemies included: the real level scene with a
/// start pattern holding one kind of mechanism two rows ahead of the knight, run until every piece of it has
/// gone round at least once, then measured over several more of its cycles.
/// </summary>
public class PlayAllocationTests
{
    private const int WarmFrames = 60 * 8;
    private const int MeasuredFrames = 60 * 10;

    private static string Start(string row, params string[] settings) => $"""
        type = Start
        grid
        {row}
        ###...###
        ###.S.###
        #########
        end
        {string.Join('\n', settings)}
        """;

    public static TheoryData<string, string, string> Mechanisms => new()
    {
        { "spikes", "###^.^###", "" },
        { "fire", "###f.f###", "" },
        { "axes on turning stands", "###A.A###", "at 3,0 standCycle = FRONT RIGHT BACK LEFT" },
        { "shooters and their bolts", "###T.T###", "at 5,0 standCycle = FRONT BACK" },
        { "a moving platform", "###P__###", "at 3,0 positiveMoves = 2" },
        { "a skeleton that hunts and strikes", "###E..###", "" },
        { "a slime that shoots", "###.M.###", "" },
        { "a spawn lift raising bats", "###L..###", "at 3,0 spawnEnemyTypes = Enemies/Bat" },
    };

    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void Steady_play_beside_a_mechanism_allocates_nothing(string what, string row, string setting)
    {
        var play = new HazardPlay(Start(row, setting));

        // The knight can take any number of hits here: contacts, flashes and invincibility are part of what is measured.
        play.Player.lives = int.MaxValue;
        play.Host.Step(WarmFrames);

        var before = GC.GetAllocatedBytesForCurrentThread();
        play.Host.Step(MeasuredFrames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(play.Controller is not null, $"{what}: the knight died, so the level changed while it was measured.");
        Assert.True(bytes == 0, $"{what}: {bytes} B allocated over {MeasuredFrames} frames of play.");
    }

    [Fact]
    public void Hopping_over_coins_and_smashing_pots_allocates_nothing()
    {
        // The nearer coin and pot warm the pickup, the smash, their texts and the gold label; the farther ones are measured.
        var play = new HazardPlay("""
            type = Start
            grid
            ###.$.###
            ###.U.###
            ###.$.###
            ###.U.###
            ###.S.###
            #########
            end
            """);
        var keys = new ForwardKeys(play);
        play.Runtime.Input.Backend = keys;
        Assert.True(play.Host.RunUntil(() => keys.Presses == 3 && play.Player.idle, 60 * 5), "The knight did not take the first coin and pot.");

        var gold = play.Main.Gold;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 60 * 3 && keys.Presses < 6; frame++)
        {
            play.Host.Step();
        }

        play.Host.Step(60);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(play.Main.Gold >= gold + 25, $"gold went from {gold} to {play.Main.Gold}: the second coin and pot were not taken.");
        Assert.True(bytes == 0, $"{bytes} B allocated taking a coin and smashing a pot.");
    }

    /// <summary>Presses forward (left on the screen) each time the knight stands idle, allocating nothing itself.</summary>
    private sealed class ForwardKeys(HazardPlay play) : IInputBackend
    {
        private int _cooldown;

        public int Presses { get; private set; }

        public void Sample(InputSnapshot snapshot)
        {
            if (_cooldown > 0)
            {
                _cooldown--;
                return;
            }

            if (play.Controller is { idle: true, activate: true })
            {
                snapshot.PressKey(Key.Left);
                Presses++;
                _cooldown = 3;
            }
        }
    }
}
