using Cryptstep.Engine.Core;

namespace Cryptstep.Preferences;

/// <summary>
/// Where the board's colouring learns the player's colour-blind palette: the mode in force, and the event
/// that says it changed. The vertex-colour palette component reads <see cref="ModeOf"/> when it colours a
/// model and listens to <see cref="SettingsService.Changed"/> to colour it again; nothing else needs to know.
/// </summary>
public static class ColourBlindPalette
{
    /// <summary>The palette the player chose (Off by default and in a world without settings).</summary>
    public static ColourBlindMode ModeOf(Runtime runtime) => SettingsService.CurrentOf(runtime).ColourBlind;
}
