/*
 * Checks how settings are written to and read from the store, and how LevelDB accepts or refuses a
 * level catalogue. The constructor gives each test case its own temp folder, split into content
 * and data, a host over both and a LevelDB component in that host's world. Catalogue tests write
 * Levels.json, and the templates it may name, before they call LevelDB.Load, then read the outcome
 * from LevelDB.instance. Settings tests go through PersistenceManager and the host's store, and
 * leave the catalogue alone.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

public sealed class CatalogueAndSettingsTests : IDisposable
{
    private readonly TempFolder temp = new("km-game-", create: false);
    private string folder => temp.path;
    private readonly HeadlessHost host;

    public CatalogueAndSettingsTests()
    {
        // DB is created but left empty, so a test that writes no catalogue meets a missing file,
        // and Catalogue can write without creating the folder.
        Directory.CreateDirectory(Path.Combine(folder, "content", "DB"));
        host = GameWorld.Create(contentRoot: Path.Combine(folder, "content"), dataDirectory: Path.Combine(folder, "data"));
        new GameObject(host.world, "Managers").AddComponent<LevelDB>();
    }

    public void Dispose()
    {
        // The host goes first, because the content and data folders it was given lie inside the
        // temp folder.
        host.Dispose();
        temp.Dispose();
    }

    private void Catalogue(string json) => File.WriteAllText(Path.Combine(folder, "content", "DB", "Levels.json"), json);

    // Level templates the catalogues below may name (their content does not matter to the catalogue).
    private void Levels(params string[] names)
    {
        // Load checks that each named template exists, so these files must be written before it
        // runs.
        Directory.CreateDirectory(Path.Combine(folder, "content", "Levels"));
        foreach (string name in names)
            File.WriteAllText(Path.Combine(folder, "content", "Levels", name + ".json"), $$"""{ "name": "{{name}}" }""");
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        Assert.Equal(1, PersistenceManager.GetCurrentLevel(host.world.store));
        Assert.Equal(-80f, PersistenceManager.GetMusicVolume(host.world.store));
        Assert.Equal(-80f, PersistenceManager.GetSFXVolume(host.world.store));
        Assert.True(PersistenceManager.GetHaptic(host.world.store));
        Assert.Equal(0, PersistenceManager.GetGem(host.world.store));
    }

    /// <summary>
    /// The saved flag means disabled and the getter's answer means enabled: saving true stores 1
    /// and reads back as false.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    public void The_haptic_key_stores_off_while_the_getter_answers_on(bool disabled, bool on, int stored)
    {
        PersistenceManager.SaveHaptic(host.world.store, disabled);
        Assert.Equal(on, PersistenceManager.GetHaptic(host.world.store));
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(stored, host.world.store.GetInt("Haptic", -1));
    }

    /// <summary>
    /// Only 0 is replaced by 1. The getter does not clamp, so -3 comes back as -3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(-3, -3)]
    public void The_stored_level_reads_back_with_0_as_1(int saved, int read)
    {
        PersistenceManager.SaveCurrentLevel(host.world.store, saved);
        Assert.Equal(read, PersistenceManager.GetCurrentLevel(host.world.store));
    }

    [Fact]
    public void Settings_survive_into_the_next_run()
    {
        PersistenceManager.SaveGem(host.world.store, 250);
        PersistenceManager.SaveMusicVolume(host.world.store, -12.5f);
        // The first host is still open when the second one starts on the same data folder, so the
        // values must be on disk by now.
        host.world.store.Save();
        using HeadlessHost next = GameWorld.Create(dataDirectory: Path.Combine(folder, "data"));
        Assert.Equal(250, PersistenceManager.GetGem(next.world.store));
        Assert.Equal(-12.5f, PersistenceManager.GetMusicVolume(next.world.store));
    }

    [Fact]
    public void Keys_match_in_any_letter_case_and_extra_members_are_ignored()
    {
        Levels("Level1", "Level2");
        Catalogue("""
            [
              { "ID": 1, "Prefab": "Level1", "comment": "the road" },
              { "iD": 2, "pReFaB": "Level2" }
            ]
            """);
        Assert.True(LevelDB.Load(), LevelDB.instance!.loadError);
        Assert.Equal(2, LevelDB.instance!.levels.Count);
        Assert.Equal("Level1", LevelDB.GetLevelData(1)!.prefab);
        Assert.Equal("Level2", LevelDB.GetLevelData(2)!.prefab);
        // An id that no record carries gives null, not an exception.
        Assert.Null(LevelDB.GetLevelData(9));
    }

    // A player must never win into a level that cannot load: the catalogue is refused at start, naming the record.
    [Theory]
    [InlineData("""[ { "id": 1, "prefab": "Level1" }, { "id": 3, "prefab": "Level2" } ]""", "content/DB/Levels.json: [1].id: 3 is outside 1 to 2")]
    [InlineData("""[ { "id": 1, "prefab": "Level1" }, { "id": 1, "prefab": "Level2" } ]""", "content/DB/Levels.json: [1].id: 1 is listed twice")]
    [InlineData("""[ { "id": 1, "prefab": "Level1" }, { "prefab": "Level2" } ]""", "content/DB/Levels.json: [1].id: 0 is outside 1 to 2")]
    [InlineData("""[ { "id": 1, "prefab": "Level1" }, { "id": 2, "prefab": "Missing" } ]""", "content/DB/Levels.json: [1].prefab: there is no level template \"Levels/Missing\"")]
    [InlineData("""[ { "id": 1 } ]""", "content/DB/Levels.json: [0].prefab: no level template is named")]
    [InlineData("""[ ]""", "content/DB/Levels.json: the catalogue lists no level")]
    public void A_catalogue_with_a_gap_a_repeat_or_a_missing_level_is_refused_at_start(string json, string problem)
    {
        // Both templates exist in each case, so a refusal comes from the record at fault. Ids must
        // run from 1 to the number of records: with two records, 3 is out of range, and a record
        // without an id reads as 0 and is refused the same way.
        Levels("Level1", "Level2");
        Catalogue(json);
        Assert.False(LevelDB.Load());
        Assert.StartsWith("The level catalogue \"DB/Levels\" cannot be played: ", LevelDB.instance!.loadError, StringComparison.Ordinal);
        Assert.Contains(problem, LevelDB.instance.loadError, StringComparison.Ordinal);
        // One bad record empties the whole list, even when the record before it was valid.
        Assert.Empty(LevelDB.instance.levels);
    }

    /// <summary>
    /// These catalogues fail while being read, before ids and templates can be compared. The null
    /// case writes no file at all.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing or cannot be read (looked for content/DB/Levels.json)")]
    [InlineData("{ \"id\": 1 }", "is not a JSON array of level records: the text is not an array")]
    [InlineData("[ 1, 2 ]", "element [0] is not an object")]
    [InlineData("[ { \"id\": \"one\" } ]", "[0].id is not a whole number")]
    [InlineData("[ { \"id\": 1, ", "invalid JSON")]
    public void A_catalogue_that_cannot_be_used_says_why_and_keeps_nothing(string? json, string problem)
    {
        if (json is not null)
            Catalogue(json);

        Assert.False(LevelDB.Load());

        Assert.Contains(problem, LevelDB.instance!.loadError, StringComparison.Ordinal);
        Assert.StartsWith("The level catalogue \"DB/Levels\"", LevelDB.instance.loadError, StringComparison.Ordinal);
        Assert.Empty(LevelDB.instance.levels);
        // The reason goes to the world's log as well as to loadError.
        Assert.True(host.world.log.Contains(LevelDB.instance.loadError!));
    }
}
