/*
 * Plays the endless and daily roads through the real game scene, while a list of shipped levels
 * stands in for the level maker. Start stores a campaign position in one short-lived world, then
 * opens the game's world on the same data folder with the listed road plugged in. Tests begin a
 * road from a button or by code, end levels through the controller, and call Reload to bring in
 * the next one. They then compare the road's own distance and best with the campaign's stored
 * values, which must stay apart.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>The endless road in the shipped game scene, its levels handed over by a maker that keeps a list.</summary>
public sealed class EndlessRoadTests : IDisposable
{
    /// <summary>
    /// The folder is not created here; Start creates it before the first world opens on it.
    /// </summary>
    private readonly TempFolder dataFolder = new("km-road-", create: false);
    private string data => dataFolder.path;
    private HeadlessHost? host;

    /// <summary>Hands out the shipped levels as the road's, once each is "made" (<see cref="madeUpTo"/>).</summary>
    private sealed class ListedRoad(params string[] paths) : IRoadLevels
    {
        /// <summary>
        /// The furthest distance that counts as made. The default makes every distance ready; 0
        /// keeps even the first level waiting.
        /// </summary>
        public int madeUpTo = int.MaxValue;
        /// <summary>
        /// Road seeds in the order the roads were begun, so a test can compare one start with
        /// another.
        /// </summary>
        public readonly List<ulong> begun = new();

        public DateOnly today { get; set; } = new(2026, 12, 25);

        public string? problem => null;

        public void Begin(ulong seed) => begun.Add(seed);

        /// <summary>
        /// Distances count from 1 and the paths repeat: with two paths, distance 3 gives (3 - 1) %
        /// 2 = 0, the first again. Null means the level is still being made.
        /// </summary>
        public string? Ready(int distance) => distance <= madeUpTo ? paths[(distance - 1) % paths.Length] : null;

        public RoadProgress progress = new(1, 0, 4);

        public RoadProgress Progress(int distance) => progress;
    }

    public void Dispose()
    {
        // The host goes first, because its world works on the data folder that is deleted next.
        host?.Dispose();
        dataFolder.Dispose();
    }

    /// <summary>
    /// Neither the first level nor one the road tests play, so a road that wrote to the campaign's
    /// progress would show.
    /// </summary>
    private const int CampaignLevel = 5;

    /// <summary>
    /// Builds the state a test starts from and returns the world's road. With campaignWon false no
    /// best army is stored for level 12, and the road is then not offered.
    /// </summary>
    private EndlessRoad Start(ListedRoad road, bool campaignWon = true)
    {
        Directory.CreateDirectory(data);
        // This world only writes the store. It is disposed before the game's world opens on the
        // same folder and reads the values.
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
        {
            seed.world.store.SetInt("Level", CampaignLevel);
            if (campaignWon)
                seed.world.store.SetInt("LevelBest.12.Army", 30);
        }
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        EndlessRoad endless = EndlessRoad.Of(host.world);
        // The maker is replaced before the scene is installed, so no level is asked of another
        // one.
        endless.levels = road;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return endless;
    }

    /// <summary>
    /// Read from the static instance at each use, so it follows the scene through a reload.
    /// </summary>
    private GameController Controller => GameController.instance!;

    /// <summary>
    /// Restarts the scene as the game does between levels and gives it three frames to load. The
    /// world, its store and its road carry on.
    /// </summary>
    private void Reload()
    {
        Controller.RestartCurrentScene();
        host!.Run(3);
    }

    [Fact]
    public void The_road_plays_its_levels_in_turn_keeps_its_best_distance_and_never_touches_the_campaign()
    {
        var road = new ListedRoad("Levels/Level1", "Levels/Keys");
        EndlessRoad endless = Start(road);
        Assert.True(UIHome.instance!.endlessButton!.gameObject.activeSelf);

        UIHome.instance.endlessButton.Press();
        host!.Run(3);
        Assert.True(endless.active);
        Assert.Equal("Level1", Controller.GetCurrentLevel()!.name);
        Assert.Equal("Road 1", Controller.levelTitle);
        Assert.Equal(new PlayedLevel(LevelOrigin.Road, 1), Controller.playedLevel);
        // The campaign's level stays what it was under the road.
        Assert.Equal(CampaignLevel, Controller.currentLevelId);

        // Winning moves the road on at once, before the reload: the next distance is 2 and the
        // best is 1.
        Controller.LevelCompleted();
        Assert.Equal((2, 1), (endless.distance, endless.GetBest(dailyRoad: false)));
        Reload();
        Assert.Equal("Keys", Controller.GetCurrentLevel()!.name);
        // Lost: trying again is the same road level.
        Controller.GameFailed();
        Reload();
        Assert.Equal(("Keys", 2), (Controller.GetCurrentLevel()!.name, endless.distance));
        Controller.LevelCompleted();
        Assert.Equal(2, host.world.store.GetInt(EndlessRoad.BestKey));

        // Two road levels were won, yet the stored level is still 5 and level 1 of the campaign
        // has no best army, although the road played its template.
        Assert.Equal(CampaignLevel, host.world.store.GetInt("Level"));
        Assert.Equal(0, host.world.store.GetInt("LevelBest.1.Army"));
        // Choosing a level of the campaign ends the road.
        UIPopupManager.ShowPopup(UIPopupManager.PopupType.LEVELS);
        // The popup just shown is the last in the active list.
        var select = (UILevelSelect)UIPopupManager.GetActivePopups()[^1];
        Assert.True(select.endlessButton!.gameObject.activeSelf);
        Assert.Equal("Endless (best 2)", select.endlessText!.text);
        // Level 2 lies below the stored level 5, so it is played again without lowering what is
        // stored.
        select.Play(2);
        host.Run(3);
        Assert.False(endless.active);
        Assert.Equal(("Level2", CampaignLevel), (Controller.GetCurrentLevel()!.name, host.world.store.GetInt("Level")));
    }

    [Fact]
    public void A_level_still_being_made_is_waited_for_and_then_played()
    {
        // With nothing made, Ready answers null for distance 1.
        var road = new ListedRoad("Levels/Level1") { madeUpTo = 0 };
        EndlessRoad endless = Start(road);
        Assert.True(endless.Start(dailyRoad: false));
        Reload();
        host!.Run(30);
        Assert.Null(Controller.GetCurrentLevel());
        Assert.Equal(GameController.PlayState.Loading, Controller.playState);

        // There is no reload after this: the waiting scene has to ask again by itself and pick the
        // level up.
        road.madeUpTo = 1;
        host.Run(3);
        Assert.Equal("Level1", Controller.GetCurrentLevel()!.name);
    }

    [Fact]
    public void The_daily_road_is_the_days_and_the_road_is_offered_only_after_the_campaign()
    {
        // Neighbouring days must not share a road.
        Assert.NotEqual(EndlessRoad.DailySeed(new DateOnly(2026, 12, 25)), EndlessRoad.DailySeed(new DateOnly(2026, 12, 26)));

        var road = new ListedRoad("Levels/Level1");
        EndlessRoad endless = Start(road, campaignWon: false);
        Assert.False(UIHome.instance!.endlessButton!.gameObject.activeSelf);
        // Hiding the button is not enough: the start itself is refused too, for the daily road as
        // well.
        Assert.False(endless.Start(dailyRoad: true));
        UIPopupManager.ShowPopup(UIPopupManager.PopupType.LEVELS);
        Assert.False(((UILevelSelect)UIPopupManager.GetActivePopups()[^1]).endlessButton!.gameObject.activeSelf);
        UIPopupManager.CloseAllPopups();
        // Start does not dispose an earlier host, so the first world is closed here before a
        // second opens on the same folder.
        host!.Dispose();

        endless = Start(road);
        Assert.True(endless.Start(dailyRoad: true));
        Assert.True(endless.Start(dailyRoad: true));
        Assert.True(endless.Start(dailyRoad: false));
        Assert.True(endless.Start(dailyRoad: false));
        // Two daily starts the same day are the same road; each endless road is a new one.
        Assert.Equal(road.begun[0], road.begun[1]);
        Assert.Equal(EndlessRoad.DailySeed(road.today), road.begun[0]);
        Assert.NotEqual(road.begun[2], road.begun[3]);
        // The last of the four starts was the endless road, so this win counts for its best and
        // leaves the daily best at 0.
        Reload();
        Controller.LevelCompleted();
        Assert.Equal(0, endless.GetBest(dailyRoad: true));
        Assert.Equal(1, endless.GetBest(dailyRoad: false));
    }

    [Fact]
    public void A_road_level_being_made_shows_how_far_it_has_come_and_Esc_goes_back_to_the_campaign()
    {
        // Layout 2, play 3 of 4: the status text quotes these numbers and the bar stands at 3 / 4
        // = 0.75.
        var road = new ListedRoad("Levels/Level1") { madeUpTo = 0, progress = new RoadProgress(2, 3, 4) };
        EndlessRoad endless = Start(road);
        Assert.True(endless.Start(dailyRoad: true));
        Reload();
        host!.Run(10);
        UIRoadLoading loading = host.world.scene.FindAll<UIRoadLoading>().Single();
        Assert.True(loading.isShown);
        Assert.Equal("Daily road 1", loading.titleText!.text);
        Assert.Contains("layout 2: play 3 of 4", loading.statusText!.text, StringComparison.Ordinal);
        Assert.Equal(0.75f, loading.progressBar!.value, 3);
        // The back button holds the focus, so the wait can be left without a pointer.
        Assert.Same(loading.backButton, host.world.input.focus.focused);

        // Leaving needs no Reload from the test: within four frames the road is off, the loading
        // screen is hidden and campaign level 5 is in play.
        host.world.input.state.pausePressed = true;
        host.Run(4);
        Assert.False(endless.active);
        Assert.False(host.world.scene.FindAll<UIRoadLoading>().Single().isShown);
        Assert.Equal(CampaignLevel, Controller.currentLevelId);
        Assert.NotNull(Controller.GetCurrentLevel());
    }

    [Fact]
    public void The_daily_road_is_reached_from_the_home_overlay_with_the_keys_alone()
    {
        var road = new ListedRoad("Levels/Level1");
        EndlessRoad endless = Start(road);
        UIButton daily = UIHome.instance!.dailyButton!;
        // One navigation step a frame until the daily button has the focus. The limit of six makes
        // an unreachable button fail the assertion below instead of looping for ever.
        for (int i = 0; i < 6 && host!.world.input.focus.focused != daily; i++)
        {
            host.world.input.state.navigation = 1;
            host.Step();
        }
        Assert.Same(daily, host!.world.input.focus.focused);
        host.world.input.state.submitPressed = true;
        host.Step();
        host.Run(3);
        Assert.True(endless.active && endless.daily);
        Assert.Equal("Daily road 1", Controller.levelTitle);

        // The level select offers it too.
        UIPopupManager.ShowPopup(UIPopupManager.PopupType.LEVELS);
        var select = (UILevelSelect)UIPopupManager.GetActivePopups()[^1];
        Assert.True(select.dailyButton!.gameObject.activeSelf);
        Assert.Equal("Daily road", select.dailyText!.text);
    }

    // A count of roads the store holds that is damaged starts the first road again, and its seed can be made.
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(180_000_000, 1)]
    [InlineData(EndlessRoad.MaxRoads - 1, EndlessRoad.MaxRoads)]
    [InlineData(41, 42)]
    public void A_damaged_count_of_roads_starts_a_fresh_one(int stored, int roads)
    {
        var road = new ListedRoad("Levels/Level1");
        EndlessRoad endless = Start(road);
        // Written into the running world's store, so the next start reads the damaged count.
        host!.world.store.SetInt(EndlessRoad.RoadsKey, stored);
        Assert.True(endless.Start(dailyRoad: false));
        Assert.Equal(roads, host.world.store.GetInt(EndlessRoad.RoadsKey));
        ulong seed = Assert.Single(road.begun);
        // The seed is 1,000,003 times the road's number: a stored 41 becomes road 42 with seed
        // 42,000,126. MaxRoads - 1 may still count up, while -5 and counts past the limit go back
        // to road 1.
        Assert.Equal(1_000_003UL * (ulong)roads, seed);
        // The maker's first seed for a level is the road's times 100,000: it fits.
        Assert.True(seed <= ulong.MaxValue / 100_000UL);
    }

    // The road rises a step every two levels: difficulty 1 for the first two, 10 from the nineteenth on.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(9, 5)]
    [InlineData(10, 5)]
    [InlineData(18, 9)]
    [InlineData(19, 10)]
    [InlineData(250, 10)]
    public void The_road_gets_harder_a_step_every_two_levels_up_to_10(int distance, int difficulty) =>
        Assert.Equal(difficulty, EndlessRoad.DifficultyAt(distance));

    [Fact]
    public void A_road_levels_analytics_name_the_road_level_not_the_campaign_level()
    {
        var road = new ListedRoad("Levels/Level1", "Levels/Keys");
        EndlessRoad endless = Start(road);
        var analytics = (RecordingAnalyticsClient)host!.world.analytics;
        UIHome.instance!.endlessButton!.Press();
        host.Run(3);
        // The last start without a second part is the road level's own. Cutting the list there
        // leaves out the campaign level that started first, which would otherwise break the check
        // for "Level" names.
        int from = analytics.events.FindLastIndex(e => e.status == ProgressionStatus.Start && e.part2 is null);
        Assert.Equal("Road1", analytics.events[from].part1);
        Controller.LevelCompleted();
        Reload();
        Controller.GameFailed();
        List<ProgressionEvent> road1 = analytics.events.Skip(from).ToList();
        Assert.Contains(new ProgressionEvent(ProgressionStatus.Complete, "Road1", null, null), road1);
        Assert.Contains(new ProgressionEvent(ProgressionStatus.Start, "Road2", null, null), road1);
        // Matched on the status and first part only, since a failure may also name a phase.
        Assert.Contains(road1, e => e.status == ProgressionStatus.Fail && e.part1 == "Road2");
        Assert.DoesNotContain(road1, e => e.part1.StartsWith("Level", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_again_from_level_1_on_the_road_plays_level_1()
    {
        // The road plays Keys alone, so a Level1 seen at the end can only come from the campaign.
        var road = new ListedRoad("Levels/Keys");
        EndlessRoad endless = Start(road);
        UIHome.instance!.endlessButton!.Press();
        host!.Run(3);
        Assert.Equal("Keys", Controller.GetCurrentLevel()!.name);

        var settings = (UISettings)UIPopupManager.ShowPopup(UIPopupManager.PopupType.SETTING)!;
        // The reset ends the road, stores level 1 and restarts the scene itself; the test only
        // runs the frames.
        settings.ResetLevel();
        host.Run(3);
        Assert.False(endless.active);
        Assert.Equal(1, host.world.store.GetInt("Level"));
        Assert.Equal("Level1", Controller.GetCurrentLevel()!.name);
    }
}
