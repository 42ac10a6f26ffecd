namespace Kingsmarch.Tests;

/// <summary>The repository the tests run from, found once by walking up from the test binaries to the solution file.</summary>
internal static class RepoRoot
{
    private static readonly Lazy<string> folder = new(() =>
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kingsmarch.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    });

    /// <summary>A path inside the repository.</summary>
    public static string Of(params string[] parts) => Path.Combine([folder.Value, .. parts]);
}
