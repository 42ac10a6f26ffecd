/*
 * Drives a Level by hand through zone starts and completions in a headless world, and checks the
 * current zone, the analytics events, the log lines and the completion event. Build makes the
 * level and its zones and initialises it; the tests then call the level directly, without running
 * frames. The host and the list of announcements are shared by the helpers and the test.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

public sealed class LevelZoneTests : IDisposable
{
    private readonly HeadlessHost host = GameWorld.Create();
    private readonly List<string> announced = new();

    public LevelZoneTests() => Level.OnBattleZoneCompleted += OnCompleted;

    public void Dispose()
    {
        // The event is static, so a handler left on it would outlive this test and record zones
        // completed by later ones.
        Level.OnBattleZoneCompleted -= OnCompleted;
        host.Dispose();
    }

    private void OnCompleted(BattleZone z) => announced.Add("completed " + z.name);

    /// <summary>
    /// Zones are direct children of the root handed to the level, named Zone0 upwards. One may be
    /// switched off before Init, to show that inactive zones are still found and initialised.
    /// </summary>
    private (Level level, List<BattleZone> zones) Build(int zoneCount, int inactive = -1)
    {
        var root = new GameObject(host.world, "Level");
        Level level = root.AddComponent<Level>();
        var zonesRoot = new GameObject(host.world, "BattleZones");
        zonesRoot.transform.SetParent(root.transform);
        level.battleZonesRoot = zonesRoot.transform;
        var zones = new List<BattleZone>();
        for (int i = 0; i < zoneCount; i++)
        {
            var z = new GameObject(host.world, $"Zone{i}");
            z.transform.SetParent(zonesRoot.transform);
            zones.Add(z.AddComponent<BattleZone>());
            if (i == inactive)
                z.SetActive(false);
        }
        level.Init();
        return (level, zones);
    }

    /// <summary>
    /// Keeps the order of recording, so the assertions check sequence as well as content.
    /// </summary>
    private IEnumerable<string> Phases(ProgressionStatus status) =>
        ((RecordingAnalyticsClient)host.world.analytics).events.Where(e => e.status == status).Select(e => e.part2!);

    [Fact]
    public void Three_zones_walk_forward_one_start_at_a_time_and_the_last_stays_current()
    {
        var (level, zones) = Build(3, inactive: 1);
        Assert.Equal(0, level.GetCurrentZoneIndex());
        Assert.Equal(zones, level.GetBattleZones());
        Assert.All(zones, z => Assert.Equal(1, z.initCount));

        level.ZoneStarted(zones[0]);
        level.ZoneStarted(zones[1]);
        level.ZoneCompleted(zones[1]);
        level.ZoneStarted(zones[2]);

        Assert.Equal(["Phase0", "Phase1", "Phase2"], Phases(ProgressionStatus.Start));
        // The completion is recorded as Phase2 although the zone completed is Zone1; the event
        // below carries the zone itself.
        Assert.Equal(["Phase2"], Phases(ProgressionStatus.Complete));
        Assert.Equal(2, level.GetCurrentZoneIndex());
        Assert.Same(zones[2], level.GetCurrentZone());
        Assert.Equal(["current zone index:1", "current zone index:2"], host.world.log.Lines().Where(l => l.StartsWith("current zone", StringComparison.Ordinal)));
        Assert.Equal(["completed Zone1"], announced);
    }

    [Fact]
    public void A_single_zone_stays_current()
    {
        var (level, zones) = Build(1);
        level.ZoneStarted(zones[0]);
        Assert.Equal(["Phase0"], Phases(ProgressionStatus.Start));
        Assert.Equal(0, level.GetCurrentZoneIndex());
    }

    [Fact]
    public void Victory_scenery_hides_and_comes_back_whatever_it_was_before()
    {
        var (level, _) = Build(1);
        var a = new GameObject(host.world, "Trees");
        var b = new GameObject(host.world, "Fence");
        // One object starts hidden, so the final assertion shows that true switches everything on
        // instead of restoring earlier states.
        b.SetActive(false);
        level.deActiveObjectsOnVictory.AddRange([a, b]);

        level.ActiveLevelObjectsForVictory(false);
        Assert.False(a.activeSelf || b.activeSelf);
        level.ActiveLevelObjectsForVictory(true);
        Assert.True(a.activeSelf && b.activeSelf);
    }
}
