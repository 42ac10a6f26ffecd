namespace Kingsmarch.Engine.Tests.Support;

/// <summary>Builds headless worlds for tests: errors rethrown, steps of exactly 1/50 s unless told otherwise.</summary>
internal static class TestWorld
{
    public const float Frame = 0.02f;

    public static HeadlessHost Create(string? contentRoot = null, string? dataDirectory = null, float frame = Frame)
    {
        var world = new World(new WorldOptions
        {
            contentRoot = contentRoot,
            dataDirectory = dataDirectory,
            rethrowErrors = true,
            componentAssemblies = [typeof(TestWorld).Assembly],
        });
        return new HeadlessHost(world, frame);
    }
}

/// <summary>A throwaway folder, deleted when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "kingsmarch-tests-" + Guid.NewGuid().ToString("N"));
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
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the OS to clean; never fail a test on cleanup.
        }
    }
}

/// <summary>A wall clock that shows a fixed moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
