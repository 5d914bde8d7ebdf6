using Cryptstep.Engine.Core;
using Cryptstep.Solving;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// Floor mode for the <see cref="SolverBot"/>: the knight is the same from floor to floor, so a new board is
/// the floor controller's next floor, and it is only played once the hand-over is over. The copy of the floor
/// is made then, when the floor lies where it is played (during the slide it is still moving in), and the
/// floor's age counts from its build, when its tiles started, not from the knight's landing. A goal is a
/// floor number going up (the hand-over starts the moment the knight stands on the goal); a knight that is
/// gone is a death, and the game-over panel's restart is tapped.
/// <para>The bot runs this from its own per-frame step whenever the world holds a floor controller.</para>
/// </summary>
public sealed class FloorBotDriver(SolverBot bot, CryptstepGame game)
{
    private const float ReplicaFrameTime = 1f / 60f;

    private SceneObject? _knight;
    private int _floor;
    private bool _boardBegun;
    private int _lastLives;

    /// <summary>The floor the bot plays (or last played); 0 before the first.</summary>
    public int Floor => _floor;

    /// <summary>One look at the floor world, before the frame's input is read.</summary>
    public void Update(MainGame floors)
    {
        var knight = floors.activeCharacter;
        if (floors.IsGameOver || (floors.PatternsLoaded && !knight.Exists()))
        {
            if (_knight is not null)
            {
                bot.Deaths++;
                _knight = null;
                _floor = 0;
                _boardBegun = false;
            }

            if (!bot.IsBusy)
            {
                bot.TapOn("RestartButton");
            }

            return;
        }

        if (!knight.Exists() || knight!.GetComponent<XOLVPlayerController>() is not { } player)
        {
            return;
        }

        if (knight != _knight)
        {
            _knight = knight;
            _lastLives = player.lives;
            _floor = 0;
            _boardBegun = false;
        }

        if (player.lives < _lastLives)
        {
            bot.Hits += _lastLives - player.lives;
        }

        _lastLives = player.lives;
        if (floors.Floor > _floor)
        {
            if (_floor > 0)
            {
                bot.Goals++;
            }

            _floor = floors.Floor;
            _boardBegun = false;
        }

        if (_floor == 0 || floors.InterFloorTransition || floors.HandOverRunning || !player.activate)
        {
            return;
        }

        if (!_boardBegun)
        {
            _boardBegun = true;
            bot.BeginBoard(knight, player, floors.FloorBuildTime, () => BoardReplica.Of(game, floors.SpawnedPatterns, ReplicaFrameTime));
        }

        if (bot.IsBusy || !player.idle || player.parentGroundCollider?.SceneObject.CompareTag(Tags.Goal) == true)
        {
            return;
        }

        bot.PlanAndStep(null, player);
    }
}
