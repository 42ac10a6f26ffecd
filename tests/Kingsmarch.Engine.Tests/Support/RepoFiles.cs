/*
 * Searches from the test binaries' folder up through its parents and returns the first existing
 * file or folder with the relative path, so the nearest match wins; it throws if none exists.
 */
namespace Kingsmarch.Engine.Tests.Support;

/// <summary>Finds files of the repository from the test's output folder.</summary>
internal static class RepoFiles
{
    public static string Find(string relativePath)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relativePath);
            if (File.Exists(candidate) || Directory.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"{relativePath} was not found above the test folder.");
    }
}
