namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>Reads the file the game writes with --log: one line per entry, <c>[INFO] text</c>, <c>[WARNING] text</c> or <c>[ERROR] text</c>.</summary>
public static class GameLog
{
    /// <summary>What the game's sound backend says, once, when there is no device to play on.</summary>
    public const string NoSoundDeviceLine = "[WARNING] Audio: no audio device is ready; the game runs without sound";

    /// <summary>
    /// The warning and error lines of the log at <paramref name="path"/>, less the one that says there is no
    /// sound device when <paramref name="soundDeviceExpected"/> is false (then the game rightly runs silent).
    /// </summary>
    public static IReadOnlyList<string> Problems(string path, bool soundDeviceExpected)
    {
        Assert.True(File.Exists(path), $"The game wrote no log at {path}.");
        return File.ReadAllLines(path)
            .Where(line => line.StartsWith("[WARNING]", StringComparison.Ordinal) || line.StartsWith("[ERROR]", StringComparison.Ordinal))
            .Where(line => soundDeviceExpected || line != NoSoundDeviceLine)
            .ToList();
    }
}
