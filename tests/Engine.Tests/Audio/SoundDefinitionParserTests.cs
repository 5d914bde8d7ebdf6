/*
 * Feeds sound definition text to SoundDefinitionParser.Parse and checks both the values it yields
 * and the errors it throws. One long sample covers the settings and their defaults, a table of
 * broken texts covers the mistakes, and a last case covers where comments begin. Parse takes the
 * text and a file name, which is used in error messages, so no file is needed.
 */
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Content;

namespace Cryptstep.Engine.Tests.Audio;

public class SoundDefinitionParserTests
{
    [Fact]
    public void Reads_every_setting_of_sounds_and_voices()
    {
        const string text = """
            # two sounds in one file
            sound coin peak=0.6
            voice square notes=B5:0.06,rest:0.02,C#5:0.3 env=0.002,0.05,0.5,0.2 duty=0.25 lowpass=7000->2000
                voice sine freq=A4->880 dur=0.3 decay=0.25 volume=0.3 at=0.06 vibrato=6,0.5 tremolo=10,0.4 seed=7

            sound fire_loop loop
            voice noise dur=1.5
            """;

        var sounds = SoundDefinitionParser.Parse(text, "test.sound");

        Assert.Equal(["coin", "fire_loop"], sounds.Select(s => s.Name));
        var coin = sounds[0];
        Assert.Equal((0.6f, false, 2), (coin.Peak, coin.Loop, coin.Line));
        var square = coin.Voices[0];
        Assert.Equal(Waveform.Square, square.Waveform);
        Assert.Equal(3, square.Notes.Count);
        // B5 is 14 semitones above A4: 440 · 2^(14/12) ≈ 987.77 Hz. C#5 is 4 above: 440 · 2^(4/12)
        // ≈ 554.37 Hz.
        Assert.Equal(987.77f, square.Notes[0].Frequency, 0.01f);
        Assert.True(square.Notes[1].IsRest);
        Assert.Equal(554.37f, square.Notes[2].Frequency, 0.01f);
        // With notes there is no dur; the duration is the sum of notes and rests: 0.06 + 0.02 +
        // 0.3 = 0.38 s.
        Assert.Equal(0.38f, square.Duration, 1e-5f);
        Assert.Equal(SoundEnvelope.Adsr(0.002f, 0.05f, 0.5f, 0.2f), square.Envelope);
        Assert.Equal((0.25f, 7000f, 2000f), (square.Duty, square.LowPassStart, square.LowPassEnd));
        // This voice gives no seed, yet it must get one other than zero.
        Assert.NotEqual(0u, square.Seed);

        var sine = coin.Voices[1];
        Assert.Equal((440f, 880f, 0.3f, 0.06f, 0.3f), (sine.StartFrequency, sine.EndFrequency, sine.Duration, sine.Offset, sine.Volume));
        Assert.Equal(SoundEnvelope.Exponential(0.25f), sine.Envelope);
        Assert.Equal((new Modulation(6f, 0.5f), new Modulation(10f, 0.4f), 7u), (sine.Vibrato, sine.Tremolo, sine.Seed));
        // The sound ends with its latest voice: the square at 0.38 s, as the sine ends at 0.06 +
        // 0.3 = 0.36 s.
        Assert.Equal(0.38f, coin.Length, 1e-5f);

        var fire = sounds[1];
        // fire_loop names no peak, so 0.8 is the default; its voice likewise shows the flat
        // envelope used when neither env nor decay is given.
        Assert.Equal((0.8f, true), (fire.Peak, fire.Loop));
        Assert.Equal((0f, EnvelopeKind.Flat), (fire.Voices[0].StartFrequency, fire.Voices[0].Envelope.Kind));
    }

