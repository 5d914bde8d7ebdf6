/*
 * Sizes the clip to the voice that ends last, then has RenderVoice fill a scratch layer for each
 * voice and adds it to the mix, before folding the ends of a loop and applying the final gain.
 * RenderVoice places the notes on the sample grid, and RenderNote builds each sample from
 * Oscillate, the filter and the level. One VoiceState passes through all notes of a voice, so
 * samples must be computed in time order. Each voice starts with a fresh state, so voices do not
 * affect each other's samples.
 */
namespace Cryptstep.Engine.Audio;

/// <summary>
/// Turns a <see cref="SoundDefinition"/> into samples. Each voice is rendered on its own (oscillator,
/// low-pass, then envelope), scaled so its peak is its volume, and mixed; the mix is then scaled so its
/// loudest sample is the sound's peak, so nothing clips. Every note fades in over 2 ms and out over 5 ms
/// so nothing clicks. Rendering is deterministic: the same definition gives the same samples every time.
/// </summary>
public static class SoundSynth
{
    private const double FadeIn = 0.002;
    private const double FadeOut = 0.005;
    /// <summary>
    /// In seconds. A loop comes out shorter by this much, so one second of mix gives 0.9 s of clip.
    /// </summary>
    private const double LoopCrossfade = 0.1;
    private const double TwoPi = 2.0 * Math.PI;

    public static AudioClip Render(SoundDefinition definition)
    {
        const int rate = AudioClip.StandardSampleRate;
        var length = 0;
        foreach (var voice in definition.Voices)
        {
            // Offset and duration are rounded separately, just as for start and count below, so
            // every voice's slice fits. Rounding their sum could come out one sample short: 0.6 +
            // 0.6 samples round to 1 + 1, but 1.2 rounds to 1.
            length = Math.Max(length, ToSamples(voice.Offset) + ToSamples(voice.Duration));
        }

        var mix = new double[length];
        var layer = new double[length];
        foreach (var voice in definition.Voices)
        {
            // The layer is reused, and Peak scans all of it while rests write nothing, so
            // leftovers of the previous voice would spoil both.
            Array.Clear(layer);
            var start = ToSamples(voice.Offset);
            var count = ToSamples(voice.Duration);
            RenderVoice(voice, layer.AsSpan(start, count), rate);
            var peak = Peak(layer);
            // A silent voice has no peak to divide by and adds nothing.
            if (peak > 0.0)
            {
                var scale = voice.Volume / peak;
                for (var i = start; i < start + count; i++)
                {
                    mix[i] += layer[i] * scale;
                }
            }
        }

        // Folding must come before the peak is measured, because the overlap changes sample
        // levels.
        if (definition.Loop)
        {
            mix = CrossfadeEnds(mix, (int)Math.Min(LoopCrossfade * rate, mix.Length / 4));
        }

        var mixPeak = Peak(mix);
        var gain = mixPeak > 0.0 ? definition.Peak / mixPeak : 0.0;
        var samples = new float[mix.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)Math.Clamp(mix[i] * gain, -1.0, 1.0);
        }

