using System.Text;

namespace Cryptstep.Engine.Content;

/// <summary>
/// Reads a data file that a user named, without trusting it: at most a given number of bytes (so
/// <c>/dev/zero</c> or a runaway file is refused, not read until memory runs out), and within a time
/// bound (so a pipe nobody writes to is refused, not waited on for ever). Every failure is an
/// <see cref="AssetFormatException"/> on line 1, so callers report it like any other bad file.
/// </summary>
public static class BoundedFile
{
    /// <summary>How long a read may wait for data before the file is taken as one that gives none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The file's text (UTF-8); <paramref name="source"/> names it in errors.</summary>
    public static string ReadText(string path, long maxBytes, string source, TimeSpan? timeout = null)
    {
        if (Directory.Exists(path))
        {
            throw new AssetFormatException(source, 1, "this is a folder, not a file");
        }

        // A FIFO blocks in open() until a writer comes, and a writer may never write: the read runs on a
        // pool thread (a background thread, so an abandoned one does not keep the process alive).
        var read = Task.Run(() => ReadBytes(path, maxBytes));
        bool done;
        try
        {
            done = read.Wait(timeout ?? DefaultTimeout);
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException(source, 1, $"the file cannot be read ({e.InnerException.Message})");
        }

        if (!done)
        {
            throw new AssetFormatException(source, 1, "nothing could be read from it in time (a pipe that nobody writes to?)");
        }

        var bytes = read.Result;
        if (bytes is null)
        {
            throw new AssetFormatException(source, 1, $"the file is larger than {maxBytes / 1024} KB, the most this kind of file may be");
        }

        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Up to <paramref name="maxBytes"/> bytes, or null when there are more.</summary>
    private static byte[]? ReadBytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
            var n = stream.Read(chunk, 0, want);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                return null;
            }
        }
    }
}
