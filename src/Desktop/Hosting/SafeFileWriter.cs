namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// A text file the run writes line by line (the --log file, a --record file) that can never stop the
/// game: a write that fails (a full disk, a file system gone read-only) gives one warning on standard error
/// naming the option and the file, and the file is written no more. Every line is flushed, so a crash
/// loses nothing written before it.
/// </summary>
public sealed class SafeFileWriter : IDisposable
{
    private readonly string _option;
    private readonly string _path;
    private StreamWriter? _writer;

    private SafeFileWriter(string option, string path, StreamWriter writer)
    {
        _option = option;
        _path = path;
        _writer = writer;
    }

    /// <summary>Whether a write has failed (and the file is no longer written).</summary>
    public bool Failed { get; private set; }

    /// <summary>Creates (or empties) the file; null with <paramref name="error"/> when it cannot be opened.</summary>
    public static SafeFileWriter? Open(string option, string path, out string? error)
    {
        try
        {
            var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            error = null;
            return new SafeFileWriter(option, path, writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{option}: '{path}' cannot be written ({e.Message}).";
            return null;
        }
    }

    public void WriteLine(string line) => WriteLine("", line);

    /// <summary>Writes <paramref name="start"/> and <paramref name="rest"/> as one line, without joining them into a new string.</summary>
    public void WriteLine(string start, string rest)
    {
        if (_writer is null)
        {
            return;
        }

        try
        {
            _writer.Write(start);
            _writer.WriteLine(rest);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        if (_writer is null)
        {
            return;
        }

        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }

        _writer = null;
    }

    private void Fail(Exception e)
    {
        var writer = _writer;
        _writer = null;
        Failed = true;
        Console.Error.WriteLine($"[WARNING] {_option}: writing '{_path}' failed ({e.Message}); the file is not written further, the game goes on");
        try
        {
            // The buffer still holds the line that failed; dropping the stream must not throw it again.
            writer?.BaseStream.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
    }
}
