namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// A run's record written a line at a time (its input, its sounds): each line reaches the file as it is written,
/// so a run that is killed keeps what it wrote, and a write that fails (a full disk) ends the file, not the run:
/// the owner is told why, once.
/// </summary>
internal sealed class LineFile : IDisposable
{
    private readonly TextWriter writer;
    private readonly string name;
    private readonly string what;
    private readonly Action<string> stopped;

    /// <summary>Writes to <paramref name="writer"/>; <paramref name="what"/> names the file in the message if a write fails ("the recording").</summary>
    public LineFile(TextWriter writer, string name, string what, Action<string> stopped)
    {
        this.writer = writer;
        this.name = name;
        this.what = what;
        this.stopped = stopped;
    }

    /// <summary>True once a write has failed: nothing more is written.</summary>
    public bool failed { get; private set; }

    /// <summary>Creates <paramref name="path"/> for writing, flushed line by line; <paramref name="error"/> says why it cannot be.</summary>
    public static bool TryCreate(string path, string purpose, out StreamWriter? file, out string error)
    {
        file = null;
        error = "";
        if (Directory.Exists(path))
        {
            error = $"{path}: is a folder, not a file to {purpose}";
            return false;
        }
        try
        {
            file = new StreamWriter(path, append: false) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot be written: {e.Message}";
            return false;
        }
    }

    public void Write(string line)
    {
        if (failed)
            return;
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            failed = true;
            stopped($"{name}: {what} stopped, a line could not be written: {e.Message}");
        }
    }

    public void Dispose() => Close(writer);

    // Closing a file whose last write failed fails again: nothing more can be done for it.
    public static void Close(TextWriter? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
    }
}
