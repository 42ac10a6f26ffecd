namespace Kingsmarch.Desktop.Tests;

/// <summary>Paths inside the repository the tests run from (found by walking up to the solution file).</summary>
internal static class RepoPaths
{
    public static string Of(params string[] parts)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kingsmarch.sln")))
                return Path.Combine([d.FullName, .. parts]);
        }
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
