/*
 * Runs the program in-process on a private copy of the shipped content, damages one thing and
 * checks the exit code, the printed text and sometimes the store. The constructor makes the copy
 * and xUnit builds a new instance for each case, so one case's damage can't reach another. Most
 * tests edit a file through Break and then call RunHeadless, which returns the code, both outputs
 * and the reopened store. A content problem ends a run with 3, whereas a damaged or unwritable
 * store leaves it at 0; the separate content check answers 1 for a fault.
 */
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>Content that breaks only once the level plays stops a headless run like content that breaks at load.</summary>
public sealed class BrokenContentRunTests : IDisposable
{
    /// <summary>
    /// Nothing is created here; the folder comes into being when the constructor makes the first
    /// directory under it.
    /// </summary>
    private readonly TempFolder rootFolder = new("km-broken-", create: false);
    private string root => rootFolder.path;

    private string Content => Path.Combine(root, "content");

    public BrokenContentRunTests()
    {
        string from = RepoRoot.Of("content");
        // Directories come first because File.Copy doesn't create a missing target folder.
        // Replacing the source root with Content in each path keeps the relative layout, so
        // AI/Soldier.bt lands at AI/Soldier.bt in the copy.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, Content, StringComparison.Ordinal));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, Content, StringComparison.Ordinal));
    }

    public void Dispose() => rootFolder.Dispose();

    /// <summary>
    /// Each row holds the file, the text to find, its replacement and a part of the expected error.
    /// AI/Missing.bt isn't a file to edit: the test takes that name as the signal to delete
    /// AI/Soldier.bt, so its find and replace texts go unused.
    /// </summary>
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
        // Cut-off JSON makes the store unreadable before the world opens it. The run must still
        // end with 0, and the notice belongs in the normal output, not among the errors.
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
        (int code, _, string errors, _) = RunHeadless("--frames", "300", "--level", "1");

