using Cryptstep.Desktop.Tests.TestSupport;
using Xunit.Abstractions;

namespace Cryptstep.Desktop.Tests.Sound;

/// <summary>
/// The game's sound reaches a real sound server: what the server's output plays is recorded while the game
/// runs, and the recording must not be silent.
/// </summary>
[Collection(GameWindowCollection.Name)]
public class SoundTests(ITestOutputHelper output)
{
    /// <summary>Loudest half second's RMS (full scale 1) that counts as heard; the recorded jingle is far above it, silence is 0.</summary>
    private const double HeardRms = 0.01;

    /// <summary>Five seconds at 60 frames a second; longer on a slow machine.</summary>
    private const int Frames = 300;

    [SkippableFact]
    public void The_game_is_heard_on_the_sound_server()
    {
        GameProcess.SkipUnlessWindowsCanOpen();
        Skip.If(SoundServer.Missing is not null, SoundServer.Missing);

        // A fresh server can be slow to start moving sound; one more try covers that, but both must be
        // silent for the test to fail, and one must be heard for it to pass.
        var tries = new List<string>();
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            using var folder = new TempFolder();
            var wav = folder.File("heard.wav");
            var log = folder.File("game.log");
            ProcessResult run;
            string parec;
            using (var recorder = SoundRecorder.Start(wav, TimeSpan.FromSeconds(20)))
            {
                run = GameProcess.RunWindowed([.. GameScenes.SoundArguments, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "640x360", "--log", log], folder.Path);
                parec = recorder.Stop(tail: TimeSpan.FromSeconds(1));
            }

            run.AssertExitCode(0);
            var recording = WavRecording.Load(wav);
            var loudest = recording.LoudestRms(0.5);
            var summary = $"try {attempt}: game {run.Elapsed.TotalSeconds:0.0} s; recorded {recording.Seconds:0.0} s, RMS {recording.Rms():0.0000} overall, loudest half second {loudest:0.0000}; {parec.Trim()}";
            output.WriteLine(summary);

            var problems = GameLog.Problems(log, soundDeviceExpected: true);
            Assert.True(problems.Count == 0, $"The game had trouble with a sound server there:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}{Environment.NewLine}{summary}");
            if (loudest > HeardRms)
            {
                return;
            }

            tries.Add(summary + Environment.NewLine + run.Describe());
        }

        Assert.Fail($"Nothing was heard from the game (loudest half second at or below RMS {HeardRms}) in either try:{Environment.NewLine}{string.Join(Environment.NewLine, tries)}");
    }
}
