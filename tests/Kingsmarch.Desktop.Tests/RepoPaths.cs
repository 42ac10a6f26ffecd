namespace Kingsmarch.Desktop.Tests;

/// <summary>Paths inside the repository the tests run from.</summary>
internal static class RepoPaths
{
    public static string Of(params string[] parts) => RepoRoot.Of(parts);
}
