using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The recorded walk through level 1, run headless as `--headless --input` runs it.</summary>
public sealed class ScriptedLevelRunTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), $"km-level1-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    private static string Repo(params string[] parts)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kingsmarch.sln")))
                return Path.Combine([d.FullName, .. parts]);
        }
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_level_one_script_ends_with_the_army_its_gates_predict()
    {
        string fixture = Repo("tests", "fixtures", "level1-gates.txt");
        Assert.True(CommandLine.TryParse(["--headless", "--frames", "960", "--level", "1", "--input", fixture, "--data-dir", data], out CommandLine flags, out string error), error);
        Assert.True(ScriptedInput.TryLoad(fixture, out ScriptedInput? script, out error), error);
        var options = new WorldOptions
        {
            contentRoot = Repo("content"),
            dataDirectory = data,
            seed = flags.seed,
            componentAssemblies = [GameAssembly.assembly],
        };
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.RunHeadless(flags, options, script, data, output, errors);

        Assert.True(code == 0, errors.ToString());
        // Three warriors from the zone, x2 = 6, +10 = 16, x2 = 32.
        Assert.Contains("Kingsmarch: the player's army has 32 soldiers", output.ToString(), StringComparison.Ordinal);
    }
}
