using System.Buffers.Binary;
using System.Text;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// 16-bit PCM samples from a WAV file, interleaved as recorded. A recorder stopped early may leave the data
/// chunk's size unset; then whatever follows the chunk header is the data.
/// </summary>
public sealed class WavRecording
{
    private WavRecording(short[] samples, int channels, int sampleRate)
    {
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public short[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public double Seconds => Channels == 0 || SampleRate == 0 ? 0 : (double)Samples.Length / Channels / SampleRate;

    public static WavRecording Load(string path)
    {
        var file = File.ReadAllBytes(path).AsSpan();
        if (file.Length < 12 || Encoding.ASCII.GetString(file[..4]) != "RIFF" || Encoding.ASCII.GetString(file.Slice(8, 4)) != "WAVE")
        {
            throw new InvalidDataException($"{path} is not a WAV file ({file.Length} bytes).");
        }

        int channels = 0, sampleRate = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file.Slice(at, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            if (id == "fmt ")
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format != 1 || bits != 16)
                {
                    throw new NotSupportedException($"{path}: only 16-bit PCM is read here (format {format}, {bits} bits).");
                }
            }
            else if (id == "data")
            {
                var length = size == 0 || size > file.Length - body ? file.Length - body : (int)size;
                length -= length % 2;
                var samples = new short[length / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(body + (2 * i))..]);
                }

                return new WavRecording(samples, channels, sampleRate);
            }

            at = body + (int)Math.Min(size + (size & 1), (uint)(file.Length - body));
        }

        return new WavRecording([], channels, sampleRate);
    }

    /// <summary>Root mean square of all samples, full scale being 1.</summary>
    public double Rms() => Rms(0, Samples.Length);

    /// <summary>
    /// The highest RMS over consecutive whole windows of <paramref name="seconds"/>: a short sound in a long
    /// recording still counts in full, and silence stays 0 however it is cut.
    /// </summary>
    public double LoudestRms(double seconds)
    {
        var window = Math.Max(Channels, (int)(seconds * SampleRate) * Channels);
        if (Samples.Length <= window)
        {
            return Rms();
        }

        var loudest = 0.0;
        for (var start = 0; start + window <= Samples.Length; start += window)
        {
            loudest = Math.Max(loudest, Rms(start, window));
        }

        return loudest;
    }

    private double Rms(int start, int count)
    {
        if (count <= 0)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = start; i < start + count; i++)
        {
            var s = Samples[i] / 32768.0;
            sum += s * s;
        }

        return Math.Sqrt(sum / count);
    }
}
