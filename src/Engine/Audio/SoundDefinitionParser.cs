using System.Globalization;
using Cryptstep.Engine.Content;

namespace Cryptstep.Engine.Audio;

/// <summary>
/// Reads our sound definition files (<c>*.sound</c>). One file holds any number of named sounds:
/// <code>
/// # A word starting with '#' begins a comment that runs to the end of the line.
/// sound coin peak=0.6                 # starts a sound; a name is lower case letters, digits and '_'
/// voice square notes=B5:0.06,E6:0.3 env=0.002,0.05,0.5,0.2 duty=0.25 lowpass=7000
/// voice sine freq=1976 dur=0.3 decay=0.25 volume=0.3 at=0.06
///
/// sound fire_loop peak=0.35 loop      # 'loop': rendered to repeat seamlessly
/// voice noise dur=1.5 lowpass=900 tremolo=7,0.4 volume=0.8
/// </code>
/// A <c>sound</c> line takes <c>peak=P</c> (0 to 1, default 0.8: the rendered clip is scaled so its
/// loudest sample is exactly P) and the flag <c>loop</c>. Each <c>voice</c> line after it adds a layer,
/// mixed with the others; the first word is the waveform: <c>sine</c>, <c>square</c>, <c>triangle</c>,
/// <c>saw</c> or <c>noise</c>. Then <c>key=value</c> pairs, in any order, each at most once:
/// <list type="bullet">
/// <item><c>freq=F</c> or <c>freq=F->G</c>: pitch in Hz or as a note name (A4, C#5, Bb3), optionally
/// sweeping evenly in pitch from F to G over the voice. Required unless <c>notes</c> is given; optional for
/// noise, where it is the rate of new random values (lower is grainier).</item>
/// <item><c>dur=S</c>: length in seconds. Required unless <c>notes</c> is given.</item>
/// <item><c>notes=N:S,N:S,...</c>: a sequence played one after the other, each a note name or Hz (or
/// <c>rest</c>) and a length in seconds; the envelope shapes each note. Replaces <c>freq</c> and <c>dur</c>.</item>
/// <item><c>at=S</c>: start time within the sound (default 0).</item>
/// <item><c>env=A,D,S,R</c>: attack, decay and release in seconds and the sustain level (0 to 1); the
/// release is the end of the note, so A + D + R must fit in <c>dur</c> (with <c>notes</c>, a note too short
/// for them gets them squeezed in proportion).</item>
/// <item><c>decay=S</c>: instead of <c>env</c>, start at full level and ring out, 60 dB down after S seconds.</item>
/// <item><c>volume=V</c>: the voice's peak relative to the other voices (0 to 1, default 1).</item>
/// <item><c>vibrato=HZ,SEMITONES</c> and <c>tremolo=HZ,DEPTH</c> (depth 0 to 1): slow wobbles of pitch and level.</item>
/// <item><c>lowpass=F</c> or <c>lowpass=F->G</c>: a gentle low-pass (12 dB per octave) with its cut-off in Hz,
/// optionally sweeping; mostly for noise, also softens square and saw waves.</item>
/// <item><c>duty=D</c>: square waves only, the share of each period spent high (default 0.5).</item>
/// <item><c>seed=N</c>: noise seed (a positive whole number); by default one is derived from the sound's name.</item>
/// </list>
/// Every voice gets a few milliseconds of fade at each end of each note, so nothing clicks. A mistake throws
/// <see cref="AssetFormatException"/> naming the file, the line and what is wrong.
/// </summary>
public static class SoundDefinitionParser
{
    public const string FileExtension = ".sound";

    private const float MaxLength = 10f;
    private const float MinFrequency = 20f;
    private const float MaxFrequency = 20_000f;

    public static IReadOnlyList<SoundDefinition> ParseFile(string path) => Parse(File.ReadAllText(path), path);

