/*
 * Runs the shipped game scene headlessly and checks what follows a won level: the payout, the rank
 * change and the step to the next level. Most tests go through Win, which stores a level and rank
 * in a temporary data folder, starts a second world on that folder and plays the win until the
 * popup opens. Tests then press buttons or feed input, advance simulated time through the host,
 * and read the store and the live objects. The host field must be set before world is used, and
 * Dispose releases it after each test.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>The victory popup in the shipped game scene: paying the reward, the leaderboard and going on.</summary>
public sealed class VictoryTests : IDisposable
{
    /// <summary>
    /// Not created up front: Win makes the directory itself, and the first-rank test starts without
    /// any seeded data.
    /// </summary>
    private readonly TempFolder dataFolder = new("km-victory-", create: false);
    private string data => dataFolder.path;
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host goes first because its world works on the data folder that is removed next. It
        // is still null if a test failed before creating it.
        host?.Dispose();
        dataFolder.Dispose();
    }

    private World world => host!.world;

    // A level won with a reward of <reward>: the meter counts, the king lands and the popup opens.
    private UIVictoryPopup Win(int level, int reward, int rank, float settle = 1.2f)
    {
        Directory.CreateDirectory(data);
        // This short-lived world only writes the saved values. It is disposed before the real one
        // starts, so level and rank reach the game through the data folder, as on a normal launch.
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
        {
            seed.world.store.SetInt("Level", level);
            seed.world.store.SetInt(Leaderboard.PlayerRankKey, rank);
        }
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        // Arguments are evaluated left to right, so contentError is read after Install has run and
        // can explain a failed install.
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        GameController.instance!.LevelCompleted();
        RewardMeter.instance!.StartAnimation(reward);
        Assert.True(host.RunUntil(() => UIPopupManager.GetActivePopups().Count > 0, 10f));
        // Exactly one popup may be open, and it must be exactly a UIVictoryPopup, not a derived
        // type.
        UIVictoryPopup popup = Assert.IsType<UIVictoryPopup>(Assert.Single(UIPopupManager.GetActivePopups()));
        // The default of 1.2 seconds lets the reward buttons finish growing; a shorter settle
        // catches them midway.
        host.RunFor(settle);
        return popup;
    }

    private static UIButton Button(GameObject? go) => go!.GetComponent<UIButton>()!;

    [Fact]
    public void Every_board_the_leaderboard_shows_has_names_none_blank_and_none_twice()
    {
        Win(level: 1, reward: 10, rank: 500);
        // Each of the six rounds shows and hides the board again. The wait after Hide lets the old
        // popup go, since Single throws if two are in the scene.
        for (int board = 0; board < 6; board++)
        {
            Leaderboard.Instance!.Show(null);
            host!.RunFor(0.5f);
            List<string> names = world.scene.FindAll<Popup>().Single().allLeaders.Select(i => i.username!.text).ToList();
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n), "a row without a name"));
            Assert.Equal(names.Count, names.Distinct().Count());
            Leaderboard.Instance.Hide(null);
            host.RunFor(0.5f);
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.6f)]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    [InlineData(1.95f)]
    public void The_segment_under_the_pointer_is_lit_the_others_dimmed_and_earn_pays_the_lit_one(float sweep)
    {
        Win(level: 1, reward: 10, rank: 500);
        AdWheelManager wheel = AdWheelManager.instance!;
        Assert.Equal(wheel.segments.Count, wheel.segmentImages.Count);

        wheel.OnSweep(sweep);
        wheel.StopWheel();

        int lit = wheel.GetLitSegment();
        Assert.InRange(lit, 0, wheel.segments.Count - 1);
        // Both bounds are inclusive, so this checks that the lit segment contains the sweep, not
        // that it is the only one that could.
        Assert.True(wheel.segments[lit].minValue <= sweep && sweep <= wheel.segments[lit].maxValue);
        Assert.Equal(wheel.segments[lit].multiplier, wheel.GetCurrentMultiplier());
        for (int i = 0; i < wheel.segmentImages.Count; i++)
        {
            // The comparison is strict: a segment with the same alpha as the lit one fails.
            if (i != lit)
                Assert.True(wheel.segmentImages[i].tint.a < wheel.segmentImages[lit].tint.a, $"segment {i + 1} is as bright as the lit one");
        }
        // With a reward of 10, a x3 segment must read "+30".
        Assert.Equal("+" + (10 * wheel.segments[lit].multiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), wheel.buttonTitle!.text);
    }

    [Fact]
    public void Earn_on_a_x3_pays_30_at_once_the_rank_rises_by_7_and_continue_starts_the_next_level()
    {
        UIVictoryPopup popup = Win(level: 1, reward: 10, rank: 500);
        Assert.Equal("<size=100>LEVEL 1</size>\n<color=#47FF00>COMPLETED</color>", popup.title!.text);
        Assert.Equal("10", popup.rewardText!.text);
        Assert.Equal(0f, popup.continueButton!.transform.localScale.X);
        Assert.Same(Button(popup.earnButton), world.input.focus.focused);

        // The pointer over the x3 segment as earn is pressed.
        AdWheelManager.instance!.OnSweep(0.6f);
        Assert.Equal("+30", AdWheelManager.instance.buttonTitle!.text);
        // Press acts on the button directly, without the pointer, so the payout is checked in the
        // same frame.
        Button(popup.earnButton).Press();

        Assert.Equal(30, world.store.GetInt("Gem"));
        Assert.Equal(30, GameController.instance!.GetGem());
        Assert.False(Button(popup.earnButton).interactable);
        Assert.False(Button(popup.noThanksButton).interactable);
        // The gems are already paid, but the stored rank stays at 500 until the leaderboard
        // appears about three seconds later.
        Assert.Equal(500, world.store.GetInt(Leaderboard.PlayerRankKey));

        host!.RunFor(3.1f);
        // 30 gems lift the rank by 7, from 500 to 493; a lower number is a better rank.
        Assert.Equal(493, world.store.GetInt(Leaderboard.PlayerRankKey));
        Popup board = Assert.Single(world.scene.FindAll<Popup>());
        Assert.False(Button(popup.continueButton).interactable);
        Assert.True(host.RunUntil(() => Button(popup.continueButton).interactable, 4f));
        // Extra time for the rank label and the button's scale to reach their final values after
        // the button becomes pressable.
        host.RunFor(0.35f);
        Assert.Equal("Rank #493", board.playerRankCounter!.label!.text);
        Assert.Equal(0.7f, popup.continueButton.transform.localScale.X, 2);

        // Enter presses it: once pressable it has the focus.
        Assert.Same(Button(popup.continueButton), world.input.focus.focused);
        world.input.state.submitPressed = true;
        host.Run(3);
        Assert.Equal("Level2", GameController.instance!.GetCurrentLevel()!.name);
        // Going on to the next level must not pay the reward again.
        Assert.Equal(30, world.store.GetInt("Gem"));
    }

    [Fact]
    public void The_reward_buttons_take_a_click_only_once_they_have_grown_in()
    {
        // At 0.9 seconds the buttons are visible but still growing, which the scale range below
        // confirms.
        UIVictoryPopup popup = Win(level: 1, reward: 10, rank: 500, settle: 0.9f);
        UIButton noThanks = Button(popup.noThanksButton);
        Assert.InRange(popup.noThanksButton!.transform.localScale.X, 0.01f, 0.9f);
        Assert.False(world.input.ui.CanPress(noThanks));

        // A player's click on the half-grown button, through the pointer: down one frame, up the next.
        InputState input = world.input.state;
        // The position is set once and serves both clicks, so only the button's growth separates
        // the ignored click from the paid one.
        input.pointerPosition = popup.noThanksButton.GetComponent<UIRect>()!.GetScreenRect().center;
        input.pointerDown = true;
        host!.Run(1);
        input.pointerDown = false;
        host.Run(1);
        Assert.Equal(0, world.store.GetInt("Gem"));

        Assert.True(host.RunUntil(() => world.input.ui.CanPress(noThanks), 0.5f));
        Assert.True(world.input.ui.CanPress(Button(popup.earnButton)));
        input.pointerDown = true;
        host.Run(1);
        input.pointerDown = false;
        host.Run(1);
        // The plain reward of 10, with no multiplier, paid once; after that the button can't be
        // pressed.
        Assert.Equal(10, world.store.GetInt("Gem"));
        Assert.False(world.input.ui.CanPress(noThanks));
    }

    [Fact]
    public void No_thanks_pays_the_plain_reward_and_three_gems_move_no_rank_and_the_last_level_shows_its_own_number()
    {
        UIVictoryPopup popup = Win(level: 4, reward: 3, rank: 2);
        Assert.Equal("<size=100>LEVEL 4</size>\n<color=#47FF00>COMPLETED</color>", popup.title!.text);

        Button(popup.noThanksButton).Press();
        Assert.Equal(3, world.store.GetInt("Gem"));
        // A second press pays nothing more.
        Button(popup.noThanksButton).Press();
        // Either button settles the reward, so earn must not add a multiplied payout after no
        // thanks.
        Button(popup.earnButton).Press();
        Assert.Equal(3, world.store.GetInt("Gem"));

        host!.RunFor(3.1f);
        // Three gems are too few to move a place, so rank 2 stays.
        Assert.Equal(2, world.store.GetInt(Leaderboard.PlayerRankKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    public void A_stored_rank_below_1_counts_as_a_first_rank_and_a_win_raises_it(int stored)
    {
        UIVictoryPopup popup = Win(level: 1, reward: 40, rank: stored);
        Leaderboard board = Leaderboard.Instance!;

        Button(popup.noThanksButton).Press();
        host!.RunFor(3.1f);

        int rank = world.store.GetInt(Leaderboard.PlayerRankKey);
        // The first rank is drawn from min to max - 1, and 40 gems lift it by 10, so both ends
        // shift down by 10. A stored 0 or -40 used as a real rank would fall outside.
        Assert.InRange(rank, board.data.minInitialRankPosition - 10, board.data.maxInitialRankPosition - 1 - 10);
    }

    [Fact]
    public void The_first_rank_comes_from_the_boards_range_and_is_not_stored_until_a_win_shows_it()
    {
        // Win is not used here because it stores a rank, and this test needs a store without one.
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        Leaderboard board = Leaderboard.Instance!;
        Assert.InRange(board.GetRank(), board.data.minInitialRankPosition, board.data.maxInitialRankPosition - 1);
        // Checked after GetRank, to show that reading the rank does not write it.
        Assert.False(world.store.HasKey(Leaderboard.PlayerRankKey));
        Assert.Equal(0, UIHome.instance!.gem!.currentAmount);
    }
}
