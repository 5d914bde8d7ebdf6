namespace Cryptstep.Preferences;

/// <summary>Which palette the board's colours are shifted into, for players who tell some colours apart poorly.</summary>
public enum ColourBlindMode
{
    Off,
    Deuteranopia,
    Protanopia,
    Tritanopia,
}
