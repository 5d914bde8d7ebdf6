/*
 * Renders short definitions with SoundSynth and measures the samples that come out. Parse turns
 * text into a definition, Render turns that into a clip, and MaxAbs and MaxStep reduce the clip to
 * its loudest sample and its largest jump between neighbours. Together they check repeatability,
 * length, level and the absence of clicks.
 */
using Cryptstep.Engine.Audio;

namespace Cryptstep.Engine.Tests.Audio;

public class SoundSynthTests
{
    private static SoundDefinition Parse(string text) => SoundDefinitionParser.Parse(text, "test.sound")[0];

    [Fact]
    public void The_same_definition_renders_the_same_samples_and_the_seed_changes_the_noise()
    {
        // SEED is replaced before parsing; only the noise voice carries it, so the square voice
        // stays the same in all three renders.
        const string text = "sound a\nvoice noise dur=0.2 lowpass=2000 seed=SEED\nvoice square freq=300->600 dur=0.2 vibrato=5,1";

        var first = SoundSynth.Render(Parse(text.Replace("SEED", "11")));
        var again = SoundSynth.Render(Parse(text.Replace("SEED", "11")));
        var other = SoundSynth.Render(Parse(text.Replace("SEED", "12")));

        Assert.True(first.Samples.SequenceEqual(again.Samples));
        Assert.False(first.Samples.SequenceEqual(other.Samples));
    }

    /// <summary>
    /// Sample counts are seconds times 44,100. In the second row the noise starts at 0.3 s and
    /// lasts 0.2 s, so the clip is 0.5 s or 22,050 samples long, silent between the voices.
    /// </summary>
    [Theory]
    [InlineData("voice sine freq=440 dur=0.25", 0.25, 11_025)]
    [InlineData("voice sine freq=440 dur=0.1\nvoice noise dur=0.2 at=0.3", 0.5, 22_050)]
    [InlineData("voice triangle notes=C5:0.1,rest:0.05,E5:0.35", 0.5, 22_050)]
    public void A_sound_lasts_until_its_last_voice_ends(string voices, float seconds, int samples)
    {
        var clip = SoundSynth.Render(Parse("sound a\n" + voices));

        Assert.Equal((AudioClip.StandardSampleRate, samples), (clip.SampleRate, clip.SampleCount));
        Assert.Equal(seconds, clip.Length, 1e-6f);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void The_loudest_sample_is_the_peak_however_loud_the_voices_are(float peak)
    {
        // Three loud voices overlap here, so their mix has to be scaled to the peak as a whole,
        // both down to 0.3 and to exactly 1.
        var clip = SoundSynth.Render(Parse(
            $"sound a peak={peak}\nvoice square freq=200 dur=0.2\nvoice saw freq=201 dur=0.2\nvoice noise dur=0.2"));

        Assert.Equal(peak, MaxAbs(clip.Samples), 1e-5f);
    }

    [Theory]
    [InlineData("voice square freq=300 dur=0.2")]
    [InlineData("voice saw freq=300 dur=0.2 decay=5")]
    [InlineData("voice noise dur=0.2")]
    [InlineData("voice square notes=C4:0.1,C5:0.1 at=0.05")]
    public void Every_clip_starts_and_ends_at_silence(string voice)
    {
        var clip = SoundSynth.Render(Parse("sound a peak=1\n" + voice));
        // 44,100 / 2000 is 22 samples in whole numbers, about half a millisecond.
        var edge = AudioClip.StandardSampleRate / 2000;

        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
        // Checking the zero end samples is not enough: a square wave could jump to full level on
        // the second sample and still click.
        Assert.True(MaxAbs(clip.Samples[..edge]) < 0.5f, "the first half millisecond rises gently");
        Assert.True(MaxAbs(clip.Samples[^edge..]) < 0.2f, "the last half millisecond falls gently");
    }

    [Fact]
    public void Notes_and_rests_join_without_clicks()
    {
        var clip = SoundSynth.Render(Parse("sound a peak=1\nvoice sine notes=A4:0.05,E5:0.05,rest:0.02,A4:0.05"));

        // A 660 Hz sine at full level moves at most 2π·660/44100 ≈ 0.094 a sample; a click jumps far more.
        Assert.True(MaxStep(clip.Samples) < 0.1f);
    }

    [Fact]
    public void A_looping_sound_runs_from_its_end_into_its_start_without_a_jump()
    {
        var clip = SoundSynth.Render(Parse("sound a loop\nvoice noise dur=1 lowpass=800 tremolo=3,0.5"));
        // When the clip repeats, its last sample is followed by its first. MaxStep does not look
        // at that pair, so the seam is measured here and compared with the steps inside.
        var seam = Math.Abs(clip.Samples[0] - clip.Samples[^1]);

        // Blending the end into the start uses up part of the one second, so the clip is shorter
        // than dur.
        Assert.True(clip.Length is > 0.85f and < 1f, "the cross-fade shortens the clip");
        Assert.True(Math.Abs(clip.Samples[0]) > 0.001f, "a loop does not fade to silence at its ends");
        Assert.True(seam <= MaxStep(clip.Samples), $"seam {seam} is larger than any step inside the clip");
    }

    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        return max;
    }

    /// <summary>
    /// Starts at 1 because each sample is compared with the one before it; fewer than two samples
    /// give 0.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            max = Math.Max(max, Math.Abs(samples[i] - samples[i - 1]));
        }

        return max;
    }
}
