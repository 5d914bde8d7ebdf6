using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;

namespace Cryptstep.Bots;

/// <summary>
/// The <see cref="SolverBot"/> as a long run drives a bot: on the first frame it puts the bot into the
/// world, playing through the run's own scripted input; the bot then looks at every frame itself.
/// </summary>
public sealed class SolverPlayer(CryptstepGame game) : IPlayerBot
{
    private SolverBot? _bot;

    public int Moves => _bot?.Steps ?? 0;

    /// <summary>The bot in the world, once the run has started.</summary>
    public SolverBot? Bot => _bot;

    /// <summary>Lives the knight lost (the bot's count), for the run's report.</summary>
    public int Hits => _bot?.Hits ?? 0;

    public void Think(Runtime runtime, ScriptedInput input)
    {
        if (_bot is null || !_bot.SceneObject.Exists())
        {
            _bot = SolverBot.Attach(runtime, game, input);
        }
    }
}
