namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>Whether a PulseAudio server is there to play the game's sound on and to record it from.</summary>
public static class SoundServer
{
    private static readonly Lazy<string?> LazyMissing = new(FindWhatIsMissing);

    /// <summary>Null when a server answers and parec is there to record; otherwise what is missing, for a skip message.</summary>
    public static string? Missing => LazyMissing.Value;

    public static bool IsReachable => Missing is null;

    private static string? FindWhatIsMissing()
    {
        foreach (var tool in new[] { "pactl", "parec" })
        {
            if (Tools.Find(tool) is null)
            {
                return $"No sound server to hear the game on: {tool} is not on PATH (install pulseaudio and pulseaudio-utils).";
            }
        }

        var info = ProcessRunner.Run("pactl", ["info"], TimeSpan.FromSeconds(15));
        if (info.TimedOut || info.ExitCode != 0)
        {
            var why = info.TimedOut ? "timed out" : info.Stderr.Trim().ReplaceLineEndings("; ");
            return $"No sound server to hear the game on: 'pactl info' failed ({why}). Start one with 'pulseaudio -D --exit-idle-time=-1' (CI does).";
        }

        return null;
    }
}