        Assert.Equal(3, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    // The same fault found without playing: the content check names it and the exit code says so.
    [Fact]
    public void The_content_check_passes_the_shipped_content_and_exits_1_on_a_fault_it_names()
    {
        // The untouched copy is checked first, so the fault reported afterwards can only come from
        // the edit made in between.
        var sound = new StringWriter();
        Assert.Equal(0, Program.ValidateContent(Content, sound));
        Assert.StartsWith("content is sound: ", sound.ToString(), StringComparison.Ordinal);

        string level = Path.Combine(Content, "Levels", "Level1.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"unitName\": \"Warrior\"", "\"unitName\": \"Wariror\"", StringComparison.Ordinal));
        var faulty = new StringWriter();
        Assert.Equal(1, Program.ValidateContent(Content, faulty));
        // Empty entries are dropped so that the last element is the closing summary line and not
        // the blank after the final newline; TrimEnd takes off a carriage return.
        string[] lines = faulty.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("content/Levels/Level1.json: $.", StringComparison.Ordinal) && l.Contains("named \"Wariror\"", StringComparison.Ordinal));
        Assert.EndsWith("files checked", lines[^1].TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// This must match the text in Level1.json character for character, spaces included, because
    /// Break searches for it literally. Changing that group in the level means changing it here
    /// too.
    /// </summary>
    private const string LastGroupWarriors = "{ \"unitName\": \"Warrior\", \"count\": 14 }";

    /// <summary>
    /// Replaces every occurrence of the text in one file of the copy. The assertion before the
    /// write stops the test when the shipped content no longer holds that text; otherwise an
    /// unchanged file would be run as if it were broken.
    /// </summary>
    private void Break(string file, string find, string replace)
    {
        string path = Path.Combine(Content, file.Replace('/', Path.DirectorySeparatorChar));
        string text = File.ReadAllText(path);
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
    }

    private (int code, string output, string errors, KeyValueStore store) RunHeadless(params string[] args)
    {
        string data = Path.Combine(root, "data");
        (int code, string output, string errors) = HeadlessRun.Of(Content, data, args);
        // The store is opened anew from disk after the run, so callers see what was really saved
        // and not what the finished world held in memory.
        return (code, output, errors, KeyValueStore.Open(Path.Combine(data, "store.json"), new DebugLog()));
    }

    // A problem found while the level plays on is not forgotten when the next level (or the same one again) loads.
    [Theory]
    [InlineData("Levels/Level1.json", LastGroupWarriors, "{ \"unitName\": \"Nobody\", \"count\": 14 }", "names the unit \"Nobody\"", false)]
    [InlineData("Levels/Level1.json", LastGroupWarriors, "{ \"unitName\": \"Nobody\", \"count\": 14 }", "names the unit \"Nobody\"", true)]
    [InlineData("AI/Soldier.bt", "FollowKing", "FollowTheMoon", "AI/Soldier.bt: line ", true)]
    // A unit entry with no name stops the start: the run says so and ends with 3, not 0.
    [InlineData("Levels/Level1.json", LastGroupWarriors, "{ \"unitName\": null, \"count\": 14 }", "battleZoneUnitDefs[0] names no unit", false)]
    public void A_content_problem_of_the_run_keeps_exit_code_3_to_its_end(string file, string find, string replace, string message, bool autopilot)
    {
        // The same kind of fault is met along two routes: the autopilot playing one level, or a
        // recorded input file played for 5400 frames. Both must still return 3 although play went
        // on after the problem.
        Break(file, find, replace);

        (int code, _, string errors, _) = autopilot
            ? RunHeadless("--autopilot", "--levels", "1", "--level", "1")
            : RunHeadless("--input", RepoPaths.Of("tests", "fixtures", "level1-win.txt"), "--frames", "5400", "--level", "1");

        Assert.Equal(3, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tree_problem_found_while_the_level_loads_keeps_time_stopped()
    {
        Break("AI/Soldier.bt", "FollowKing", "FollowTheMoon");
        string data = Path.Combine(root, "data");
        // The host is driven directly instead of through Program, since the test has to look
        // inside the world while it is still alive.
        using var host = new HeadlessHost(new WorldOptions { contentRoot = Content, dataDirectory = data, componentAssemblies = [GameAssembly.assembly] }, 1f / 60f);
        // The level goes into the store before the scene is installed, so that it is already there
        // when the scene starts up.
        host.world.store.SetInt(PersistenceManager.LevelKey, 1);
        GameScene.Install(host.world);
        host.Run(120);

        Assert.Contains("AI/Soldier.bt", GameController.ContentErrorOf(host.world), StringComparison.Ordinal);
        Assert.Equal(0f, host.world.clock.timeScale);
    }

    // Without its victory popup a won level still pays and goes on: the plain reward, the next level, exit 3.
    [Fact]
    public void A_missing_victory_popup_pays_the_plain_reward_stores_the_next_level_and_reports_the_problem()
    {
        // Only the popup's file is removed; the level itself stays sound, so the recorded input
        // can still win it.
        File.Delete(Path.Combine(Content, "UI", "VictoryPopup.json"));

        (int code, _, string errors, KeyValueStore store) = RunHeadless("--input", RepoPaths.Of("tests", "fixtures", "level1-win.txt"), "--frames", "5400", "--level", "1");

        Assert.Equal(3, code);
        Assert.Contains("The victory popup cannot be opened", errors, StringComparison.Ordinal);
        Assert.Equal(2, store.GetInt(PersistenceManager.LevelKey));
        Assert.Equal(75, store.GetInt(PersistenceManager.GemKey));
        // Zero unclaimed together with 75 gems shows that the reward was paid out, not left
        // waiting for a popup that can't open.
        Assert.Equal(0, store.GetInt(PersistenceManager.UnclaimedRewardKey));
    }

    // Levels played side by side, each in a world of its own: what went wrong is told as that world found it,
    // not as a later look at a world already gone, with the run's prefix once.
    [Theory]
    [InlineData("DB/Levels.json", "\"id\": 2,", "\"id\": 1,", "[1].id: 1 is listed twice")]
    [InlineData("DB/Levels.json", "\"prefab\": \"Level2\"", "\"prefab\": \"Nowhere\"", "there is no level template \"Levels/Nowhere\"")]
    [InlineData("Levels/Level2.json", "\"unitName\": \"Warrior\"", "\"unitName\": \"Wariror\"", "Levels/Level2: battle zone ")]
    public void Levels_side_by_side_report_the_problem_their_own_world_met(string file, string find, string replace, string message)
    {
        Break(file, find, replace);

        (int code, _, string errors, _) = RunHeadless("--autopilot", "--levels", "2", "--level", "1", "--jobs", "2");

        Assert.Equal(3, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("the level catalogue is empty", errors, StringComparison.Ordinal);
        // Single fails on none as well as on two, so this catches a lost prefix, a doubled one and
        // a problem reported by both jobs.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors, "Kingsmarch: "));
    }

    // The level won before a broken one keeps its line, one after the other or side by side, and the broken
    // level's problem is told once, as its own.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_good_level_keeps_its_line_before_a_broken_one(int jobs)
    {
        // Only level 2 is damaged, so level 1 can be won in either mode. With 0 the --jobs option
        // is left out altogether; with 2 it is passed as "--jobs 2".
        Break("Levels/Level2.json", "\"unitName\": \"Warrior\"", "\"unitName\": \"Wariror\"");

        (int code, string output, string errors, _) = RunHeadless(["--autopilot", "--levels", "2", "--level", "1", .. jobs > 0 ? ["--jobs", jobs.ToString(System.Globalization.CultureInfo.InvariantCulture)] : Array.Empty<string>()]);

        Assert.Equal(3, code);
        Assert.Matches(@"Kingsmarch: level 1: won in [0-9.]+ s", output);
        // The pattern includes the run's prefix, so a second report of the same battle zone
        // problem would make two matches and fail.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors, "Kingsmarch: Levels/Level2: battle zone "));
        Assert.DoesNotContain("level 2: won", output, StringComparison.Ordinal);
    }

    // A store that cannot be written (a full disk, a folder in the way) is not reported as holding the progress.
    [Fact]
    public void A_store_that_cannot_be_written_is_not_said_to_hold_the_next_level()
    {
        // A directory with the temporary file's name stands in the way of writing the store, which
        // makes saving fail without needing a full disk or special permissions.
        Directory.CreateDirectory(Path.Combine(root, "data", "store.json.tmp"));

        (int code, string output, _, _) = RunHeadless("--input", RepoPaths.Of("tests", "fixtures", "level1-win.txt"), "--frames", "5400", "--level", "1");

        // A failed save isn't a content problem, so the code stays 0 and the output line alone
        // tells that level 2 wasn't stored.
        Assert.Equal(0, code);
        Assert.Contains("Kingsmarch: level 1 was completed; level 2 could not be stored: ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("is stored", output, StringComparison.Ordinal);
    }
}
