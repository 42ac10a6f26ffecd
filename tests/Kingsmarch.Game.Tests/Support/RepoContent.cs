namespace Kingsmarch.Game.Tests;

/// <summary>The repository's content folder, found from the test binaries upwards.</summary>
internal static class RepoContent
{
    public static string Folder() => RepoRoot.Of("content");

    /// <summary>A fresh copy of the shipped content in a temporary folder, for tests that break files.</summary>
    public static string Copy(string prefix)
    {
        string from = Folder();
        string to = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        return to;
    }

    /// <summary>The shipped campaign's level ids, for a theory over every level.</summary>
    public static TheoryData<int> CampaignLevels()
    {
        var levels = new TheoryData<int>();
        for (int id = 1; id <= 12; id++)
            levels.Add(id);
        return levels;
    }
}
