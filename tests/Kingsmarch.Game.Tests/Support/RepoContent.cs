namespace Kingsmarch.Game.Tests;

/// <summary>The repository's content folder, found from the test binaries upwards.</summary>
internal static class RepoContent
{
    public static string Folder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "Scenes", "Game.json");
            if (File.Exists(candidate))
                return Path.Combine(d.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found.");
    }
}
