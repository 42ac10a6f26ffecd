namespace Kingsmarch.Bench;

/// <summary>A temporary copy of the shipped content whose catalogue holds one generated level.</summary>
internal static class BenchContent
{
    /// <summary>Copies the content to <paramref name="to"/> (a fresh temporary folder when null) and returns where.</summary>
    public static string CopyWithLevel(string levelName, string levelJson, string? to = null)
    {
        string from = Find();
        to ??= Path.Combine(Path.GetTempPath(), "km-bench-" + Guid.NewGuid().ToString("N"));
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        File.WriteAllText(Path.Combine(to, "DB", "Levels.json"), $$"""[ { "id": 1, "prefab": "{{levelName}}" } ]""");
        File.WriteAllText(Path.Combine(to, "Levels", levelName + ".json"), levelJson);
        return to;
    }

    /// <summary>The shipped content folder, found above the benchmark's own folder.</summary>
    public static string Find()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "Scenes", "Game.json");
            if (File.Exists(candidate))
                return Path.Combine(d.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
