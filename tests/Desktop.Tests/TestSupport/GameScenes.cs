namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>Which of the game's scenes the process tests start, and how they get the game to make a sound.</summary>
public static class GameScenes
{
    /// <summary>Every voxel model on a turntable.</summary>
    public const string Showroom = "Showroom";

    /// <summary>The scenes the window test photographs after their first frames.</summary>
    public static TheoryData<string> Photographed => [Showroom];

    /// <summary>
    /// Arguments that make the game play sound within its first frames: the showroom is silent, so the
    /// game's hidden --sound-check option plays the level jingle at start.
    /// </summary>
    public static IReadOnlyList<string> SoundArguments => ["--scene", Showroom, "--sound-check"];
}
