namespace Cryptstep.Engine.Audio;

/// <summary>
/// A finished, immutable piece of sound: mono samples in [-1, 1] at <see cref="StandardSampleRate"/>.
/// Backends may cache whatever they upload per clip instance, so a clip never changes once made.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rate of every clip the game makes.</summary>
    public const int StandardSampleRate = 44_100;

    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>; values outside [-1, 1] are clamped.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = StandardSampleRate)
        : this(name, Clamped(samples), sampleRate)
    {
    }

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    /// <summary>Wraps an array the caller has already clamped and will never touch again (no copy).</summary>
    internal static AudioClip FromOwnedSamples(string name, float[] samples, int sampleRate = StandardSampleRate) =>
        new(name, samples, sampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static float[] Clamped(ReadOnlySpan<float> samples)
    {
        var copy = samples.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = float.IsNaN(copy[i]) ? 0f : Math.Clamp(copy[i], -1f, 1f);
        }

        return copy;
    }
}
