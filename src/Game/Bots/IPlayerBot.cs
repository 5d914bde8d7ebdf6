using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;

namespace Cryptstep.Bots;

/// <summary>
/// Something that plays the game through its real input path: once before every frame it may schedule
/// touches or key strokes on the script the world reads its input from, exactly as a player's would
/// arrive. The soak drives any bot through this; a smarter one replaces the goal-walker without the soak
/// changing.
/// </summary>
public interface IPlayerBot
{
    /// <summary>Looks at the world before frame <see cref="ScriptedInput.Frame"/> and schedules what to press on <paramref name="input"/>.</summary>
    void Think(Runtime runtime, ScriptedInput input);

    /// <summary>Steps the bot asked for so far (a key stroke or a tap each).</summary>
    int Moves { get; }
}
