/*
 * Runs the whole game scene without a display and follows a player's progress through it: loading,
 * winning, losing, replaying, gems and broken content. Each test has its own data folder and its
 * own copy of the content, so it can seed the store or damage a file before Start opens the world.
 * Ending a level changes the stored values at once, but the next level appears only after
 * RestartCurrentScene and a few frames. The started and completed lists record the level events
 * for the assertions.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>The game scene from the shipped content, run headless on a fresh data folder.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-flow-", create: false);
    private string data => dataFolder.path;
    /// <summary>
    /// A full copy, because some tests delete or overwrite files in it.
    /// </summary>
    private readonly string content = RepoContent.Copy("km-flow-content-");
    private HeadlessHost? host;
    private readonly List<int> started = new();
    private readonly List<int> completed = new();

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    /// <summary>
    /// Opens a world on the test's folders, closing an earlier one first. Whatever a test wants in
    /// the store or the content must be there before this call.
    /// </summary>
    private HeadlessHost Start(int frames = 3)
    {
        host?.Dispose();
        host = GameWorld.Create(contentRoot: content, dataDirectory: data);
        // Each world keeps its own listeners: the lists go on across the worlds a test starts.
        GameController.OnLevelStarted += started.Add;
        GameController.OnLevelCompleted += completed.Add;
        // Installing has to succeed even when the content is broken; that case shows in
        // contentError and in the missing level.
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(frames);
        return host;
    }

    /// <summary>
    /// Looked up at each use, so it is the current controller after a reload too.
    /// </summary>
    private GameController Controller => GameController.instance!;

    [Fact]
    public void A_fresh_start_loads_level_one_with_default_settings_and_reports_it()
    {
        HeadlessHost h = Start();

        Assert.Null(GameController.contentError);
        Assert.Equal(1, Controller.currentLevelId);
        Assert.Equal("Level1", Controller.GetCurrentLevel()!.name);
        Assert.Equal([1], started);
        Assert.True(h.world.log.Contains("Loading new level 1"));
        Assert.True(h.world.audio.GetFloat("musicVolume", out float music) && music == -80f);
        Assert.True(h.world.audio.GetFloat("sfxVolume", out float sfx) && sfx == -80f);
        Assert.True(h.world.haptics.hapticsEnabled);
        Assert.Equal(0, Controller.GetGem());
        Assert.Equal(1f, h.world.clock.timeScale);
        Assert.True(h.world.indicators.enabled);
        Assert.Same(Controller.playCam, h.world.cameras.activeCamera);
        Assert.Same(Controller.GetCurrentLevel()!.playerKing!.transform, Controller.playCam!.follow);
        // The file is read while the world is still running, so the start event must already have
        // been written out.
        string[] events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Contains(events, l => l.Contains("\"status\":\"Start\"", StringComparison.Ordinal) && l.Contains("\"part1\":\"Level1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Winning_stores_the_next_level_at_once_and_the_reload_starts_it()
    {
        Start();
        Controller.LevelCompleted();

        Assert.Equal([1], completed);
        // All of this holds before any reload: level 1 is reported as completed, and level 2 is
        // both current and stored.
        Assert.Equal(2, Controller.currentLevelId);
        Assert.Equal(2, host!.world.store.GetInt("Level"));
        Assert.False(host.world.indicators.enabled);

        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal("Level2", GameController.instance!.GetCurrentLevel()!.name);
        Assert.Equal([1, 2], started);
    }

    // One result per level, made when the level is over: a loss at once, a win once its reward is paid, a win
    // whose reward never came when the next level starts.
    [Fact]
    public void Each_level_ends_in_one_result_when_it_is_over()
    {
        Start();
        var results = new List<LevelResult>();
        // Subscribed once: the results belong to the world, so the listener goes on hearing them
        // after each scene restart.
        LevelResults.Of(host!.world).ended += results.Add;

        Controller.GameFailed();
        // The loss gives its result with no further call: no army, no reward, and level 1 still
        // stored.
        LevelResult lost = Assert.Single(results);
        Assert.Equal((new PlayedLevel(LevelOrigin.Campaign, 1), false, 0, 0, 1), (lost.level, lost.won, lost.armyAtCastle, lost.reward, lost.storedLevel));

        Controller.RestartCurrentScene();
        host.Run(3);
        Controller.LevelCompleted();
        // The army of 12 arrives after the win, and there is still only the loss in the list: the
        // win waits for its reward.
        LevelResults.Of(host.world).ReachedCastle(12);
        Assert.Single(results);
        Controller.ClaimReward(24);
        // The second claim must not make a second result; the count below stays at 2, one loss and
        // one win.
        Controller.ClaimReward(24);
        LevelResult won = results[^1];
        Assert.Equal(2, results.Count);
        Assert.Equal((true, 12, 24, 2), (won.won, won.armyAtCastle, won.reward, won.storedLevel));
        Assert.True(won.secondsToFlag > 0);
        Assert.Same(won, LevelResults.Of(host.world).current!.result);

        Controller.RestartCurrentScene();
        host.Run(3);
        // This win of level 2 is never claimed. The restart closes it with reward 0, and the
        // stored level is already 3.
        Controller.LevelCompleted();
        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal(3, results.Count);
        Assert.Equal((new PlayedLevel(LevelOrigin.Campaign, 2), true, 0, 3), (results[^1].level, results[^1].won, results[^1].reward, results[^1].storedLevel));
    }

    [Fact]
    public void Winning_the_last_level_logs_it_and_keeps_its_number()
    {
        // The ids run from 1 without a gap, so the number of entries is also the last level's id.
        int last = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "DB", "Levels.json"))).RootElement.GetArrayLength();
        Directory.CreateDirectory(data);
        // The folder must exist before this world writes the level, and the world must be closed
        // before Start reads it.
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("Level", last);
        Start();
        Assert.Equal(last, Controller.currentLevelId);

        Controller.LevelCompleted();

        Assert.True(host!.world.log.Contains("Max Level Reached !"));
        // There is no level after the last, so the number stays, although the level is still
        // reported as completed.
        Assert.Equal(last, Controller.currentLevelId);
        Assert.Equal(last, host.world.store.GetInt("Level"));
        Assert.Equal([last], completed);
    }

    [Fact]
    public void A_replayed_level_goes_on_to_the_next_and_retries_itself_but_never_lowers_the_stored_level()
    {
        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("Level", 3);
        Start();
        var source = LevelSource.Of(host!.world);
        // Only levels from 1 to the stored one can be replayed: with 3 stored, 4 is too far and 0
        // is no level.
        Assert.False(source.Replay(4));
        Assert.False(source.Replay(0));
        Assert.True(source.Replay(1));

        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal("Level1", Controller.GetCurrentLevel()!.name);
        Assert.Equal(new PlayedLevel(LevelOrigin.Replay, 1), Controller.playedLevel);

        Controller.LevelCompleted();
        // Winning the replayed level 1 leads on to level 2 but leaves the stored 3 alone.
        Assert.Equal(3, host.world.store.GetInt("Level"));
        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal("Level2", Controller.GetCurrentLevel()!.name);

        // A loss during a replay loads the same replayed level again, not the stored one.
        Controller.GameFailed();
        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal("Level2", Controller.GetCurrentLevel()!.name);

        Controller.LevelCompleted();
        Controller.RestartCurrentScene();
        host.Run(3);
        Assert.Equal("Circles", Controller.GetCurrentLevel()!.name);
        // The replay has reached the stored level: it is the campaign's again.
        Assert.Equal(new PlayedLevel(LevelOrigin.Campaign, 3), Controller.playedLevel);
        Controller.LevelCompleted();
        Assert.Equal(4, host.world.store.GetInt("Level"));
        // Level 3 from the store, the replay of 1, then 2, 2 again after the loss, and 3. The last
        // win is not followed by a restart, so 4 is not in the list.
        Assert.Equal([3, 1, 2, 2, 3], started);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(int.MaxValue)]
    public void A_stored_level_past_the_catalogue_plays_its_last_level_says_so_once_and_keeps_the_rest(int stored)
    {
        int last = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "DB", "Levels.json"))).RootElement.GetArrayLength();
        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
        {
            seed.world.store.SetInt("Level", stored);
            // An unrelated value, to show that correcting the level leaves the others as they
            // were.
            seed.world.store.SetInt("Gem", 42);
        }
        HeadlessHost h = Start();

        Assert.Null(GameController.contentError);
        Assert.Equal(last, Controller.currentLevelId);
        // The corrected number is written back, so the restart below finds a valid level and does
        // not log the message again.
        Assert.Equal(last, h.world.store.GetInt("Level"));
        Assert.Equal(42, h.world.store.GetInt("Gem"));
        Assert.Single(h.world.log.Lines(), l => l.StartsWith($"The stored level {stored} is not in the level catalogue", StringComparison.Ordinal));

        Controller.RestartCurrentScene();
        h.Run(3);
        Assert.Single(h.world.log.Lines(), l => l.StartsWith("The stored level", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    public void The_stored_level_picks_the_level_and_anything_below_1_starts_level_1(int stored, int loaded)
    {
        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("Level", stored);
        Start();
        Assert.Equal(loaded, Controller.currentLevelId);
    }

    [Fact]
    public void Failing_stops_time_plays_the_failure_haptic_and_reports_the_phase()
    {
        HeadlessHost h = Start();
        // The failure must stop the clock, be the last haptic played, and be reported with the
        // phase it happened in, here the first, Phase0.
        Controller.GameFailed();

        Assert.Equal(0f, h.world.clock.timeScale);
        Assert.Equal(HapticPreset.Failure, h.world.haptics.played[^1]);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "analytics.jsonl")),
            l => l.Contains("\"status\":\"Fail\"", StringComparison.Ordinal) && l.Contains("\"part2\":\"Phase0\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_splat_comes_from_the_pool_tinted_for_its_side_and_grows_to_its_scale()
    {
        HeadlessHost h = Start();
        // True picks the enemy's colour, and 1.5 is the scale the splat has to reach.
        GameController.SpawnRandomSplat(true, new System.Numerics.Vector3(2, 0, -4), 1.5f);
        SpriteRenderer splat = h.world.scene.FindAll<SpriteRenderer>().Single(s => s.name == "Splat");

        Assert.Equal(Controller.enemyHUDElementColor, splat.tint);
        // No frame has run since the splat was spawned, so it is still at zero; 0.4 s later it
        // must have exactly its full scale.
        Assert.Equal(System.Numerics.Vector3.Zero, splat.transform.localScale);
        h.RunFor(0.4f);
        Assert.Equal(new System.Numerics.Vector3(1.5f), splat.transform.localScale);
        Assert.Contains(ObjectPoolManager.instance!.poolList, p => p.prefab.name == "Splat");
    }

    [Fact]
    public void The_gameplay_music_starts_with_the_level()
    {
        HeadlessHost h = Start();
        AudioSource music = MusicManager.instance!.gameplayMusic!;
        Assert.NotNull(music.clip);
        Assert.True(music.isPlaying);
        // The music plays from the start, but its volume is checked only after 1.1 s, when it must
        // be exactly 1.
        h.RunFor(1.1f);
        Assert.Equal(1f, music.volume);
    }

    [Fact]
    public void Gems_are_stored_at_once_and_spending_never_goes_below_zero()
    {
        HeadlessHost h = Start();
        Controller.EarnGem(30);
        Assert.Equal(30, h.world.store.GetInt("Gem"));
        // Spending 50 of 30 gems leaves 0, not -20, and the store holds the same value without any
        // save call.
        Controller.SpendGem(50);
        Assert.Equal(0, Controller.GetGem());
        Assert.Equal(0, h.world.store.GetInt("Gem"));
    }

    /// <summary>
    /// Each row names a content file, its new text (null deletes the file) and a part of the
    /// message expected. In the third row a single entry has id 7, which is outside the range 1 to
    /// 1 that one entry allows.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenContent => new()
    {
        { "DB/Levels.json", null, "The level catalogue \"DB/Levels\" is missing" },
        { "DB/Levels.json", "{ \"levels\": [] }", "is not a JSON array" },
        // The catalogue is checked at start: a gap or a missing level template stops the game before any level.
        { "DB/Levels.json", "[ { \"id\": 7, \"prefab\": \"Level1\" } ]", "DB/Levels.json: [0].id: 7 is outside 1 to 1" },
        { "Levels/Level1.json", null, "DB/Levels.json: [0].prefab: there is no level template \"Levels/Level1\"" },
        { "Levels/Level1.json", "{ \"name\": \"Level1\" }", "the template \"Levels/Level1\" has no Level component" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Broken_content_stops_the_level_with_one_message_and_changes_no_stored_value(string file, string? replacement, string message)
    {
        // The rows use forward slashes; the path takes the platform's separator. The damage is
        // done before Start, because the catalogue is checked when the game starts.
        string path = Path.Combine(content, file.Replace('/', Path.DirectorySeparatorChar));
        if (replacement is null)
            File.Delete(path);
        else
            File.WriteAllText(path, replacement);

        HeadlessHost h = Start();

        Assert.Contains(message, GameController.contentError, StringComparison.Ordinal);
        Assert.Null(Controller.GetCurrentLevel());
        Assert.Empty(started);
        // The data folder was fresh, so a missing key shows that the failed start wrote no level.
        // The problem is told through contentError and does not count as a logged error.
        Assert.False(h.world.store.HasKey("Level"));
        Assert.Equal(0, h.world.errorCount);
    }
}
