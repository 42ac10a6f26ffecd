/*
 * Follows the capture of the flag from the king's first step into the circle to the end of the
 * level. The constructor places the shipped castle and capture zone in the fixture's level, with
 * the king outside, and records each level completion. Enter and Leave only move the king, so a
 * test must run time before the zone can notice. Later tests follow the timed sequence after a
 * capture: flags, confetti, castle doors, the king's ride and the reward meter, or the next level
 * when there is no meter. Time adds up across the runs within a test, so changing one run shifts
 * the checks after it.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>The shipped flag-capture zone and castle, taken by a king in a small level built in code.</summary>
public sealed class FlagCaptureTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly PlayerKing king;
    private readonly CaptureFlagZone zone;
    private readonly Castle castle;
    private readonly List<int> completed = new();
    private static readonly Vector3 ZonePoint = new(0f, 0f, -10f);
    private static readonly Vector3 Outside = new(0f, 0f, 0f);

    public FlagCaptureTests()
    {
        king = f.King(f.blue, Outside);
        f.level.playerKing = king;
        // The castle is linked to the level and initialised before the capture zone exists, as a
        // capture ends by opening its doors.
        castle = f.world.Instantiate(f.world.resources.LoadTemplate("Zones/Castle")!, new Vector3(0f, 0f, -20f), Quaternion.Identity).GetComponent<Castle>()!;
        f.level.castle = castle;
        castle.Init();
        GameObject template = f.world.resources.LoadTemplate("Zones/CaptureFlagZone")!;
        zone = ObjectPoolManager.Spawn(template, ZonePoint, Quaternion.Identity)!.GetComponent<CaptureFlagZone>()!;
        zone.Init();
        GameController.OnLevelCompleted += completed.Add;
        // One frame with the king outside, so that Enter is a real entry and not a king who was
        // there from the start.
        f.Frames(1);
    }

    public void Dispose()
    {
        GameController.OnLevelCompleted -= completed.Add;
        f.Dispose();
    }

    private void Enter() => king.transform.position = ZonePoint;

    private void Leave() => king.transform.position = Outside;

    private SpriteRenderer Circle => zone.circleSprite!.GetComponent<SpriteRenderer>()!;

    private bool RingShown => zone.fillSprite!.gameObject.activeSelf;

    [Fact]
    public void Leaving_just_before_the_capture_time_cancels_it_and_the_next_entry_needs_the_full_time_again()
    {
        Assert.Equal(3f, zone.captureTime);
        Enter();
        f.host.RunFor(0.02f);
        Assert.True(RingShown);
        // The king has now been inside for 0.02 + 2.86 = 2.88 s, just short of the 3 s needed.
        f.host.RunFor(2.86f);
        Leave();
        f.host.RunFor(0.02f);

        Assert.False(RingShown);
        f.host.RunFor(0.2f);
        // The circle's colour needs a moment to return to its starting value, so it is checked 0.2
        // s after the ring has gone.
        Assert.Equal(zone.circleColorFrom, Circle.color);
        // By now more than 3 s have passed since the first entry; a timer left running would have
        // completed the level.
        f.host.RunFor(1f);
        Assert.Empty(completed);

        Enter();
        // 2.9 s is too short and 2.9 + 0.14 = 3.04 s is enough, which shows that the earlier 2.88
        // s were not carried over.
        f.host.RunFor(2.9f);
        Assert.Empty(completed);
        f.host.RunFor(0.14f);
        Assert.Equal([0], completed);
    }

    [Fact]
    public void A_second_king_entering_while_the_ring_runs_does_not_complete_the_level_again()
    {
        PlayerKing second = f.King(f.blue, new Vector3(3f, 0f, 0f));
        Enter();
        f.host.RunFor(1f);
        // The second king steps in 1 s after the first, so a timer of his own would end at about 4
        // s. The run lasts to 6 s, and a second completion would show in the list.
        second.transform.position = ZonePoint + new Vector3(1f, 0f, 0f);

        f.host.RunFor(5f);

        Assert.Equal([0], completed);
    }

    [Fact]
    public void A_capture_completes_the_level_once_then_flags_confetti_and_doors_follow_in_order()
    {
        Enter();
        // Stops on the frame of completion, which becomes time zero for the checks below. The
        // limit of 4 s leaves 1 s beyond the capture time.
        Assert.True(f.host.RunUntil(() => completed.Count > 0, 4f));

        // At once: the enemy flag falls and the king stops answering the stick.
        Assert.False(RingShown);
        Assert.False(king.IsSteeredByStick());
        // A king with no behaviour tree passes as well: a missing tree counts as one that is not
        // enabled.
        Assert.False(king.GetComponent<BehaviourTree>()?.enabled ?? false);
        Assert.Equal(HapticPreset.Success, f.world.haptics.played[^1]);
        f.Frames(1);
        Assert.Equal("Fall", zone.oldFlagAnimator!.currentStateName);
        // The new flag stays hidden while the old one falls, and is seen to be up a second later.
        Assert.False(zone.newFlag!.activeSelf);

        f.host.RunFor(1f);
        Assert.True(zone.newFlag.activeSelf);
        Assert.Equal("Deploy", zone.newFlagAnimator!.currentStateName);

        // Confetti one after another, half a second apart, from 2 s; the doors at 1 + 1 + 3 x 0.5 = 3.5 s.
        var confetti = zone.confettiList;
        Assert.Equal(3, confetti.Count);
        // The single frame run earlier puts each check just after its mark: a little past 2 s
        // here, then 2.5 and 3 s.
        f.host.RunFor(1f);
        Assert.Equal([true, false, false], confetti.Select(c => c.activeSelf));
        f.host.RunFor(0.5f);
        Assert.Equal([true, true, false], confetti.Select(c => c.activeSelf));
        f.host.RunFor(0.5f);
        Assert.Equal([true, true, true], confetti.Select(c => c.activeSelf));
        Assert.False(castle.doorVFX!.activeSelf);
        // 3 + 0.56 s passes the 3.5 s mark by a few frames, so the doors have begun to swing but
        // are not yet fully open.
        f.host.RunFor(0.56f);
        Assert.True(castle.doorVFX.activeSelf);
        Assert.NotEqual(Quaternion.Identity, castle.door1!.transform.localRotation);
        // The swing takes half a second (its ease overshoots on the way).
        f.host.RunFor(0.5f);
        // The two doors turn opposite ways, 120 degrees each; the tolerance of 1 covers what is
        // left of the easing.
        Assert.True(MathEx.Angle(MathEx.Euler(0f, 120f, 0f), castle.door1.transform.localRotation) < 1f);
        Assert.True(MathEx.Angle(MathEx.Euler(0f, -120f, 0f), castle.door2!.transform.localRotation) < 1f);

        // Walking out and in again after the capture starts nothing.
        Leave();
        f.Frames(2);
        Enter();
        f.Frames(2);
        Assert.False(RingShown);
        Assert.Equal([0], completed);
    }

    [Fact]
    public void After_the_doors_the_king_walks_to_the_ride_point_then_the_meter_counts_his_army_and_he_leaves_the_scene()
    {
        // The fixture's controller is given a victory camera here, so that the switch to it and
        // its target can be checked.
        f.controller.victoryCam1 = new GameObject(f.world, "VictoryCamera1").AddComponent<VirtualCamera>();
        Enter();
        Assert.True(f.host.RunUntil(() => completed.Count > 0, 4f));
        Transform ride = castle.kingRidePoint!;
        RewardMeter meter = RewardMeter.instance!;
        RewardBox first = RewardMeter.GetStairs()[0];

        // The walk begins only after the doors, so the limit of 12 s covers the whole sequence
        // before it as well.
        Assert.True(f.host.RunUntil(() => Vector3.Distance(king.transform.position, ride.position) < 0.3f, 12f),
            $"the king stopped at {king.transform.position}, the ride point is {ride.position}");
        Assert.Same(f.controller.victoryCam1, f.world.cameras.activeCamera);
        Assert.Same(first.transform, f.controller.victoryCam1.follow);
        Assert.True(f.host.RunUntil(() => !king.gameObject.activeSelf, 2f));

        // The king alone: one box, and the meter's count is the army's, king included.
        Assert.Equal(f.blue.activeUnits.Count, meter.GetRewardAmount());
        Assert.True(first.gameObject.activeSelf);
        Assert.False(RewardMeter.GetStairs()[1].gameObject.activeSelf);
        // With a meter in the level the controller stays; it does not move on to the next level by
        // itself at this point.
        Assert.False(f.controller.isDestroyed);
    }

    [Fact]
    public void A_level_without_a_reward_meter_moves_on_to_the_next_level_by_itself()
    {
        EngineObject.Destroy(RewardMeter.instance!.gameObject);
        // The frame lets the destruction take effect before the capture starts.
        f.Frames(1);
        Enter();
        Assert.True(f.host.RunUntil(() => completed.Count > 0, 4f));
        // The controller being destroyed is the sign that its scene has been left for the next
        // level.
        Assert.True(f.host.RunUntil(() => f.controller.isDestroyed, 14f));
        Assert.True(f.world.log.Contains("The level has no reward meter; the next level starts"));
    }

    [Fact]
    public void The_castle_starts_closed_with_its_victory_scene_hidden_and_the_scenery_shown()
    {
        var scenery = new GameObject(f.world, "Road");
        // The scenery is hidden and the door turned by hand, because the constructor has already
        // run Init once. The second call then has something to put back.
        scenery.SetActive(false);
        f.level.deActiveObjectsOnVictory.Add(scenery);
        castle.door1!.transform.rotation = MathEx.Euler(0f, 50f, 0f);

        castle.Init();

        Assert.Equal(Quaternion.Identity, castle.door1.transform.rotation);
        Assert.False(castle.doorVFX!.activeSelf);
        Assert.False(castle.king!.activeSelf);
        Assert.False(castle.victoryVFXSet!.activeSelf);
        Assert.True(scenery.activeSelf);

        castle.ShowVictoryScene(true);
        Assert.False(scenery.activeSelf);
        // Showing the scene puts the castle's king at his start point at once; he then needs about
        // a second to reach the stop point.
        Assert.Equal(castle.kingVictoryStartPoint!.transform.position, castle.king.transform.position);
        f.host.RunFor(1.02f);
        Assert.Equal(castle.kingVictoryStopPoint!.transform.position, castle.king.transform.position);
    }
}
