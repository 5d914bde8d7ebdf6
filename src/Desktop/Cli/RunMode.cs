namespace Cryptstep.Desktop.Cli;

/// <summary>What a start of the program does.</summary>
public enum RunMode
{
    /// <summary>The game, in a window or headless.</summary>
    Play,

    /// <summary>Level after level with the bot, checking the world's invariants.</summary>
    Soak,

    /// <summary>Random input for a number of frames, checking the world's invariants.</summary>
    Monkey,
}
