/*
 * Checks how soldiers are sent up the staircase after a battle and how the reward boxes are built,
 * coloured and lit. Stairs and Meter build the two components by hand in the fixture's world and
 * run one frame before returning, so a test starts from parts that have already been stepped. The
 * tests then start a climb, a walk or a jump, run simulated time, and compare positions, colours
 * and recorded haptics.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Rewards;

/// <summary>The staircase and the reward meter of a won level.</summary>
public sealed class StairsAndMeterTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a staircase whose stops move along negative X and rise by 0.5 each: stop 2 stands at
    /// (-5, 1.5, 4), and with a yOffset of 0.1 a soldier on it ends at (-5, 1.6, 4). The order of
    /// the children under the root is the order of the steps, so they are parented from the lowest
    /// up.
    /// </summary>
    private StairMeter Stairs(int stops)
    {
        var go = new GameObject(f.world, "Stairs");
        StairMeter stairs = go.AddComponent<StairMeter>();
        stairs.startPoint = new GameObject(f.world, "Start");
        stairs.stopPointsRoot = new GameObject(f.world, "Stops");
        for (int i = 0; i < stops; i++)
        {
            var stop = new GameObject(f.world, "Stop" + i);
            stop.transform.SetParent(stairs.stopPointsRoot.transform);
            stop.transform.position = new Vector3(-3f - i, 0.5f * (i + 1), 4f);
        }
        stairs.yOffset = 0.1f;
        f.Frames(1);
        return stairs;
    }

    [Fact]
    public void With_four_stops_six_soldiers_end_on_stops_3_0_1_2_3_3_the_first_arriving_after_the_second()
    {
        StairMeter stairs = Stairs(4);
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        var soldiers = Enumerable.Range(0, 6).Select(i => f.Soldier(f.blue, new Vector3(i, 0f, 2f))).ToList();
        Vector3 Stop(int i) => stairs.stopPointsRoot!.transform.GetChild(i).position + new Vector3(0f, 0.1f, 0f);

        // The list still holds the king, whom ClimbStairs has to leave out. The first soldier goes
        // to index min(soldiers, stops) - 1, and a later soldier i to i - 1, capped at the last
        // stop: six soldiers on four stops give 3, then 0, 1, 2, 3 and 3.
        stairs.ClimbStairs(f.blue.activeUnits);

        Assert.Equal(soldiers, stairs.GetStairUnits());
        Assert.All(soldiers, s => Assert.False(s.navMeshAgent!.enabled));
        Assert.All(soldiers, s => Assert.False(s.GetComponent<BehaviourTree>()?.enabled ?? false));
        // The second climbs for 0.2 s, the sixth for 0.6 s, and the first, bound for the highest of the four
        // steps, for 0.5 s: nobody stands on a step before the soldiers below him.
        f.host.RunFor(0.22f);
        Assert.True(Vector3.Distance(Stop(0), soldiers[1].transform.position) < 0.01f);
        Assert.True(Vector3.Distance(Stop(3), soldiers[0].transform.position) > 0.5f);
        Assert.True(Vector3.Distance(Stop(3), soldiers[5].transform.position) > 0.5f);
        // With the 0.22 s before it this makes 0.62 s, just past the longest climb of 0.6 s, so
        // all six have arrived.
        f.host.RunFor(0.4f);
        int[] expected = [3, 0, 1, 2, 3, 3];
        for (int i = 0; i < 6; i++)
            Assert.True(Vector3.Distance(Stop(expected[i]), soldiers[i].transform.position) < 0.01f, $"soldier {i + 1} at {soldiers[i].transform.position}");
        Assert.True(Vector3.Distance(Vector3.Zero, king.transform.position) < 0.01f, "the king, first in the list, stays");
    }

    [Fact]
    public void With_more_steps_than_soldiers_the_first_takes_the_highest_step_in_use_and_each_has_his_own()
    {
        // With ten stops for three soldiers the number of soldiers sets the limit, so the first
        // goes to index 2 and not to 9.
        StairMeter stairs = Stairs(10);
        f.King(f.blue, Vector3.Zero);
        var soldiers = Enumerable.Range(0, 3).Select(i => f.Soldier(f.blue, new Vector3(i, 0f, 2f))).ToList();
        Vector3 Stop(int i) => stairs.stopPointsRoot!.transform.GetChild(i).position + new Vector3(0f, 0.1f, 0f);

        stairs.ClimbStairs(f.blue.activeUnits);
        f.host.RunFor(0.5f);

        // Three soldiers on steps 3, 1 and 2: the boxes the meter shows for them, none on the staircase's top.
        int[] expected = [2, 0, 1];
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(Stop(expected[i]), soldiers[i].transform.position) < 0.01f, $"soldier {i + 1} at {soldiers[i].transform.position}");
    }

    [Fact]
    public void A_king_alone_sends_nobody_up_and_stairs_without_stops_send_nobody_either()
    {
        StairMeter stairs = Stairs(0);
        f.King(f.blue, Vector3.Zero);
        NPCUnit soldier = f.Soldier(f.blue, new Vector3(2f, 0f, 2f));
        stairs.ClimbStairs(f.blue.activeUnits);
        Assert.Empty(stairs.GetStairUnits());
        Assert.True(soldier.navMeshAgent!.enabled);
        Assert.True(f.world.log.Contains("The staircase has no stop points; the soldiers stay where they are"));
    }

    /// <summary>
    /// Builds a meter on an object kept inactive until its fields are set, so nothing that runs on
    /// activation sees them half filled. A tier gives its first index, the index it stops before,
    /// and the two colours it blends between. The boxes are reached through RewardMeter.GetStairs
    /// and start hidden.
    /// </summary>
    private RewardMeter Meter(int boxes)
    {
        var go = new GameObject(f.world, "RewardMeter");
        go.SetActive(false);
        RewardMeter meter = go.AddComponent<RewardMeter>();
        meter.rewardBoxCount = boxes;
        meter.rewardBoxPrefab = f.world.resources.LoadTemplate("Rewards/RewardBox")!.GetComponent<RewardBox>();
        meter.kingPrefab = f.world.resources.LoadTemplate("Rewards/EndOfLevelKing");
        meter.layoutGroup3D = go.AddComponent<RadialLayout3D>();
        meter.timeBetweenBoxes = 0.1f;
        meter.rewardColorTiers.AddRange([
            new(0, 10, new Color(1f, 0f, 0f), new Color(1f, 1f, 0f)),
            new(10, 20, new Color(1f, 1f, 0f), new Color(0f, 1f, 0f)),
            new(20, 20, new Color(0f, 0f, 1f), new Color(0f, 0f, 1f))]);
        go.SetActive(true);
        f.Frames(1);
        return meter;
    }

    [Fact]
    public void The_players_king_walking_onto_a_box_makes_it_flash_as_the_end_of_level_king_does()
    {
        Meter(3);
        RewardBox box = RewardMeter.GetStairs()[0];
        // The meter leaves its boxes hidden, so this one is switched on and put at negative Z, the
        // way the king walks when the stick is pushed up.
        box.gameObject.SetActive(true);
        box.transform.position = new Vector3(0f, 0f, -6f);
        Color before = box.renderer!.material.GetColor(Material.ColorProperty);
        PlayerKing king = f.King(f.blue, Vector3.Zero);
        king.joystick = new GameObject(f.world, "Stick").AddComponent<Joystick>();
        f.world.input.state.scriptedStick = new Vector2(0f, 1f);

        Assert.True(f.host.RunUntil(() => box.renderer.material.GetColor(Material.ColorProperty) != before, 3f), $"the box never flashed; the king at {king.transform.position}");
        Assert.True(king.transform.position.Z < -2f);
    }

    [Fact]
    public void Box_colours_blend_through_their_tiers_and_a_box_past_them_is_white()
    {
        RewardMeter meter = Meter(30);
        List<RewardBox> boxes = RewardMeter.GetStairs();
        Assert.Equal(30, boxes.Count);
        Assert.Equal("x1", boxes[0].title!.text);
        Assert.Equal("x30", boxes[29].title!.text);
        // Colours go by index from zero while titles count from one. Index 5 is halfway through
        // tier 0..10, so its green is 0.5, between red and yellow; index 10 opens the next tier
        // and is plain yellow.
        Assert.Equal(new Color(1f, 0.5f, 0f), boxes[5].GetColor());
        Assert.Equal(new Color(1f, 1f, 0f), boxes[10].GetColor());
        // The empty tier 20..20 holds nothing; box 25 is past every tier.
        Assert.Equal(Color.white, boxes[20].GetColor());
        Assert.Equal(Color.white, boxes[25].GetColor());
        Assert.Equal(new Color(1f, 0.5f, 0f), boxes[5].renderer!.material.GetColor(Material.ColorProperty));
        // Box 1 stands at the meter; the layout then lets go of the boxes, which wait hidden.
        Assert.Equal(Vector3.Zero, boxes[0].transform.localPosition);
        Assert.False(meter.layoutGroup3D!.enabled);
        Assert.All(boxes, b => Assert.False(b.gameObject.activeSelf));
        Assert.Same(boxes[0].transform, meter.transform.GetChild(meter.transform.childCount - 1));
    }

    [Fact]
    public void A_reward_of_one_lights_box_1_and_the_king_lands_on_it_after_the_jump()
    {
        RewardMeter meter = Meter(10);
        RewardBox first = RewardMeter.GetStairs()[0];
        int haptics = f.world.haptics.played.Count;
        meter.StartAnimation(1);

        Assert.True(first.gameObject.activeSelf);
        Assert.False(RewardMeter.GetStairs()[1].gameObject.activeSelf);
        // The king does not appear at once but after one timeBetweenBoxes of 0.1 s, which the 0.12
        // s below passes.
        Assert.Empty(f.world.scene.FindAll<EndOfLevelKing>());
        f.host.RunFor(0.12f);
        EndOfLevelKing king = Assert.Single(f.world.scene.FindAll<EndOfLevelKing>());
        // Up 3 over 0.52 s, then down onto the box over 0.15 s.
        f.host.RunFor(0.52f);
        // With the king appearing at about 0.1 s, the top comes near 0.62 s and the landing near
        // 0.77 s. The readings at 0.64 s and 0.84 s fall just after each, and comparing to one
        // decimal absorbs the start of the drop.
        Assert.Equal(3f, king.transform.position.Y - first.transform.position.Y, 1);
        f.host.RunFor(0.2f);
        Assert.Equal(first.transform.position + new Vector3(0f, 0.3f, -1.5f), king.transform.position);
        Assert.Equal(1, meter.GetRewardAmount());
        Assert.Equal([HapticPreset.LightImpact, HapticPreset.Success, HapticPreset.HeavyImpact], f.world.haptics.played.Skip(haptics));
    }
}
