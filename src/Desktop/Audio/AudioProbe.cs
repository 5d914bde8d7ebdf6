using System.Diagnostics;
using Cryptstep.Engine.Audio;

namespace Cryptstep.Desktop.Audio;

/// <summary>
/// Plays a few of the game's sounds through <see cref="RaylibAudioBackend"/> in real time, for checking that
/// sound reaches the device (CI records the device's monitor meanwhile and checks it is not silent).
/// Over about two seconds: a looping flame throughout, with the level jingle, a coin, a pot and a fall on top.
/// </summary>
internal static class AudioProbe
{
    /// <returns>0 when every sound went to a ready device, 1 when there was none or it failed.</returns>
    public static int Run(Action<string> log, string? soundsFolder = null)
    {
        var library = SoundLibrary.Load(soundsFolder ?? Path.Combine(AppContext.BaseDirectory, "Assets", "Sounds"), new Cryptstep.Engine.Diagnostics.Log());
        using var backend = new RaylibAudioBackend(log);
        if (!backend.IsAvailable)
        {
            log("Audio probe: no audio device.");
            return 1;
        }

        (double At, string Name)[] cues = [(0.0, "level_start"), (0.7, "coin"), (0.9, "coin"), (1.1, "pot_smash"), (1.3, "fall")];
        var fire = backend.Play(library.Get("fire_loop"), loop: true, volume: 0.8f);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var next = 0;
        while (clock.Elapsed.TotalSeconds < 2.5)
        {
            var now = clock.Elapsed.TotalSeconds;
            backend.Update((float)(now - last));
            last = now;
            while (next < cues.Length && cues[next].At <= now)
            {
                backend.Play(library.Get(cues[next].Name), loop: false, volume: 1f);
                next++;
            }

            Thread.Sleep(10);
        }

        var looped = backend.IsPlaying(fire);
        backend.Stop(fire);
        backend.Update(0f);
        log($"Audio probe: played {next} sounds over a looping flame (still looping at the end: {looped}); device available: {backend.IsAvailable}.");
        return backend.IsAvailable && looped ? 0 : 1;
    }
}
