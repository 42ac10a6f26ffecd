/*
 * Checks the numbers and motion a player sees when a reward is paid: the multiplier wheel, the
 * icons flying to the gem counter, the stepping rank counter, and the rules for ranks and rows.
 * The moving parts are built by hand in the fixture's world, started, and then read as frames
 * pass. The pure rules are called directly with tables of inputs and results.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Rewards;

/// <summary>The reward wheel, the gem counter's icons and the leaderboard's counters and rows.</summary>
public sealed class WheelAndGemsTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a wheel whose segments give a start, an end and a multiplier along a sweep from 0 to
    /// 2: x5 in the middle from 0.8 to 1.2, x2 on both sides. Init must follow before the wheel has
    /// a reward to multiply.
    /// </summary>
    private AdWheelManager Wheel()
    {
        var go = new GameObject(f.world, "Wheel");
        AdWheelManager wheel = go.AddComponent<AdWheelManager>();
        wheel.pointer = new GameObject(f.world, "Pointer");
        wheel.segments.AddRange([new(0f, 0.8f, 2), new(0.8f, 1.2f, 5), new(1.2f, 2f, 2)]);
        var caption = new GameObject(f.world, "Caption");
        caption.AddComponent<UIRect>();
        wheel.buttonTitle = caption.AddComponent<UIText>();
        return wheel;
    }

    [Fact]
    public void The_caption_shows_the_reward_times_the_multiplier_under_the_pointer_and_is_only_rewritten_on_a_change()
    {
        AdWheelManager wheel = Wheel();
        wheel.Init(7f);
        Assert.True(MathEx.Angle(MathEx.Euler(0f, 0f, -90f), wheel.pointer!.transform.localRotation) < 0.5f);

        wheel.OnSweep(1f);
        Assert.Equal("+35", wheel.buttonTitle!.text);
        // A planted text shows whether the caption is written again: 1.1 is still in the x5
        // segment, so it must survive, while 1.5 is in an x2 segment and gives 7 * 2 = 14.
        wheel.buttonTitle.text = "untouched";
        wheel.OnSweep(1.1f);
        Assert.Equal("untouched", wheel.buttonTitle.text);
        wheel.OnSweep(1.5f);
        Assert.Equal("+14", wheel.buttonTitle.text);
        // Outside every segment the multiplier is 1.
        wheel.segments.Clear();
        wheel.OnSweep(0.3f);
        Assert.Equal("+7", wheel.buttonTitle.text);
    }

    [Fact]
    public void The_pointer_swings_from_left_to_right_in_a_second_and_earn_stops_it_and_pays_what_is_under_it()
    {
        AdWheelManager wheel = Wheel();
        wheel.Init(7f);
        f.host.RunFor(0.5f);
        // Halfway through a leg the pointer stands upright, over the x5 segment.
        Assert.Equal(5, wheel.GetCurrentMultiplier());
        Assert.Equal(35f, wheel.StopWheel());
        Quaternion stopped = wheel.pointer!.transform.localRotation;
        f.host.RunFor(0.3f);
        Assert.Equal(stopped, wheel.pointer.transform.localRotation);
    }

    /// <summary>
    /// Up to ten gems each has its own icon, and zero sends none. Above ten the extra is the
    /// base-ten logarithm rounded up, so 100 adds 2 and gives 12, while 101 adds 3 and gives 13.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(11, 12)]
    [InlineData(100, 12)]
    [InlineData(101, 13)]
    [InlineData(0, 0)]
    public void A_gain_sends_one_icon_per_gem_up_to_ten_then_ten_plus_the_digits(int gems, int icons) =>
        Assert.Equal(icons, UIResource.IconCount(gems));

    [Fact]
    public void The_counter_steps_up_as_each_icon_arrives_and_lands_on_the_exact_total()
    {
        var canvas = new GameObject(f.world, "Canvas");
        canvas.AddComponent<Canvas>();
        GameObject Widget(string name, GameObject parent)
        {
            var go = new GameObject(f.world, name);
            go.transform.SetParent(parent.transform);
            go.AddComponent<UIRect>();
            return go;
        }
        GameObject counterObject = Widget("Gems", canvas);
        UIGemReward counter = counterObject.AddComponent<UIGemReward>();
        counter.target = Widget("Icon", counterObject);
        counter.referenceIcon = Widget("FlyingGem", counterObject);
        counter.referenceIcon.SetActive(false);
        counter.amountText = Widget("Amount", counterObject).AddComponent<UIText>();
        GameObject from = Widget("Earn", canvas);
        from.GetComponent<UIRect>()!.anchoredPosition = new Vector2(0f, 200f);
        counter.Init(1234);
        Assert.Equal("1,234", counter.amountText.text);

        counter.Gain(35, from.GetComponent<UIRect>()!);
        Assert.Equal(12, counter.GetActiveParticleCount());
        var shown = new SortedSet<int>();
        // The frame limit keeps the test from hanging if an icon never arrives.
        for (int i = 0; i < 200 && counter.GetActiveParticleCount() > 0; i++)
        {
            f.Frames(1);
            shown.Add(counter.currentAmount);
        }
        Assert.Equal(0, counter.GetActiveParticleCount());
        Assert.Equal(1234 + 35, counter.currentAmount);
        Assert.Equal("1,269", counter.amountText.text);
        // Twelve icons of 2 gems: the number climbs by 2s before the last makes up the rest.
        Assert.Contains(1236, shown);
        Assert.Contains(1256, shown);
    }

    [Fact]
    public void A_counter_counts_down_from_120_to_117_in_whole_steps()
    {
        var go = new GameObject(f.world, "Counter");
        go.AddComponent<UIRect>();
        Counter counter = go.AddComponent<Counter>();
        counter.label = go.AddComponent<UIText>();
        counter.format = "#{0}";
        counter.SetCountQuiet(120);
        Assert.Equal("#120", counter.label.text);
        var shown = new List<int>();
        counter.SetCount(117);
        for (int i = 0; i < 60; i++)
        {
            // A value is recorded only when it differs from the last one, and before the frame
            // runs, so the list opens with 120 and a skipped number would show as a gap.
            if (shown.Count == 0 || shown[^1] != counter.GetShownCount())
                shown.Add(counter.GetShownCount());
            f.Frames(1);
        }
        Assert.Equal([120, 119, 118, 117], shown);
        Assert.Equal(117, counter.GetCount());
    }

    /// <summary>
    /// Rows count from zero. Rising gives min(newRank - 1, 2), so rank 400 sits in row 2; falling
    /// gives the third row from the end, 9 - 3 = 6.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 3, 2)]
    [InlineData(true, 400, 2)]
    [InlineData(false, 400, 6)]
    public void The_players_row_is_the_rank_itself_near_the_top_the_third_row_further_down_and_third_from_last_when_falling(bool isUp, int newRank, int row) =>
        Assert.Equal(row, Popup.TargetRow(isUp, newRank, 9));

    /// <summary>
    /// The quarter is rounded down: 30 gems give 7 places and 3 give none. 2 - 10 would be -8, so
    /// the result is held at 1.
    /// </summary>
    [Theory]
    [InlineData(500, 30, 493)]
    [InlineData(500, 10, 498)]
    [InlineData(500, 3, 500)]
    [InlineData(2, 40, 1)]
    public void The_rank_rises_by_a_quarter_of_the_gems_and_never_past_1(int oldRank, int gems, int newRank) =>
        Assert.Equal(newRank, UIVictoryPopup.NewRank(oldRank, gems));
}
