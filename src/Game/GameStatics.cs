using XOLV;

namespace Cryptstep;

/// <summary>
/// The game's static state: the single-instance fields and the few static switches the game needs.
/// Every world is built through one reset of all of it (the world builder calls <see cref="Reset"/>),
/// so no test or host ever sees a previous world's objects. A new static field is added here too.
/// </summary>
public static class GameStatics
{
    /// <summary>Every static of the game as it is now.</summary>
    public static Snapshot Capture() => new(
        Main.instance,
        GameFlowCommands.Pause,
        GameFlowCommands.Restart,
        XOLVManager.instance,
        PatternLoader.instance,
        XOLVObjectPool.instance,
        XOLVCharacterController.flipVerticalInput,
        XOLVCharacterController.flipHorizontalInput,
        AudioClipRepo.instance,
        SlidingGround.SLIDING_TILE_MOVETIME,
        RunRecord.BestLevel,
        RunRecord.BestGold);

    /// <summary>Puts <paramref name="snapshot"/> in place and returns what it replaced.</summary>
    public static Snapshot Restore(Snapshot snapshot)
    {
        var before = Capture();
        Main.instance = snapshot.Main;
        GameFlowCommands.Pause = snapshot.Pause;
        GameFlowCommands.Restart = snapshot.Restart;
        XOLVManager.instance = snapshot.Hub;
        PatternLoader.instance = snapshot.Catalog;
        XOLVObjectPool.instance = snapshot.Pool;
        XOLVCharacterController.flipVerticalInput = snapshot.FlipVertical;
        XOLVCharacterController.flipHorizontalInput = snapshot.FlipHorizontal;
        AudioClipRepo.instance = snapshot.Sounds;
        SlidingGround.SLIDING_TILE_MOVETIME = snapshot.SlidingMoveTime;
        RunRecord.Clear();
        RunRecord.Note(snapshot.BestLevel, snapshot.BestGold);
        return before;
    }

    public static void Reset()
    {
        Main.instance = null;
        GameFlowCommands.Clear();
        RunRecord.Clear();
        XOLVManager.instance = null;
        PatternLoader.instance = null;
        XOLVObjectPool.instance = null;
        AudioClipRepo.instance = null;
        XOLVCharacterController.flipVerticalInput = false;
        XOLVCharacterController.flipHorizontalInput = false;
        SlidingGround.SLIDING_TILE_MOVETIME = SlidingGround.DefaultMoveTime;
    }

    /// <summary>
    /// The statics of one world. A second world kept beside the played one (the bot's copy of the board)
    /// runs with its own statics put in place for each of its frames, and the played world's put back after.
    /// </summary>
    public sealed record Snapshot(
        Main? Main,
        Action? Pause,
        Action? Restart,
        XOLVManager? Hub,
        PatternLoader? Catalog,
        XOLVObjectPool? Pool,
        bool FlipVertical,
        bool FlipHorizontal,
        AudioClipRepo? Sounds,
        float SlidingMoveTime,
        int BestLevel,
        int BestGold);
}
