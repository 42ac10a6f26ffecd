using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>Content that breaks only once the level plays stops a headless run like content that breaks at load.</summary>
// The game keeps class-wide instances: its runs take turns.
[Collection("Game runs")]
public sealed class BrokenContentRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), $"km-broken-{Guid.NewGuid():N}");

    private string Content => Path.Combine(root, "content");

    public BrokenContentRunTests()
    {
        string from = null!;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kingsmarch.sln")))
            {
                from = Path.Combine(d.FullName, "content");
                break;
            }
        }
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, Content, StringComparison.Ordinal));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, Content, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    public static TheoryData<string, string, string, string> Breaks => new()
    {
        { "AI/Soldier.bt", "FollowKing", "FollowTheMoon", "AI/Soldier.bt: line " },
        { "AI/Missing.bt", "", "", "no behaviour-tree script at resource path 'AI/Soldier'" },
        { "Levels/Level1.json", "\"unitName\": \"Warrior\"", "\"unitName\": \"Wariror\"", "Levels/Level1: battle zone 'Zone1' names the unit \"Wariror\", which no unit template has" },
    };

    [Fact]
    public void A_damaged_save_kept_aside_while_the_world_is_made_is_told_in_the_headless_output()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), "{ not json");
        Assert.True(CommandLine.TryParse(["--headless", "--frames", "5", "--data-dir", data], out CommandLine flags, out string error), error);
        var options = new WorldOptions { contentRoot = Content, dataDirectory = data, componentAssemblies = [GameAssembly.assembly] };
        var output = new StringWriter();

        Assert.Equal(0, Program.RunHeadless(flags, options, null, data, output, new StringWriter()));
        Assert.Contains("is damaged", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("the old file is kept as store.json.corrupt-", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_tree_script_or_unit_name_ends_the_run_with_code_3_and_says_where(string file, string find, string replace, string message)
    {
        string path = Path.Combine(Content, file.Replace('/', Path.DirectorySeparatorChar));
        if (file == "AI/Missing.bt")
            File.Delete(Path.Combine(Content, "AI", "Soldier.bt"));
        else
            File.WriteAllText(path, File.ReadAllText(path).Replace(find, replace, StringComparison.Ordinal));
        string data = Path.Combine(root, "data");
        Assert.True(CommandLine.TryParse(["--headless", "--frames", "300", "--level", "1", "--data-dir", data], out CommandLine flags, out string error), error);
        var options = new WorldOptions { contentRoot = Content, dataDirectory = data, componentAssemblies = [GameAssembly.assembly] };
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.RunHeadless(flags, options, null, data, output, errors);

        Assert.Equal(3, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    // The same fault found without playing: the content check names it and the exit code says so.
    [Fact]
    public void The_content_check_passes_the_shipped_content_and_exits_1_on_a_fault_it_names()
    {
        var sound = new StringWriter();
        Assert.Equal(0, Program.ValidateContent(Content, sound));
        Assert.StartsWith("content is sound: ", sound.ToString(), StringComparison.Ordinal);

        string level = Path.Combine(Content, "Levels", "Level1.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"unitName\": \"Warrior\"", "\"unitName\": \"Wariror\"", StringComparison.Ordinal));
        var faulty = new StringWriter();
        Assert.Equal(1, Program.ValidateContent(Content, faulty));
        string[] lines = faulty.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("content/Levels/Level1.json: $.", StringComparison.Ordinal) && l.Contains("named \"Wariror\"", StringComparison.Ordinal));
        Assert.EndsWith("files checked", lines[^1].TrimEnd(), StringComparison.Ordinal);
    }
}
