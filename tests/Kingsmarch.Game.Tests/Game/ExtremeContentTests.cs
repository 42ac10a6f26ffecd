using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kingsmarch.Automation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

/// <summary>
/// Seeded extreme edits of the shipped content: one number of one file set to a value at the edge of what JSON
/// can say. Each edit is refused by the content check, which names the file and the JSON path, or the level
/// plays on it: 30 s of game time, autopilot at the stick, within 60 s of real time.
/// </summary>
public sealed class ExtremeContentTests : IDisposable
{
    private static readonly string[] Extremes = ["-1", "0", "1e-30", "99999", "1000000", "2147483647", "3.4e38", "-3.4e38", "1e39"];
    private static readonly string[] Folders = ["Levels", "Units", "Ammo", "Zones"];
    private static readonly Regex NumberField = new(@"""(\w+)"":\s*(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)", RegexOptions.Compiled);

    private readonly string content = RepoContent.Copy("km-extreme-");
    private readonly TempFolder dataFolder = new("km-extreme-data-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int seed = 1; seed <= 24; seed++)
            seeds.Add(seed);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void An_extreme_number_is_refused_with_its_place_or_the_level_plays_on_it(int seed)
    {
        var random = new Random(seed);
        string[] files = Folders.SelectMany(f => Directory.GetFiles(Path.Combine(content, f), "*.json")).Order(StringComparer.Ordinal).ToArray();
        string file = files[random.Next(files.Length)];
        string text = File.ReadAllText(file);
        Match[] numbers = NumberField.Matches(text).ToArray();
        Match chosen = numbers[random.Next(numbers.Length)];
        string extreme = Extremes[random.Next(Extremes.Length)];
        Group value = chosen.Groups[2];
        File.WriteAllText(file, text[..value.Index] + extreme + text[(value.Index + value.Length)..]);
        string relative = Path.GetRelativePath(content, file).Replace(Path.DirectorySeparatorChar, '/');
        string edit = $"{relative}: \"{chosen.Groups[1].Value}\" {value.Value} -> {extreme}";

        ContentValidator.Report report;
        using (HeadlessHost check = GameWorld.Create(contentRoot: content))
            report = ContentValidator.Check(check.world);
        if (report.problems.Count > 0)
        {
            Assert.True(report.problems.Any(p => p.Contains(relative + ": $.", StringComparison.Ordinal)),
                $"{edit}: refused without naming its place: {report.problems[0]}");
            return;
        }

        // Passed by the check: a level that holds it plays (a level file's own level, else one by the seed). On a
        // thread of its own, so that a frame that never returns fails the test instead of hanging the run.
        int level = relative.StartsWith("Levels/", StringComparison.Ordinal) ? LevelOf(relative) : 1 + random.Next(12);
        string? failure = null;
        var play = new Thread(() =>
        {
            try
            {
                failure = Play(level);
            }
            catch (Exception e)
            {
                failure = e.ToString();
            }
        }) { IsBackground = true };
        play.Start();
        Assert.True(play.Join(TimeSpan.FromSeconds(90)), $"{edit}: a frame of level {level} did not return within 90 s");
        Assert.True(failure is null, $"{edit}: {failure}");
    }

    // Null when 30 s of game time ran within 60 s of real time (or a content problem stopped the level).
    private string? Play(int level)
    {
        var watch = Stopwatch.StartNew();
        using HeadlessHost host = GameWorld.Create(contentRoot: content, dataDirectory: data);
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        if (!GameScene.Install(host.world))
            return GameController.contentError;
        var autopilot = new Autopilot();
        while (host.world.clock.frameTimeAsDouble < 30.0 && watch.Elapsed.TotalSeconds < 60.0 && GameController.contentError is null)
        {
            autopilot.Step(host.world);
            host.Step();
        }
        return host.world.clock.frameTimeAsDouble >= 30.0 || GameController.contentError is not null
            ? null
            : $"level {level} reached {host.world.clock.frameTimeAsDouble:0.0} s of game time in 60 s";
    }

    // The catalogue's id of a level template (a level file no catalogue entry names plays level 1).
    private int LevelOf(string relative)
    {
        string name = Path.GetFileNameWithoutExtension(relative);
        string catalogue = File.ReadAllText(Path.Combine(content, "DB", "Levels.json"));
        Match m = Regex.Match(catalogue, @"""id"":\s*(\d+),\s*""prefab"":\s*""" + Regex.Escape(name) + @"""");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1;
    }
}