        return AudioClip.FromOwnedSamples(definition.Name, samples, rate);
    }

    private static void RenderVoice(VoiceDefinition voice, Span<double> output, int rate)
    {
        var state = new VoiceState(voice.Seed);
        if (voice.Notes.Count == 0)
        {
            RenderNote(voice, state, output, 0, output.Length, voice.StartFrequency, voice.EndFrequency, rate);
            return;
        }

        var time = 0.0;
        foreach (var note in voice.Notes)
        {
            // Both ends are rounded from the running time, so rounding errors do not add up and
            // notes meet without gaps. Notes of 10.4 samples end at 10, 21 and 31. The cap keeps a
            // sum that rounds past the voice inside its slice.
            var from = Math.Min(ToSamples(time), output.Length);
            time += note.Duration;
            var to = Math.Min(ToSamples(time), output.Length);
            // A rest leaves its samples at zero and the voice state where it was.
            if (!note.IsRest)
            {
                RenderNote(voice, state, output, from, to - from, note.Frequency, note.Frequency, rate);
            }
        }
    }

    /// <summary>Renders one note into <paramref name="output"/>[from..from+count); the voice state carries on.</summary>
    private static void RenderNote(
        VoiceDefinition voice, VoiceState state, Span<double> output, int from, int count, double f0, double f1, int rate)
    {
        if (count <= 0)
        {
            return;
        }

        var duration = (double)count / rate;
        // Time of the final sample, so that the fade-out reaches exactly zero there.
        var last = (count - 1.0) / rate;
        // Each fade takes at most a quarter of the note, so at least half of a very short note is
        // free of both.
        var fadeIn = Math.Min(FadeIn, duration / 4);
        var fadeOut = Math.Min(FadeOut, duration / 4);
        // The sweep is even in pitch, not in Hz: from 400 to 100 Hz it passes 200 Hz halfway.
        // Equal ends give 0, a steady pitch.
        var pitchSweep = f0 > 0 ? Math.Log(f1 / f0) : 0.0;
        var voiceLength = Math.Max(voice.Duration, 1e-6);
        var lowPass = voice.LowPassStart > 0f;
        var lowPassSweep = lowPass ? Math.Log(voice.LowPassEnd / voice.LowPassStart) : 0.0;

        for (var i = 0; i < count; i++)
        {
            var t = (double)i / rate;
            // Vibrato, tremolo and the filter sweep follow the voice's clock and run on across
            // notes, while the pitch sweep, envelope and fades use t and restart with each note.
            var voiceTime = (double)(from + i) / rate;

            var frequency = f0 * Math.Exp(pitchSweep * t / duration);
            if (voice.Vibrato.IsActive)
            {
                // Depth is in semitones either way: a depth of 1 takes 440 Hz up to about 466 Hz.
                frequency *= Math.Pow(2.0, voice.Vibrato.Depth / 12.0 * Math.Sin(TwoPi * voice.Vibrato.Rate * voiceTime));
            }

            var value = Oscillate(voice, state, frequency / rate);

            if (lowPass)
            {
                var cutoff = voice.LowPassStart * Math.Exp(lowPassSweep * voiceTime / voiceLength);
                // Two one-pole filters in a row give a steeper cut than one. The cutoff cap keeps
                // k at or below about 0.94.
                var k = 1.0 - Math.Exp(-TwoPi * Math.Min(cutoff, rate * 0.45) / rate);
                state.Filter1 += k * (value - state.Filter1);
                state.Filter2 += k * (state.Filter1 - state.Filter2);
                value = state.Filter2;
            }

            var level = voice.Envelope.LevelAt(t, duration);
            level *= Math.Min(1.0, t / fadeIn) * Math.Min(1.0, (last - t) / fadeOut);
            if (voice.Tremolo.IsActive)
            {
                // Tremolo only lowers the level, starting from full: a depth of 0.4 swings between
                // 1 and 0.6.
                level *= 1.0 - (voice.Tremolo.Depth * (0.5 - (0.5 * Math.Cos(TwoPi * voice.Tremolo.Rate * voiceTime))));
            }

            output[from + i] = value * level;
        }
    }

    /// <summary>One oscillator sample at the current phase, then the phase moves on by <paramref name="step"/> cycles.</summary>
    private static double Oscillate(VoiceDefinition voice, VoiceState state, double step)
    {
        var phase = state.Phase;
        double value;
        switch (voice.Waveform)
        {
            case Waveform.Sine:
                value = Math.Sin(TwoPi * phase);
                break;
            case Waveform.Square:
                var duty = voice.Duty;
                value = phase < duty ? 1.0 : -1.0;
                value += PolyBlep(phase, step) - PolyBlep(Wrap(phase - duty), step);
                // Takes off the average so that uneven duties carry no constant offset: a duty of
                // 0.25 gives levels of 1.5 and -0.5, which average to 0.
                value -= (2.0 * duty) - 1.0;
                break;
            case Waveform.Triangle:
                // The 0.75 shift makes the wave start at 0 and rise, like the sine: phase 0.25
                // gives 1 and 0.75 gives -1.
                value = (4.0 * Math.Abs(Wrap(phase + 0.75) - 0.5)) - 1.0;
                break;
            case Waveform.Saw:
                value = (2.0 * phase) - 1.0 - PolyBlep(phase, step);
                break;
            default:
                if (step <= 0.0)
                {
                    return state.Noise.NextSigned();
                }

                // Glides from one drawn value to the next over a cycle; the wrap below draws the
                // next target.
                value = state.HoldFrom + ((state.HoldTo - state.HoldFrom) * phase);
                break;
        }

        phase += step;
        if (phase >= 1.0)
        {
            phase -= Math.Floor(phase);
            if (voice.Waveform == Waveform.Noise)
            {
                state.HoldFrom = state.HoldTo;
                state.HoldTo = state.Noise.NextSigned();
            }
        }

        state.Phase = phase;
        return value;
    }

    /// <summary>Smooths a hard step at phase 0 over one sample either side, which keeps square and saw from aliasing harshly.</summary>
    private static double PolyBlep(double phase, double step)
    {
        if (step <= 0.0)
        {
            return 0.0;
        }

        if (phase < step)
        {
            var x = phase / step;
            return x + x - (x * x) - 1.0;
        }

        // Just before the step. Phase 0.99 with step 0.05 gives x = -0.2 and a correction of 0.64;
        // at phase 0 the branch above gives -1.
        if (phase > 1.0 - step)
        {
            var x = (phase - 1.0) / step;
            return (x * x) + x + x + 1.0;
        }

        return 0.0;
    }

    /// <summary>
    /// Folds the last <paramref name="overlap"/> samples into the first ones with an equal-power cross-fade,
    /// so the shortened clip runs from its end straight back into its start.
    /// </summary>
    private static double[] CrossfadeEnds(double[] mix, int overlap)
    {
        if (overlap <= 0)
        {
            return mix;
        }

        var result = new double[mix.Length - overlap];
        Array.Copy(mix, result, result.Length);
        var tail = mix.Length - overlap;
        for (var i = 0; i < overlap; i++)
        {
            // The weight starts near 0, so result[0] is almost mix[tail], the sample that followed
            // the result's last one. With 1000 samples and an overlap of 250, the loop runs from
            // mix[749] into roughly mix[750].
            var w = (i + 0.5) / overlap * (Math.PI / 2.0);
            result[i] = (mix[i] * Math.Sin(w)) + (mix[tail + i] * Math.Cos(w));
        }

        return result;
    }

    private static double Peak(ReadOnlySpan<double> samples)
    {
        var peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>
    /// Floor also brings negative phases into range, as the square's falling edge needs: -0.25
    /// becomes 0.75.
    /// </summary>
    private static double Wrap(double phase) => phase - Math.Floor(phase);

    private static int ToSamples(double seconds) => (int)Math.Round(seconds * AudioClip.StandardSampleRate);

    /// <summary>What a voice carries from one sample (and one note) to the next.</summary>
    private sealed class VoiceState
    {
        /// <summary>
        /// Must not be readonly: NextSigned changes the struct in place, and on a readonly field it
        /// would change a copy and repeat the same value.
        /// </summary>
        public XorShiftRandom Noise;
        public double Phase;
        public double Filter1;
        public double Filter2;
        public double HoldFrom;
        public double HoldTo;

        public VoiceState(uint seed)
        {
            Noise = new XorShiftRandom(seed);
            HoldFrom = Noise.NextSigned();
            HoldTo = Noise.NextSigned();
        }
    }
}
