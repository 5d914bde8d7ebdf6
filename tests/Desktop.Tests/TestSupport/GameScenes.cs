namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>Which of the game's scenes the process tests start, and how they get the game to make a sound.</summary>
public static class GameScenes
{
    /// <summary>Every voxel model on a turntable.</summary>
    public const string Showroom = "Showroom";

    /// <summary>The level-mode scene: the menu first.</summary>
    public const string Level = "Level";

    /// <summary>The scenes the window test photographs after their first frames.</summary>
    public static TheoryData<string> Photographed => [Showroom, Level];

    /// <summary>
    /// Arguments that make the game play sound within its first frames: skipping the menu presses its start
    /// button, whose click the game plays, and the board that follows.
    /// </summary>
    public static IReadOnlyList<string> SoundArguments => ["--scene", Level, "--start"];
}