    /// <param name="text">The file's contents.</param>
    /// <param name="file">The file's name as messages should show it.</param>
    public static IReadOnlyList<SoundDefinition> Parse(string text, string file)
    {
        var sounds = new List<SoundDefinition>();
        var firstLines = new Dictionary<string, int>(StringComparer.Ordinal);
        SoundDefinition? current = null;
        var voices = new List<VoiceDefinition>();

        foreach (var source in LineReader.Read(text, "#", atWordStart: true))
        {
            var line = source.Number;
            var words = Words(source.Text);

            switch (words[0])
            {
                case "sound":
                    Finish(current, voices, sounds, file);
                    current = ReadSound(words, file, line);
                    if (firstLines.TryGetValue(current.Name, out var first))
                    {
                        throw new AssetFormatException(file, line, $"sound '{current.Name}' is already defined on line {first}");
                    }

                    firstLines.Add(current.Name, line);
                    break;
                case "voice":
                    if (current is null)
                    {
                        throw new AssetFormatException(file, line, "a voice must follow a 'sound NAME' line");
                    }

                    var voice = ReadVoice(words, current.Name, voices.Count, file, line);
                    if (voice.End > MaxLength)
                    {
                        throw new AssetFormatException(file, line, $"the voice would end {Show(voice.End)} s in; a sound lasts at most {MaxLength} s");
                    }

                    voices.Add(voice);
                    break;
                default:
                    throw new AssetFormatException(file, line, $"expected 'sound' or 'voice', found '{words[0]}'");
            }
        }

        Finish(current, voices, sounds, file);
        return sounds;
    }

    private static void Finish(SoundDefinition? sound, List<VoiceDefinition> voices, List<SoundDefinition> sounds, string file)
    {
        if (sound is null)
        {
            return;
        }

        if (voices.Count == 0)
        {
            throw new AssetFormatException(file, sound.Line, $"sound '{sound.Name}' has no voices");
        }

        sounds.Add(sound with { Voices = voices.ToArray() });
        voices.Clear();
    }

    private static List<string> Words(string line)
    {
        var words = new List<string>();
        foreach (var word in line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.StartsWith('#'))
            {
                break;
            }

            words.Add(word);
        }

