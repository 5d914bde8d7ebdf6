using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;

namespace Cryptstep.Colouring;

/// <summary>
/// The game's colour settings for one world: whether the hazards and the goal wear the colour-blind-safe
/// palette. The command line's --colour-blind sets it at start-up; a settings screen reads and writes
/// <see cref="ColourBlindSafe"/> at any time, and every scene's <see cref="HazardPalette"/> recolours what is
/// on the board from the next frame.
/// <code>
/// var colours = ColourSettings.Of(runtime);
/// colours.ColourBlindSafe = !colours.ColourBlindSafe;
/// </code>
/// </summary>
public sealed class ColourSettings : IRuntimeService
{
    private bool _colourBlindSafe;

    /// <summary>Raised after <see cref="ColourBlindSafe"/> changed.</summary>
    public GameEvent Changed { get; } = new();

    /// <summary>Hazards in vermilion and yellow, the goal in blue: told apart without red and green.</summary>
    public bool ColourBlindSafe
    {
        get => _colourBlindSafe;
        set
        {
            if (_colourBlindSafe == value)
            {
                return;
            }

            _colourBlindSafe = value;
            Changed.Invoke();
        }
    }

    /// <summary>The world's settings (every world the game builds has them).</summary>
    public static ColourSettings Of(Runtime runtime) =>
        runtime.GetService<ColourSettings>() ?? throw new InvalidOperationException("This world was not built by the game: it has no colour settings.");
}
