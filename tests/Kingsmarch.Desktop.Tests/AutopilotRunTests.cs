using System.Text.Json;
using Kingsmarch.Automation;
using Kingsmarch.Desktop.Reports;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The autopilot over the whole shipped campaign, from a fresh data folder, as `--headless --autopilot --levels N` runs it.</summary>
public sealed class AutopilotRunTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-autopilot-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    private static string Repo(params string[] parts) => RepoPaths.Of(parts);

    private static int ShippedLevels()
    {
        using JsonDocument catalogue = JsonDocument.Parse(File.ReadAllText(Repo("content", "DB", "Levels.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return catalogue.RootElement.GetArrayLength();
    }

    [Fact]
    public void The_autopilot_wins_every_shipped_level_in_a_row_and_prints_a_line_for_each()
    {
        int levels = ShippedLevels();
        string[] args = ["--headless", "--autopilot", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data];
        Assert.True(CommandLine.TryParse(args, out CommandLine flags, out string error), error);
        var options = new WorldOptions { contentRoot = Repo("content"), dataDirectory = data, seed = flags.seed, componentAssemblies = [GameAssembly.assembly] };
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, Program.RunHeadless(flags, options, null, data, output, errors));

        string[] lines = output.ToString().Split('\n').Select(l => l.TrimEnd()).ToArray();
        string[] played = lines.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Kingsmarch: level \d+: ")).ToArray();
        Assert.Equal(Enumerable.Range(1, levels).Select(n => $"Kingsmarch: level {n}: won"), played.Select(l => l[..l.IndexOf(" in ", StringComparison.Ordinal)]));
        Assert.All(played, l => Assert.Matches(@"won in \d+\.\d s, \d+\.\d s to the next level, army at the castle [1-9]\d*, gems [1-9]\d*$", l));
        Assert.Contains($"Kingsmarch: the autopilot won {levels} of {levels} levels played", lines);
        Assert.Equal("", errors.ToString());
        // What each win stored: the next level, and after the last the last again (the game replays it; the
        // autopilot stores level 1 only as it presses continue).
        string[] stored = lines.Where(l => l.Contains(" was completed; ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(1, levels).Select(n => $"Kingsmarch: level {n} was completed; level {Math.Min(n + 1, levels)} is stored"), stored);

        // The castle's meter has a box, and its stairs a step, for every unit the autopilot brought to any castle,
        // so the king lands on the box whose number is paid and every soldier who climbs has his own step.
        (int boxes, int steps) = CastleMeter();
        Assert.True(steps >= boxes, $"the stairs have {steps} steps for {boxes} boxes");
        foreach (string line in played)
        {
            int brought = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"army at the castle (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(brought <= boxes, $"{line}: the meter has {boxes} boxes");
        }
    }

    private static (int boxes, int steps) CastleMeter()
    {
        using var world = new World(new WorldOptions { contentRoot = Repo("content"), componentAssemblies = [GameAssembly.assembly] });
        GameObject castle = world.resources.LoadTemplate("Zones/Castle")!;
        RewardMeter meter = castle.GetComponentInChildren<RewardMeter>(includeInactive: true)!;
        StairMeter stairs = castle.GetComponentInChildren<StairMeter>(includeInactive: true)!;
        return (meter.rewardBoxCount, stairs.stopPointsRoot!.transform.childCount);
    }

    // A short soak: the campaign and then round again. Every start of the same level finds the pools holding as
    // many objects and the game's class-wide events as many listeners: nothing piles up from one lap to the next.
    [Fact]
    public void Replaying_levels_leaves_no_pooled_object_or_event_listener_behind()
    {
        int levels = ShippedLevels() + 5;
        string[] args = ["--headless", "--autopilot", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data];
        Assert.True(CommandLine.TryParse(args, out CommandLine flags, out string error), error);
        var options = new WorldOptions { contentRoot = Repo("content"), dataDirectory = data, seed = flags.seed, componentAssemblies = [GameAssembly.assembly] };
        var output = new StringWriter();
        var errors = new StringWriter();
        LevelTally? tally = null;
        Assert.Equal(0, Program.RunHeadless(flags, options, null, data, output, errors, seen => tally = seen));
        Assert.Equal("", errors.ToString());

        var starts = tally!.Starts.ToList();
        Assert.True(starts.Count >= levels, $"{starts.Count} level starts");
        foreach (IGrouping<int, (int level, int pooled, int listeners)> level in starts.GroupBy(s => s.level))
        {
            Assert.Single(level.Select(s => s.pooled).Distinct());
            Assert.Single(level.Select(s => s.listeners).Distinct());
        }
        // Round the campaign: after the last level, level 1 and on again.
        Assert.True(starts.GroupBy(s => s.level).Count(g => g.Count() >= 2) >= 5, "fewer than five levels were played twice");
    }
}
