using Kingsmarch.Desktop.Runs;

namespace Kingsmarch.Desktop.Tests;

public sealed class GenerateLevelsRunTests : IDisposable
{
    private readonly TempFolder outFolder = new("km-generate-", create: false);

    public void Dispose() => outFolder.Dispose();

    [Fact]
    public void Generate_writes_each_accepted_level_with_its_record_and_a_summary_and_prints_the_figures()
    {
        Assert.True(CommandLine.TryParse(["--generate", "2", "--difficulty", "2", "--seed", "7", "--out", outFolder.path, "--jobs", "2"], out CommandLine flags, out string error), error);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = GenerateLevels.Run(flags, RepoPaths.Of("content"), output, errors);

        Assert.Equal(0, code);
        string[] levels = Directory.GetFiles(outFolder.path, "road-d2-s*.json");
        Assert.Equal(2, levels.Length);
        // The second level of the run starts a thousand seeds on, and each may have been re-rolled a few times.
        ulong[] seeds = levels.Select(f => ulong.Parse(Path.GetFileNameWithoutExtension(f)["road-d2-s".Length..], System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        Assert.InRange(seeds[0], 7UL, 46UL);
        Assert.InRange(seeds[1], 1007UL, 1046UL);
        foreach (string level in levels)
            Assert.StartsWith("// Road2x", File.ReadAllLines(level)[0], StringComparison.Ordinal);
        string[] summary = File.ReadAllLines(Path.Combine(outFolder.path, "summary.tsv"));
        Assert.Equal(3, summary.Length);
        Assert.Contains("2 of 2 levels accepted at difficulty 2", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("rolls per accepted level", output.ToString(), StringComparison.Ordinal);
    }
}
