namespace Kingsmarch.Tests;

/// <summary>
/// A throwaway folder under the system's temporary folder, deleted when the test ends. Made at once, or (with
/// <c>create: false</c>) left for the code under test to make, as a fresh data folder is.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "kingsmarch-tests-", bool create = true)
    {
        path = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        if (create)
            Directory.CreateDirectory(path);
    }

    public string path { get; }

    /// <summary>Writes a file under the folder, creating its folders.</summary>
    public string Write(string relativePath, string text)
    {
        string full = Path.Combine(path, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the OS to clean; never fail a test on cleanup.
        }
    }
}
