using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

public sealed class CatalogueAndSettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "km-game-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public CatalogueAndSettingsTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "content", "DB"));
        host = GameWorld.Create(contentRoot: Path.Combine(folder, "content"), dataDirectory: Path.Combine(folder, "data"));
        new GameObject(host.world, "Managers").AddComponent<LevelDB>();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Catalogue(string json) => File.WriteAllText(Path.Combine(folder, "content", "DB", "Levels.json"), json);

    [Fact]
    public void A_fresh_store_reads_the_defaults()
    {
        Assert.Equal(1, PersistenceManager.GetCurrentLevel());
        Assert.Equal(-80f, PersistenceManager.GetMusicVolume());
        Assert.Equal(-80f, PersistenceManager.GetSFXVolume());
        Assert.True(PersistenceManager.GetHaptic());
        Assert.Equal(0, PersistenceManager.GetGem());
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    public void The_haptic_key_stores_off_while_the_getter_answers_on(bool disabled, bool on, int stored)
    {
        PersistenceManager.SaveHaptic(disabled);
        Assert.Equal(on, PersistenceManager.GetHaptic());
        Assert.Equal(stored, host.world.store.GetInt("Haptic", -1));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    [InlineData(-3, -3)]
    public void The_stored_level_reads_back_with_0_as_1(int saved, int read)
    {
        PersistenceManager.SaveCurrentLevel(saved);
        Assert.Equal(read, PersistenceManager.GetCurrentLevel());
    }

    [Fact]
    public void Settings_survive_into_the_next_run()
    {
        PersistenceManager.SaveGem(250);
        PersistenceManager.SaveMusicVolume(-12.5f);
        host.world.store.Save();
        using HeadlessHost next = GameWorld.Create(dataDirectory: Path.Combine(folder, "data"));
        Assert.Equal(250, PersistenceManager.GetGem());
        Assert.Equal(-12.5f, PersistenceManager.GetMusicVolume());
    }

    [Fact]
    public void Keys_match_in_any_letter_case_extra_members_are_ignored_and_the_first_duplicate_wins()
    {
        Catalogue("""
            [
              { "ID": 1, "Prefab": "Level1", "comment": "the road" },
              { "iD": 2, "pReFaB": "Level2" },
              { "id": 2, "prefab": "Shadowed" },
              { "prefab": "NoId" }
            ]
            """);
        Assert.True(LevelDB.Load());
        Assert.Equal(4, LevelDB.instance!.levels.Count);
        Assert.Equal("Level1", LevelDB.GetLevelData(1)!.prefab);
        Assert.Equal("Level2", LevelDB.GetLevelData(2)!.prefab);
        Assert.Equal(0, LevelDB.instance.levels[3].id);
        Assert.Null(LevelDB.GetLevelData(9));
    }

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
        Assert.True(host.world.log.Contains(LevelDB.instance.loadError!));
    }
}
