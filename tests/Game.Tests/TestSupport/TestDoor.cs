using XOLV;

namespace Cryptstep.Game.Tests.TestSupport;

// Fields named as the game's tiles name their designer values.
#pragma warning disable IDE1006
public class TestDoor : LevelTiles, ISwitchable
{
    public bool open;

    public void SwitchOn() => open = true;
}
