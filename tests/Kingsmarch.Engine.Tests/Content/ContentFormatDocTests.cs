/*
 * Pulls the example files out of the format document, writes them to a temporary content folder
 * and loads them through a headless host, so that the document cannot drift from the loader
 * unnoticed.
 */
using System.Text.RegularExpressions;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Content;

/// <summary>Keeps the example in docs/content-format.md loadable.</summary>
public sealed partial class ContentFormatDocTests
{
    /// <summary>
    /// A match needs a backquoted path of letters and slashes, a colon, then a json block; the lazy
    /// body ends at the first closing fence.
    /// </summary>
    [GeneratedRegex("`content/(?<path>[A-Za-z/]+)\\.json`:\\s*```json\\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleFile();

    private static string FindDoc() => RepoRoot.Of("docs", "content-format.md");

    [Fact]
    public void The_documented_example_loads_and_copies()
    {
        using var folder = new TempFolder();
        MatchCollection examples = ExampleFile().Matches(File.ReadAllText(FindDoc()));
        // Without this count, an example whose heading no longer fits the pattern would be skipped
        // silently.
        Assert.Equal(2, examples.Count);
        foreach (Match m in examples)
            folder.Write($"content/{m.Groups["path"].Value}.json", m.Groups["body"].Value);
        folder.Write("content/DB/Notes.txt", "notes");
        using HeadlessHost host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));

        GameObject warrior = host.world.resources.LoadTemplate("Units/Warrior")!;
        GameObject copy = host.world.Instantiate(warrior);

        Soldier s = copy.GetComponent<Soldier>()!;
        Assert.Equal(120, s.HP);
        Assert.Same(copy.transform.Find("Model/Hand/Sword")!.gameObject, s.weapon);
        Assert.False(copy.transform.Find("Model/Hand/Sword/Blade")!.gameObject.activeSelf);
    }
}
