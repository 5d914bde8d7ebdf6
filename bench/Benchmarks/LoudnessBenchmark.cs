using System.Globalization;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Hosting;
using Cryptstep.Engine.Input;

namespace Cryptstep.Benchmarks;

/// <summary>
/// How loud the game's sounds are, by measurement: each clip's peak, its whole-clip RMS and the RMS of its
/// loudest 100 ms (what the ear compares), in dB below full scale; then a minute of play (a hop, a restart
/// or a skipped card every 0.6 s, music on) recorded by the recording backend and mixed as a device would
/// at the game's volumes, with its peak, RMS and the number of samples that would clip.
/// </summary>
internal sealed class LoudnessBenchmark : IBenchmark
{
    private const int Rate = AudioClip.StandardSampleRate;

    public string Name => "loudness";

    public string Summary => "peak and RMS of every sound, and of a minute of play mixed";

    public int Run(IReadOnlyList<string> args)
    {
        var host = new HeadlessHost(new WorldBuilder { Module = new CryptstepGame(), Seed = 11 });
        var runtime = host.Runtime;
        var library = runtime.Audio.Library!;

        Console.WriteLine($"{"sound",-16} {"length s",9} {"peak dB",8} {"rms dB",8} {"loud100ms dB",13}");
        foreach (var name in library.Names.OrderBy(n => n, StringComparer.Ordinal))
        {
            var clip = library.Get(name);
            var (peak, rms, loud) = Levels(clip.Samples);
            Console.WriteLine($"{name,-16} {clip.Length,9:0.00} {Db(peak),8:0.0} {Db(rms),8:0.0} {Db(loud),13:0.0}");
        }

        var recorder = new RecordingAudioBackend();
        runtime.Audio.Backend = recorder;
        var input = new ScriptedInput();
        for (var frame = 90; frame < 3600; frame += 36)
        {
            input.KeyStroke(frame, Key.Space);
        }

        runtime.Input.Backend = input;
        host.LoadScene("Level");
        host.Step(3600);

        var mix = Mix(recorder.Events, library, 60.0);
        var (mixPeak, mixRms, mixLoud) = Levels(mix);
        var clipped = mix.Count(s => MathF.Abs(s) > 1f);
        var plays = recorder.Events.Count(e => e.Kind == AudioEventKind.Play);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a minute of play: {plays} sounds started; peak {Db(mixPeak):0.0} dB, rms {Db(mixRms):0.0} dB, loudest 100 ms {Db(mixLoud):0.0} dB, {clipped} samples over full scale"));
        return 0;
    }

    private static double Db(double level) => level <= 1e-9 ? -180 : 20 * Math.Log10(level);

    private static (double Peak, double Rms, double Loudest100Ms) Levels(ReadOnlySpan<float> samples)
    {
        double peak = 0, energy = 0, loudest = 0, window = 0;
        var width = Rate / 10;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            peak = Math.Max(peak, Math.Abs(s));
            energy += s * s;
            window += s * s;
            if (i >= width)
            {
                window -= samples[i - width] * samples[i - width];
            }

            if (i >= width - 1 || i == samples.Length - 1)
            {
                loudest = Math.Max(loudest, window / Math.Min(width, i + 1));
            }
        }

        return (peak, Math.Sqrt(energy / Math.Max(1, samples.Length)), Math.Sqrt(loudest));
    }

    /// <summary>The recorded calls mixed into one track of <paramref name="seconds"/>: each voice from its start at its volume, loops repeating until stopped.</summary>
    private static float[] Mix(IReadOnlyList<AudioEvent> events, SoundLibrary library, double seconds)
    {
        var track = new float[(int)(seconds * Rate)];
        var stops = new Dictionary<int, double>();
        foreach (var e in events)
        {
            if (e.Kind == AudioEventKind.Stop)
            {
                stops[e.Voice] = e.Time;
            }
        }

        foreach (var e in events)
        {
            if (e.Kind != AudioEventKind.Play || !library.TryGet(e.ClipName, out var clip))
            {
                continue;
            }

            var start = (int)(e.Time * Rate);
            var end = stops.TryGetValue(e.Voice, out var stop) ? (int)(stop * Rate) : track.Length;
            var samples = clip.Samples;
            for (var i = start; i < Math.Min(end, track.Length); i++)
            {
                var k = i - start;
                if (k >= samples.Length)
                {
                    if (!e.Loop)
                    {
                        break;
                    }

                    k %= samples.Length;
                }

                track[i] += samples[k] * e.Volume;
            }
        }

        return track;
    }
}