    /// <summary>
    /// Each row gives a text, the line to be blamed and a part of the message. Syntax errors blame
    /// their own line, but a sound without voices blames its 'sound' line (3, after two blank
    /// lines) and a duplicate blames the second definition. Limits apply to sums too:
    /// env=0.05,0.05,0.5,0.05 needs 0.15 s and does not fit in 0.1 s, and at=5 with dur=6 ends at
    /// 11 s, past the 10 s limit.
    /// </summary>
    [Theory]
    [InlineData("voice sine freq=440 dur=1", 1, "must follow a 'sound NAME' line")]
    [InlineData("sound a\nvoice sqare freq=440 dur=1", 2, "expected a waveform")]
    [InlineData("sound a\nvoice sine dur=1", 2, "needs freq=")]
    [InlineData("sound a\nvoice sine freq=440", 2, "needs dur=")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 pitch=3", 2, "unknown voice setting 'pitch'")]
    [InlineData("sound a\nvoice sine freq=44O dur=1", 2, "'44O' is neither a number of Hz nor a note name")]
    [InlineData("sound a\nvoice sine freq=5 dur=1", 2, "5 Hz is outside")]
    [InlineData("sound a\nvoice sine freq=440 dur=0", 2, "dur: 0 is out of range")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 volume=1.5", 2, "volume: 1.5 is out of range")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 dur=2", 2, "'dur' is given twice")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 decay=", 2, "'decay' needs a value")]
    [InlineData("sound a\nvoice sine freq=440 dur=0.1 env=0.05,0.05,0.5,0.05", 2, "do not fit in dur=0.1")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 env=0.1,0.1,0.5", 2, "env needs four values")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 env=0.1,0.1,0.5,0.1 decay=0.3", 2, "either env=... or decay=...")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 duty=0.3", 2, "square waves only")]
    [InlineData("sound a\nvoice sine freq=440 dur=1 vibrato=5", 2, "vibrato needs two values")]
    [InlineData("sound a\nvoice sine notes=C5:0.1,D5 ", 2, "'D5' should be NOTE:SECONDS")]
    [InlineData("sound a\nvoice sine notes=C5:0.1 dur=1", 2, "drop freq and dur")]
    [InlineData("sound a\nvoice noise dur=1 seed=-3", 2, "seed: '-3' is not a positive whole number")]
    [InlineData("sound a\nvoice sine freq=440 dur=6 at=5", 2, "a sound lasts at most 10 s")]
    [InlineData("\n\nsound a\n# nothing here\n", 3, "sound 'a' has no voices")]
    [InlineData("sound a\nvoice noise dur=1\n\nsound a\nvoice noise dur=1", 4, "already defined on line 1")]
    [InlineData("sound Big\nvoice noise dur=1", 1, "'Big' is not a sound name")]
    [InlineData("sound a peak=2\nvoice noise dur=1", 1, "peak: 2 is out of range")]
    [InlineData("sound a lop\nvoice noise dur=1", 1, "unknown sound setting 'lop'")]
    [InlineData("sound a\nvoice noise dur=1\nvoise noise dur=1", 3, "expected 'sound' or 'voice', found 'voise'")]
    public void A_mistake_names_file_line_and_what_is_wrong(string text, int line, string what)
    {
        var error = Assert.Throws<AssetFormatException>(() => SoundDefinitionParser.Parse(text, "test.sound"));

        Assert.Equal(("test.sound", line), (error.File, error.Line));
        // Message is the place followed by the problem, while Problem holds the description on its
        // own, so the wording is looked for there.
        Assert.StartsWith($"test.sound:{line}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(what, error.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hash_inside_a_note_name_is_not_a_comment()
    {
        // Here the hashes that open comments follow a space, while the one in C#4 follows a
        // letter. The \r\n also checks that a Windows line end does not get into the last value.
        var sounds = SoundDefinitionParser.Parse("sound a # a comment\r\nvoice sine freq=C#4 dur=0.1 #another", "test.sound");

        Assert.Equal(277.18f, sounds[0].Voices[0].StartFrequency, 0.01f);
    }
}