        return words;
    }

    private static SoundDefinition ReadSound(List<string> words, string file, int line)
    {
        if (words.Count < 2)
        {
            throw new AssetFormatException(file, line, "a sound needs a name: 'sound NAME'");
        }

        var name = words[1];
        if (!IsValidName(name))
        {
            throw new AssetFormatException(file, line, $"'{name}' is not a sound name (lower case letters, digits and '_', starting with a letter)");
        }

        var peak = 0.8f;
        var loop = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 2; i < words.Count; i++)
        {
            var (key, value) = Split(words[i]);
            if (!seen.Add(key))
            {
                throw new AssetFormatException(file, line, $"'{key}' is given twice");
            }

            switch (key)
            {
                case "loop" when value is null:
                    loop = true;
                    break;
                case "peak":
                    peak = Number(key, value, file, line, 0f, 1f, minExclusive: true);
                    break;
                default:
                    throw new AssetFormatException(file, line, $"unknown sound setting '{words[i]}' (expected peak=P or loop)");
            }
        }

        return new SoundDefinition { Name = name, Voices = [], Peak = peak, Loop = loop, File = file, Line = line };
    }

    private static VoiceDefinition ReadVoice(List<string> words, string soundName, int voiceIndex, string file, int line)
    {
        if (words.Count < 2 || !TryWaveform(words[1], out var waveform))
        {
            var found = words.Count < 2 ? "nothing" : $"'{words[1]}'";
            throw new AssetFormatException(file, line, $"expected a waveform after 'voice' (sine, square, triangle, saw or noise), found {found}");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 2; i < words.Count; i++)
        {
            var (key, value) = Split(words[i]);
            if (value is null || value.Length == 0)
            {
                throw new AssetFormatException(file, line, $"'{key}' needs a value: {key}=...");
            }

            if (!values.TryAdd(key, value))
            {
                throw new AssetFormatException(file, line, $"'{key}' is given twice");
            }
        }

        var voice = new VoiceDefinition { Waveform = waveform, Duration = 0f, Line = line };
        foreach (var (key, value) in values)
        {
            voice = key switch
            {
                "freq" => ReadFrequency(voice, value, file, line),
                "dur" => voice with { Duration = Number(key, value, file, line, 0f, MaxLength, minExclusive: true) },
                "at" => voice with { Offset = Number(key, value, file, line, 0f, MaxLength) },
                "env" => voice with { Envelope = ReadAdsr(value, file, line) },
                "decay" => voice with { Envelope = SoundEnvelope.Exponential(Number(key, value, file, line, 0f, 30f, minExclusive: true)) },
                "volume" => voice with { Volume = Number(key, value, file, line, 0f, 1f, minExclusive: true) },
                "vibrato" => voice with { Vibrato = ReadModulation(key, value, 12f, file, line) },
                "tremolo" => voice with { Tremolo = ReadModulation(key, value, 1f, file, line) },
                "lowpass" => ReadLowPass(voice, value, file, line),
                "duty" => voice with { Duty = Number(key, value, file, line, 0.05f, 0.95f) },
                "notes" => voice with { Notes = ReadNotes(value, file, line) },
                "seed" => voice with { Seed = ReadSeed(value, file, line) },
                _ => throw new AssetFormatException(file, line, $"unknown voice setting '{key}'"),
            };
        }

        return Check(voice, values, soundName, voiceIndex, file, line);
    }

    private static VoiceDefinition Check(
        VoiceDefinition voice, Dictionary<string, string> values, string soundName, int voiceIndex, string file, int line)
    {
        if (values.ContainsKey("env") && values.ContainsKey("decay"))
        {
            throw new AssetFormatException(file, line, "give either env=... or decay=..., not both");
        }

        if (values.ContainsKey("duty") && voice.Waveform != Waveform.Square)
        {
            throw new AssetFormatException(file, line, "duty=... applies to square waves only");
        }

        if (voice.Notes.Count > 0)
        {
            if (values.ContainsKey("freq") || values.ContainsKey("dur"))
            {
                throw new AssetFormatException(file, line, "a voice with notes=... takes its pitches and length from the notes: drop freq and dur");
            }

            var total = 0f;
            foreach (var note in voice.Notes)
            {
                total += note.Duration;
            }

            voice = voice with { Duration = total };
        }
        else
        {
            if (!values.ContainsKey("freq") && voice.Waveform != Waveform.Noise)
            {
                throw new AssetFormatException(file, line, $"a {Lower(voice.Waveform)} voice needs freq=... (or notes=...)");
            }

            if (!values.ContainsKey("dur"))
            {
                throw new AssetFormatException(file, line, "a voice needs dur=... (or notes=...)");
            }
        }

        if (voice.Envelope.Kind == EnvelopeKind.Adsr && voice.Notes.Count == 0)
        {
            var envelope = voice.Envelope;
            var needed = envelope.Attack + envelope.Decay + envelope.Release;
            if (needed > voice.Duration + 1e-6f)
            {
                throw new AssetFormatException(
                    file, line, $"attack + decay + release ({Show(needed)} s) do not fit in dur={Show(voice.Duration)}");
            }
        }

        if (voice.Seed == 0)
        {
            voice = voice with { Seed = DefaultSeed(soundName, voiceIndex) };
        }

        return voice;
    }

    private static VoiceDefinition ReadFrequency(VoiceDefinition voice, string value, string file, int line)
    {
        var (start, end) = Sweep("freq", value, file, line);
        return voice with { StartFrequency = start, EndFrequency = end };
    }

    private static VoiceDefinition ReadLowPass(VoiceDefinition voice, string value, string file, int line)
    {
        var (start, end) = Sweep("lowpass", value, file, line);
        return voice with { LowPassStart = start, LowPassEnd = end };
    }

    private static (float Start, float End) Sweep(string key, string value, string file, int line)
    {
        var arrow = value.IndexOf("->", StringComparison.Ordinal);
        if (arrow < 0)
        {
            var single = Pitch(key, value, file, line);
            return (single, single);
        }

        return (Pitch(key, value[..arrow], file, line), Pitch(key, value[(arrow + 2)..], file, line));
    }

    private static float Pitch(string key, string text, string file, int line)
    {
        if (TryNoteName(text, out var frequency))
        {
            return frequency;
        }

        if (!TryNumber(text, out frequency))
        {
            throw new AssetFormatException(file, line, $"{key}: '{text}' is neither a number of Hz nor a note name such as A4 or C#5");
        }

        if (frequency < MinFrequency || frequency > MaxFrequency)
        {
            throw new AssetFormatException(file, line, $"{key}: {Show(frequency)} Hz is outside {MinFrequency}-{MaxFrequency} Hz");
        }

        return frequency;
    }

    private static SoundEnvelope ReadAdsr(string value, string file, int line)
    {
        var parts = value.Split(',');
        if (parts.Length != 4)
        {
            throw new AssetFormatException(file, line, $"env needs four values, attack,decay,sustain,release: found '{value}'");
        }

        return SoundEnvelope.Adsr(
            Number("env attack", parts[0], file, line, 0f, MaxLength),
            Number("env decay", parts[1], file, line, 0f, MaxLength),
            Number("env sustain", parts[2], file, line, 0f, 1f),
            Number("env release", parts[3], file, line, 0f, MaxLength));
    }

    private static Modulation ReadModulation(string key, string value, float maxDepth, string file, int line)
    {
        var parts = value.Split(',');
        if (parts.Length != 2)
        {
            throw new AssetFormatException(file, line, $"{key} needs two values, rate,depth: found '{value}'");
        }

        return new Modulation(
            Number($"{key} rate", parts[0], file, line, 0f, 50f, minExclusive: true),
            Number($"{key} depth", parts[1], file, line, 0f, maxDepth));
    }

    private static SoundNote[] ReadNotes(string value, string file, int line)
    {
        var items = value.Split(',');
        var notes = new SoundNote[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var parts = items[i].Split(':');
            if (parts.Length != 2)
            {
                throw new AssetFormatException(file, line, $"notes: '{items[i]}' should be NOTE:SECONDS, such as C5:0.1 or rest:0.05");
            }

            var frequency = parts[0] == "rest" ? 0f : Pitch("notes", parts[0], file, line);
            notes[i] = new SoundNote(frequency, Number("notes", parts[1], file, line, 0f, MaxLength, minExclusive: true));
        }

        return notes;
    }

    private static uint ReadSeed(string value, string file, int line)
    {
        if (!uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) || seed == 0)
        {
            throw new AssetFormatException(file, line, $"seed: '{value}' is not a positive whole number");
        }

        return seed;
    }

    private static float Number(string key, string? text, string file, int line, float min, float max, bool minExclusive = false)
    {
        if (text is null || !TryNumber(text, out var value))
        {
            throw new AssetFormatException(file, line, $"{key}: '{text}' is not a number");
        }

        if (value < min || value > max || (minExclusive && value <= min))
        {
            var low = minExclusive ? $"above {Show(min)}" : $"at least {Show(min)}";
            throw new AssetFormatException(file, line, $"{key}: {Show(value)} is out of range ({low} and at most {Show(max)})");
        }

        return value;
    }

    private static bool TryNumber(string text, out float value)
    {
        var ok = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
        return ok;
    }

    /// <summary>Note names in scientific pitch notation: A4 is 440 Hz, C4 is middle C.</summary>
    private static bool TryNoteName(string text, out float frequency)
    {
        frequency = 0f;
        if (text.Length < 2 || text.Length > 3)
        {
            return false;
        }

        int semitone;
        switch (char.ToUpperInvariant(text[0]))
        {
            case 'C': semitone = 0; break;
            case 'D': semitone = 2; break;
            case 'E': semitone = 4; break;
            case 'F': semitone = 5; break;
            case 'G': semitone = 7; break;
            case 'A': semitone = 9; break;
            case 'B': semitone = 11; break;
            default: return false;
        }

        var next = 1;
        if (text.Length == 3)
        {
            semitone += text[1] switch { '#' => 1, 'b' => -1, _ => int.MinValue };
            if (semitone < -1)
            {
                return false;
            }

            next = 2;
        }

        var octaveChar = text[next];
        if (octaveChar is < '0' or > '9')
        {
            return false;
        }

        var midi = (12 * (octaveChar - '0' + 1)) + semitone;
        frequency = (float)(440.0 * Math.Pow(2.0, (midi - 69) / 12.0));
        return frequency is >= MinFrequency and <= MaxFrequency;
    }

    private static bool TryWaveform(string word, out Waveform waveform)
    {
        waveform = word switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => (Waveform)(-1),
        };
        return Enum.IsDefined(waveform);
    }

    private static (string Key, string? Value) Split(string word)
    {
        var equals = word.IndexOf('=');
        return equals < 0 ? (word, null) : (word[..equals], word[(equals + 1)..]);
    }

    private static bool IsValidName(string name)
    {
        if (name.Length == 0 || name[0] is < 'a' or > 'z')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>FNV-1a of the sound's name and the voice's place: stable across runs and machines.</summary>
    private static uint DefaultSeed(string soundName, int voiceIndex)
    {
        var hash = 2166136261u;
        foreach (var c in soundName)
        {
            hash = (hash ^ c) * 16777619u;
        }

        hash = (hash ^ (uint)voiceIndex) * 16777619u;
        return hash == 0 ? 1u : hash;
    }

    private static string Lower(Waveform waveform) => waveform.ToString().ToLowerInvariant();

    private static string Show(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
