using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The recorded walk through level 1, run headless as `--headless --input` runs it.</summary>
public sealed class ScriptedLevelRunTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-level1-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    private static string Repo(params string[] parts) => RepoPaths.Of(parts);

    // Runs the game headless as `--headless --frames N --level L --input FIXTURE` does, on a fresh data folder.
    private string Run(string fixtureName, int frames, int level, string? record = null, string? dataFolder = null, bool trace = false)
    {
        string fixture = Path.IsPathRooted(fixtureName) ? fixtureName : Repo("tests", "fixtures", fixtureName);
        string folder = dataFolder ?? this.data;
        string[] args = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", fixture, "--data-dir", folder];
        if (record is not null)
            args = [.. args, "--record", record];
        if (trace)
            args = [.. args, "--trace"];
        Assert.True(CommandLine.TryParse(args, out CommandLine flags, out string error), error);
        Assert.True(ScriptedInput.TryLoad(fixture, out ScriptedInput? script, out error), error);
        var options = new WorldOptions
        {
            contentRoot = Repo("content"),
            dataDirectory = folder,
            seed = flags.seed,
            componentAssemblies = [GameAssembly.assembly],
        };
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.RunHeadless(flags, options, script, folder, output, errors);

        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    [Fact]
    public void The_level_one_script_ends_with_the_army_its_gates_predict()
    {
        string output = Run("level1-gates.txt", 960, 1, trace: true);
        // Three warriors from the zone, x2 = 6, +10 = 16, x2 = 32.
        Assert.Contains("Kingsmarch: the player's army has 32 soldiers", output, StringComparison.Ordinal);
        // The trace follows the walk: the last gate taken on the right-hand side of the road (-x), the red group untouched.
        Assert.Matches(@"Kingsmarch: level 1 at 13\.\d s, king at \(-2\.\d, -3\d\.\d\): army 32, zone Zone1 with 8 left\r?\n", output);
    }

    // Lines other programs read keep a decimal point under a locale that writes a comma.
    [Fact]
    public void A_run_under_a_decimal_comma_locale_prints_its_numbers_with_a_point()
    {
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            string output = Run("level1-gates.txt", 960, 1, trace: true);
            Assert.Contains("Kingsmarch: ran 960 frames headless (16.00 s of game time)", output, StringComparison.Ordinal);
            Assert.DoesNotMatch(@"Kingsmarch: [^\n]*\d,\d", output);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("level1-win.txt", 5400, 1, 2, 75, new[] { "Start Level1", "Complete Level1 Phase0", "Start Level1 Phase0", "Complete Level1 Phase1", "Complete Level1", "Start Level2" })]
    [InlineData("keys-win.txt", 4800, 4, 5, 28, new[] { "Start Level4", "Complete Level4 Phase0", "Start Level4 Phase0", "Complete Level4 Phase1", "Start Level4 Phase1", "Complete Level4 Phase2", "Complete Level4", "Start Level5" })]
    [InlineData("siege-win.txt", 6000, 11, 12, 35, new[] { "Start Level11", "Complete Level11 Phase0", "Start Level11 Phase0", "Complete Level11 Phase1", "Complete Level11", "Start Level12" })]
    public void A_recorded_game_wins_its_level_by_play_and_the_next_level_starts(string fixture, int frames, int level, int next, int reward, string[] progression)
    {
        string output = Run(fixture, frames, level);

        // Completed once: the run tells each completion it heard.
        Assert.Single(output.Split('\n'), l => l.StartsWith($"Kingsmarch: level {level} was completed; ", StringComparison.Ordinal));
        Assert.DoesNotContain(output.Split('\n'), l => l.Contains(" was completed; ", StringComparison.Ordinal) && !l.StartsWith($"Kingsmarch: level {level} ", StringComparison.Ordinal));
        Assert.Contains($"Kingsmarch: level {level} was completed; level {next} is stored", output, StringComparison.Ordinal);
        // The next level loads after the win; after the last level that is the same level a second time.
        int loads = output.Split('\n').Count(l => l.Trim() == $"Loading new level {next}");
        Assert.Equal(next == level ? 2 : 1, loads);
        Assert.Equal(progression, File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(Progression));

        // Earn paid the reward (the army with its king) times a multiplier of the wheel, and the rank rose by a
        // quarter of it from a first rank in the board's range.
        using var store = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        var values = store.RootElement.GetProperty("values");
        int gems = values.GetProperty("Gem").GetProperty("int").GetInt32();
        int rank = values.GetProperty("quorvan.player.rank").GetProperty("int").GetInt32();
        Assert.Contains(gems, new[] { 2, 3, 5 }.Select(m => m * reward));
        Assert.InRange(rank + gems / 4, 900, 1199);
    }

    [Fact]
    public void A_run_recorded_with_its_clicks_replays_to_the_same_state_hash()
    {
        string recording = Path.Combine(data + "-recording.txt");
        try
        {
            string first = Run("level1-win.txt", 5400, 1, record: recording);
            string replay = Run(recording, 5400, 1, dataFolder: data + "-replay");

            static string Hash(string output) => output.Split('\n').Single(l => l.StartsWith("Kingsmarch: state hash ", StringComparison.Ordinal)).Trim();
            Assert.Equal(Hash(first), Hash(replay));
            Assert.Contains(" click ", File.ReadAllText(recording), StringComparison.Ordinal);
            Assert.Contains("Kingsmarch: level 1 was completed; level 2 is stored", replay, StringComparison.Ordinal);
            // A run that went another way ends elsewhere.
            string other = Run("level1-gates.txt", 5400, 1, dataFolder: data + "-other");
            Assert.NotEqual(Hash(first), Hash(other));
        }
        finally
        {
            File.Delete(recording);
            foreach (string extra in new[] { data + "-replay", data + "-other" })
            {
                if (Directory.Exists(extra))
                    Directory.Delete(extra, recursive: true);
            }
        }
    }

    // The autopilot clicks the popups' buttons as a player does, so its recording holds them and replays the run.
    // Level 12 going round: the autopilot picks level 1 in the level select, and the recording holds those clicks.
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(12, 2, 6)]
    public void An_autopilot_run_recorded_replays_to_the_same_state_hash(int level, int levels, int clicks)
    {
        string recording = data + "-autopilot.txt";
        string replayData = data + "-replay";
        try
        {
            string at = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            (int code, string first, _) = HeadlessRun.Of(Repo("content"), data, "--autopilot", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level", at, "--record", recording);
            Assert.Equal(0, code);
            int frames = int.Parse(first.Split('\n').Single(l => l.StartsWith("Kingsmarch: ran ", StringComparison.Ordinal)).Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
            if (level == 12)
                Assert.Contains("Kingsmarch: level 1: won", first, StringComparison.Ordinal);

            string replay = Run(recording, frames, level, dataFolder: replayData);

            static string Hash(string output) => output.Split('\n').Single(l => l.StartsWith("Kingsmarch: state hash ", StringComparison.Ordinal)).Trim();
            Assert.Equal(Hash(first), Hash(replay));
            Assert.Equal(clicks, File.ReadAllText(recording).Split('\n').Count(l => l.Contains(" click ", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(recording);
            if (Directory.Exists(replayData))
                Directory.Delete(replayData, recursive: true);
        }
    }

    [Fact]
    public void A_recorded_defeat_opens_the_fail_popup_and_its_clicked_restart_plays_the_same_level_again()
    {
        string output = Run("level1-fail.txt", 2100, 1);

        Assert.Equal(["Start Level1", "Fail Level1 Phase0", "Start Level1"], File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(Progression));
        Assert.Equal(2, output.Split('\n').Count(l => l.TrimEnd() == "Loading new level 1"));
        Assert.DoesNotContain("was completed", output, StringComparison.Ordinal);
    }

    // "Start Level1 Phase0" from one analytics line.
    private static string Progression(string line)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var root = doc.RootElement;
        string text = root.GetProperty("status").GetString() + " " + root.GetProperty("part1").GetString();
        return root.TryGetProperty("part2", out var phase) ? text + " " + phase.GetString() : text;
    }
}
