using XOLV;

namespace Cryptstep.Game.Tests.Characters;

/// <summary>A button plate's tile for tests: counts how often it was switched on.</summary>
public class TestSwitchTile : LevelTiles, ISwitchable
{
    public int SwitchedOn { get; private set; }

    public void SwitchOn() => SwitchedOn++;
}
