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
        "switch", "door_open", "spawn", "slime_shoot", "bone_step",
        "bat_flap", "slime_hop", "blade_swing", "enemy_death", "boss_hurt", "lift_sink",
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
        Assert.InRange(clip.Length, 0.02f, 3f);
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
        if (!definition.Loop)
        {
            Assert.Equal((0f, 0f), (clip.Samples[0], clip.Samples[^1]));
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
