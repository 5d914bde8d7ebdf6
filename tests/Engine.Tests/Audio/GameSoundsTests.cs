using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Tests.TestSupport;

namespace Cryptstep.Engine.Tests.Audio;

/// <summary>The game's own sound files, read from the source tree so a broken one fails here first.</summary>
public class GameSoundsTests
{
    private static readonly string[] Expected =
    [
        "step", "hop", "land", "blocked", "fall", "hurt", "death", "game_over", "level_start", "button", "coin",
        "pot_smash", "spikes_up", "spikes_down", "fire_on", "fire_loop", "axe_swing", "shoot", "platform_arrive",
        "switch", "door_open", "spawn", "slime_shoot", "goal_chime", "music_crypt",
    ];

    private static readonly Lazy<SoundLibrary> Library = new(() => StrictAssets.Sounds(SoundsFolder()));

    [Fact]
    public void Every_sound_the_game_plays_is_defined()
    {
        Assert.Empty(Expected.Except(Library.Value.Names));
    }

    public static TheoryData<string> Names() => new(StrictAssets.Sounds(SoundsFolder()).Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_renders_audible_short_and_unclipped(string name)
    {
        var clip = Library.Value.Get(name);
        var definition = Library.Value.Definition(name);
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in clip.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            energy += s * s;
        }

        var rms = Math.Sqrt(energy / clip.SampleCount);
        // Effects are short; a loop (music, a fire's roar) may run up to the format's 10 s.
        Assert.InRange(clip.Length, 0.02f, definition.Loop ? 10f : 3f);
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
        if (!definition.Loop)
        {
            Assert.Equal((0f, 0f), (clip.Samples[0], clip.Samples[^1]));
        }
    }

    /// <summary>
    /// Even loudness: what the ear compares is a sound's loudest moment, so the RMS of each effect's loudest
    /// 100 ms lies in one band of 16 dB (the quiet footstep and click at its bottom, the coin at its top), and
    /// the music loop at its default volume (half) sits under all but the quietest effects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_about_as_loud_as_the_others(string name)
    {
        var samples = Library.Value.Get(name).Samples;
        var width = Math.Min(samples.Length, AudioClip.StandardSampleRate / 10);
        double window = 0, loudest = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            window += samples[i] * samples[i];
            if (i >= width)
            {
                window -= samples[i - width] * samples[i - width];
            }

            loudest = Math.Max(loudest, window / width);
        }

        var db = 10 * Math.Log10(loudest);
        if (name == "music_crypt")
        {
            Assert.InRange(db + (20 * Math.Log10(0.5)), -30.0, -20.0);
        }
        else
        {
            Assert.InRange(db, -25.0, -9.0);
        }
    }

    private static string SoundsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cryptstep.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Game", "Assets", "Sounds");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Cryptstep.slnx) is not above the test's folder.");
    }
}
