/*
 * Exercises KeyValueStore against real files in a temporary folder: round trips, defaults, damaged
 * and newer files, failed saves and the world's periodic saving. Tests usually write or save a
 * file at StorePath, call Open, and then compare the values, the files on disk and the lines in
 * the shared log. Reopening the path gives a fresh store, so what it returns must have come from
 * disk. xUnit makes a new instance for each test case, so the folder and log start empty, and
 * Dispose removes the folder.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly DebugLog log = new();
    /// <summary>
    /// A fixed UTC moment makes the time stamp in the names of set-aside files predictable, and
    /// makes two of them collide on purpose.
    /// </summary>
    private static readonly FixedClock Noon = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The "data" folder does not exist at first. Tests that save straight away rely on Save to
    /// create it, and those that plant a file must create it themselves.
    /// </summary>
    private string StorePath => Path.Combine(folder.path, "data", "store.json");

    private KeyValueStore Open() => KeyValueStore.Open(StorePath, log, Noon);

    [Fact]
    public void Values_survive_a_save_and_a_reopen()
    {
        KeyValueStore store = Open();
        store.SetInt("Level", 7);
        store.SetFloat("MusicVolume", -12.25f);
        // JSON has no number literal for NaN or infinity, so these two values check that the store
        // has its own way to write and read them.
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Far", float.NegativeInfinity);
        store.SetString("quorvan.player.rank", "élan \"quoted\"");
        Assert.True(store.Save());

        KeyValueStore again = Open();
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal(-12.25f, again.GetFloat("MusicVolume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Far"));
        Assert.Equal("élan \"quoted\"", again.GetString("quorvan.player.rank"));
        Assert.False(again.isDirty);
        // A leftover .tmp file would mean the save did not finish by renaming its temporary file
        // over the store.
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void The_file_and_each_analytics_line_say_which_version_of_the_game_wrote_them()
    {
        KeyValueStore store = KeyValueStore.Open(StorePath, log, Noon, writtenBy: "1.2.3");
        store.SetInt("Level", 4);
        Assert.True(store.Save());
        using (System.Text.Json.JsonDocument file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(StorePath)))
            Assert.Equal("1.2.3", file.RootElement.GetProperty("writtenBy").GetString());
        // A file with the version beside its values reads as before, by any version.
        Assert.Equal(4, Open().GetInt("Level"));

        var analytics = new JsonLinesAnalyticsClient(folder.path, log, new WorldClock(), "1.2.3");
        analytics.AddProgressionEvent(ProgressionStatus.Start, "Level1");
        // The line is read back without disposing or flushing the client, so an event must be on
        // disk when AddProgressionEvent returns.
        string line = Assert.Single(File.ReadAllLines(analytics.path));
        using System.Text.Json.JsonDocument record = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("1.2.3", record.RootElement.GetProperty("version").GetString());
    }

    [Fact]
    public void After_the_rename_that_makes_a_save_the_folder_is_flushed()
    {
        var flushed = new List<(string folder, bool fileThere)>();
        // The callback notes whether store.json exists at the moment of the flush. True proves the
        // rename came first; flushing earlier would not cover the new directory entry.
        KeyValueStore store = KeyValueStore.Open(StorePath, log, Noon, f => flushed.Add((f, File.Exists(StorePath))));
        store.SetInt("Level", 2);
        Assert.True(store.Save());
        Assert.Equal([(Path.GetDirectoryName(StorePath)!, true)], flushed);
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_read_as_the_default()
    {
        KeyValueStore store = Open();
        store.SetFloat("SFXVolume", 3f);

        Assert.Equal(-80f, store.GetFloat("MusicVolume", -80f));
        Assert.Equal(0, store.GetInt("Gem"));
        // The stored 3f is not converted to the int 3: a key of another type behaves like a
        // missing one and gives the caller's default, 5.
        Assert.Equal(5, store.GetInt("SFXVolume", 5));
        Assert.Equal("none", store.GetString("SFXVolume", "none"));
        // Setting a value changes memory only; nothing reaches the disk before Save.
        Assert.False(File.Exists(StorePath));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "values": [1, 2] }""")]
    [InlineData("""{ "values": { "Level": { "int": 3 }, """)]
    [InlineData("")]
    public void A_damaged_file_gives_defaults_one_log_line_and_is_kept_aside(string damaged)
    {
        // The cases are broken syntax, valid JSON whose "values" is not an object, a file cut off
        // halfway, and an empty file. Each makes the whole file unusable, so no value is salvaged
        // from it.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, damaged);

        KeyValueStore store = Open();

        Assert.Equal(0, store.GetInt("Level"));
        string aside = StorePath + ".corrupt-20261223T120000Z";
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(1, log.lineCount);
        Assert.StartsWith($"Settings file {StorePath} is damaged", log[0], StringComparison.Ordinal);
        Assert.EndsWith("the old file is kept as store.json.corrupt-20261223T120000Z", log[0], StringComparison.Ordinal);

        store.SetInt("Level", 2);
        Assert.True(store.Save());
        // The save after the damage must produce a readable store, and neither it nor the
        // reopening may touch the copy set aside.
        Assert.Equal(2, Open().GetInt("Level"));
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    // One value that does not read costs only that value: the others are read as stored, the file is copied
    // aside as it was, and the next save writes the values the game has.
    [Theory]
    [InlineData("""{ "int": "seven" }""")]
    [InlineData("""{ "bool": true }""")]
    [InlineData("""{ "int": 3000000000 }""")]
    [InlineData("""{ "float": 1e39 }""")]
    [InlineData("""{ "float": -1e39 }""")]
    [InlineData("""{ "float": "1e39" }""")]
    [InlineData("""{ "float": "loud" }""")]
    [InlineData("""{ "string": null }""")]
    [InlineData("""7""")]
    public void A_damaged_value_reads_as_its_default_and_the_others_as_stored(string value)
    {
        // Range counts as well as type: 3000000000 is above the int limit of 2147483647, and 1e39
        // is above the float limit of about 3.4e38, so it must be reported as damage rather than
        // read as infinity.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // With two dollar signs only doubled braces interpolate, so the single ones stay literal
        // JSON. The bad value sits between two good ones to show that reading goes on after it.
        string file = $$"""{ "values": { "Gem": { "int": 250 }, "Bad": {{value}}, "MusicVolume": { "float": -12.5 } } }""";
        File.WriteAllText(StorePath, file);

        KeyValueStore store = Open();

        Assert.Equal((250, -12.5f, 0), (store.GetInt("Gem"), store.GetFloat("MusicVolume"), store.GetInt("Bad")));
        Assert.False(store.HasKey("Bad"));
        string aside = StorePath + ".corrupt-20261223T120000Z";
        Assert.Equal(file, File.ReadAllText(aside));
        // Opening copies the file and leaves the store itself unchanged; only the next save
        // rewrites it, without the bad value.
        Assert.Equal(file, File.ReadAllText(StorePath));
        Assert.Equal(1, log.lineCount);
        Assert.StartsWith($"Settings file {StorePath} has 1 damaged value(s) ('Bad': ", log[0], StringComparison.Ordinal);

        store.SetInt("Level", 2);
        Assert.True(store.Save());
        KeyValueStore again = Open();
        Assert.Equal((250, 2), (again.GetInt("Gem"), again.GetInt("Level")));
        Assert.Equal(file, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_from_a_newer_game_is_neither_read_nor_overwritten_and_older_ones_are_read_as_they_are()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        const string newer = """{ "version": 2, "values": { "Level": { "int": 9 } } }""";
        File.WriteAllText(StorePath, newer);

        KeyValueStore store = Open();
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Contains("written by a newer version of the game (store version 2", log[0], StringComparison.Ordinal);
        // The store still works in memory, but Save refuses and returns false, because writing
        // would lose data that this version cannot understand.
        store.SetInt("Level", 3);
        Assert.False(store.Save());
        Assert.Equal(newer, File.ReadAllText(StorePath));
        // A newer file is not damaged, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "*.corrupt-*"));

        // A lower version number and a missing one are both read normally.
        foreach (string older in new[] { """{ "version": 0, "values": { "Level": { "int": 4 } } }""", """{ "values": { "Level": { "int": 4 } } }""" })
        {
            File.WriteAllText(StorePath, older);
            Assert.Equal(4, Open().GetInt("Level"));
        }
    }

    [Fact]
    public void A_second_damaged_file_at_the_same_moment_does_not_overwrite_the_first()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "first");
        // Opening is what sets the damaged file aside, so it has to happen before "second"
        // replaces the content. Both copies get the same time stamp, and the later one takes the
        // suffix -2.
        Open();
        File.WriteAllText(StorePath, "second");
        Open();

        Assert.Equal("first", File.ReadAllText(StorePath + ".corrupt-20261223T120000Z"));
        Assert.Equal("second", File.ReadAllText(StorePath + ".corrupt-20261223T120000Z-2"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_logs_once_and_succeeds_later()
    {
        // A plain file in place of the parent folder makes the save fail without relying on
        // permissions, and deleting it later lets the same store succeed.
        string blocker = Path.Combine(folder.path, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        KeyValueStore store = KeyValueStore.Open(Path.Combine(blocker, "store.json"), log, Noon);
        store.SetInt("Gem", 40);

        Assert.False(store.Save());
        Assert.False(store.Save());
        // The second failure adds no line, so a store that is retried regularly does not flood the
        // log.
        Assert.Equal(1, log.lineCount);
        Assert.StartsWith("Settings could not be saved to", log[0], StringComparison.Ordinal);
        Assert.Equal(40, store.GetInt("Gem"));
        // Staying dirty after a failure is what keeps the values due for a later save.
        Assert.True(store.isDirty);

        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.False(store.isDirty);
    }

    [Fact]
    public void The_world_writes_a_changed_store_at_most_once_a_second_and_on_dispose()
    {
        string data = Path.Combine(folder.path, "world-data");
        HeadlessHost host = TestWorld.Create(dataDirectory: data);
        string file = Path.Combine(data, "store.json");
        host.world.store.SetInt("Level", 3);

        // At 0.02 s a frame, 49 frames make 0.98 s, just short of the one-second interval; the
        // next step reaches it and writes.
        host.Run(49);
        Assert.False(File.Exists(file));
        host.Step();
        Assert.Equal(3, KeyValueStore.Open(file, log).GetInt("Level"));

        host.world.store.SetInt("Level", 4);
        host.Step();
        // Only one frame has passed since the last write, so the file still holds 3. Dispose then
        // writes the pending 4 without waiting for the interval.
        Assert.Equal(3, KeyValueStore.Open(file, log).GetInt("Level"));
        host.Dispose();
        Assert.Equal(4, KeyValueStore.Open(file, log).GetInt("Level"));
    }
}
