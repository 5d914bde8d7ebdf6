using XOLV;

namespace Cryptstep;

/// <summary>
/// The game's static state: the single-instance fields and the few static switches the game needs.
/// Every world is built through one reset of all of it (the world builder calls <see cref="Reset"/>),
/// so no test or host ever sees a previous world's objects. A new static field is added here too.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        Main.instance = null;
        GameFlowCommands.Clear();
        RunRecord.Clear();
        XOLVManager.instance = null;
        PatternLoader.instance = null;
        XOLVObjectPool.instance = null;
        XOLVCharacterController.flipVerticalInput = false;
        XOLVCharacterController.flipHorizontalInput = false;
    }
}
