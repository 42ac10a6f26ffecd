/*
 * Checks how a production zone turns a king's stay into units: timing, capacity, soldier limit,
 * cancelling, the single tower, ownership and removal after the barrack dies. Each test creates
 * its zones under the army's zone root first and then calls StartLevel, whose king makes the army
 * set them up. Production is started and cancelled by direct calls, not by walking, and the host
 * runs game time forward. Finished units reach the test through the static completion event, which
 * notes the time of each in builtAt.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

public sealed class ProductionZoneTests : IDisposable
{
    private readonly BattleFixture f = new();
    private PlayerKing king = null!;
    private readonly Transform zonesRoot;
    private readonly List<float> builtAt = new();
    private readonly Material fill = new("Fill", MaterialShader.Ring);

    public ProductionZoneTests()
    {
        zonesRoot = new GameObject(f.world, "Zones").transform;
        f.blue.productionZonesRoot = zonesRoot;
        f.SoldierTemplate("Warrior");
        f.controller.blueArmyProductionZoneFillMaterial = fill;
        f.blue.armyMaxLimit = 60;
        // The event is static, so Dispose has to take this handler off again, or zones of later
        // tests would keep calling into this instance.
        ProductionZone.OnProductionCompleted += Built;
    }

    public void Dispose()
    {
        ProductionZone.OnProductionCompleted -= Built;
        f.Dispose();
    }

    /// <summary>
    /// Game time is stored, not wall time, so completions can be held against the production
    /// schedule.
    /// </summary>
    private void Built(ProductionZone zone, Unit unit) => builtAt.Add(Time.time);

    // The army sets its zones up with its king, as at a level load.
    private void StartLevel() => king = f.King(f.blue, Vector3.Zero);

    /// <summary>
    /// Call it before StartLevel, or the zone misses the army's setup.
    /// </summary>
    private ProductionZone Zone(ProductionZone.ProductionType type = ProductionZone.ProductionType.Warrior, int capacity = 3, float seconds = 2f) =>
        f.Zone(zonesRoot, new Vector3(4f, 0f, 0f), type, capacity, seconds);

    private string Remaining(ProductionZone zone) => zone.remainingCapacityGroundText!.text.Split('\n')[0];

    [Fact]
    public void A_king_who_stays_gets_a_unit_every_production_time_until_the_capacity_is_used()
    {
        ProductionZone zone = Zone(capacity: 3, seconds: 2f);
        StartLevel();
        Assert.Equal("<size=10><color=#51FF00>3</color></size>\nWarrior", zone.remainingCapacityGroundText!.text);
        Assert.Same(fill, zone.radialSpriteRenderer!.sharedMaterial);
        float start = Time.time;
        Assert.True(zone.StartProduction(king));
        f.host.RunFor(1f);
        // One second into a two-second unit the ring has to be part of the way round, neither
        // untouched nor complete.
        Assert.InRange(fill.GetFloat("_Arc2"), 1f, 359f);

        f.host.RunFor(6f);
        Assert.Equal(3, builtAt.Count);
        // Units are due 2, 4 and 6 seconds after the start, each one counted from the start and
        // not from a new visit by the king.
        for (int i = 0; i < 3; i++)
            Assert.Equal(start + 2f * (i + 1), builtAt[i], 1);
        Assert.Equal("<size=10><color=#51FF00>0</color></size>", Remaining(zone));
        Assert.Equal(3, f.blue.GetSoldierCount());
        // The capacity is used up, so even the zone's own king is turned away.
        Assert.False(zone.StartProduction(king));
        // The new soldiers took the king's slots.
        Assert.Equal(king.GetFollowTargets().Take(3), f.blue.activeUnits.Skip(1).Cast<NPCUnit>().Select(u => u.GetFollowTarget()));
    }

    [Fact]
    public void Leaving_early_loses_the_unit_fades_the_circle_and_a_return_starts_from_a_full_ring()
    {
        ProductionZone zone = Zone();
        StartLevel();
        SpriteRenderer circle = zone.GetComponent<SpriteRenderer>()!;
        zone.StartProduction(king);
        f.host.RunFor(1.5f);
        // Cancelled at 1.5 s of 2 s, so the unit is lost though it was three quarters done.
        Assert.True(zone.CancelProduction(king));
        f.host.RunFor(0.25f);
        Assert.Empty(builtAt);
        Assert.Equal(Color.white, circle.tint);
        Assert.False(zone.IsProductionActive());

        zone.StartProduction(king);
        f.host.RunFor(0.02f);
        // A fresh ring: one frame into a 2 s ring, not where the lost one stopped.
        Assert.True(fill.GetFloat("_Arc2") > 340f);
        // Only the second visit yields a unit. Had the first run gone on unseen, it would have
        // finished 0.25 s after the return and made a second entry.
        f.host.RunFor(2f);
        Assert.Single(builtAt);
    }

    [Fact]
    public void Reaching_the_soldier_limit_lets_the_current_unit_finish_and_starts_no_other()
    {
        ProductionZone zone = Zone(capacity: 5, seconds: 1f);
        StartLevel();
        f.blue.armyMaxLimit = 2;
        zone.StartProduction(king);
        // Just past the first second: one soldier is built, which is below the limit of 2, so the
        // next is already under way.
        f.host.RunFor(1.02f);
        Assert.Single(builtAt);
        // A gate adds a soldier while the second is being built: the limit is reached mid-production.
        NPCUnit extra = ObjectPoolManager.Spawn(f.controller.GetUnitPrefab("Warrior")!.gameObject)!.GetComponent<NPCUnit>()!;
        extra.Init(f.blue, king, null);
        f.blue.Enlist(extra);
        f.host.RunFor(3f);
        // The second unit still completes, which takes the army to 3, one above its limit; no
        // third follows, although capacity and time would allow it.
        Assert.Equal(2, builtAt.Count);
        Assert.Equal(3, f.blue.GetSoldierCount());
        // The king has not left, so the zone stays active while it builds nothing.
        Assert.True(zone.IsProductionActive());
    }

    [Fact]
    public void The_tower_zone_builds_one_tower_whatever_the_limit_and_then_refuses()
    {
        f.SoldierTemplate("Ballista Tower", Unit.UnitType.DefenseBuilding);
        ProductionZone zone = Zone(ProductionZone.ProductionType.BallistaTower, capacity: 2, seconds: 1f);
        StartLevel();
        // A limit of 0 would stop any soldier, which shows that the tower does not count against
        // it.
        f.blue.armyMaxLimit = 0;
        Assert.True(zone.IsBaseStructure());
        Assert.False(zone.IsZoneOperational());
        Assert.Same(zone, f.blue.GetAnyMissingBaseStructure());

        Assert.True(zone.StartProduction(king));
        // Three seconds are enough for both units of the capacity, so a single completion means
        // the zone stopped by itself, with 1 still shown as remaining.
        f.host.RunFor(3f);
        Assert.Single(builtAt);
        Assert.True(zone.IsZoneOperational());
        Assert.False(zone.StartProduction(king));
        Assert.Equal("<size=10><color=#51FF00>1</color></size>\nBallista Tower", zone.remainingCapacityGroundText!.text);
        Assert.Null(f.blue.GetAnyMissingBaseStructure());
    }

    [Fact]
    public void A_king_of_another_army_starts_and_cancels_nothing()
    {
        ProductionZone zone = Zone();
        StartLevel();
        PlayerKing enemyKing = f.King(f.red, new Vector3(10f, 0f, 0f));
        Assert.False(zone.StartProduction(enemyKing));
        Assert.False(zone.CancelProduction(enemyKing));
        // Longer than the two seconds a unit takes, so a production started in spite of the
        // refusal would show up.
        f.host.RunFor(2.5f);
        Assert.Empty(builtAt);
    }

    [Fact]
    public void The_zones_go_a_second_after_their_armys_barrack_dies_and_the_tower_zone_stays()
    {
        f.SoldierTemplate("Ballista Tower", Unit.UnitType.DefenseBuilding);
        ProductionZone soldiers = Zone();
        ProductionZone towers = Zone(ProductionZone.ProductionType.BallistaTower);
        StartLevel();
        Barrack barrack = f.Place<Barrack>(f.blue, new Vector3(-5f, 0f, 0f), u => u.unitType = Unit.UnitType.Barrack);
        Assert.NotNull(f.blue.GetRandomSoldierProductionZone());
        barrack.TakeDamage(1000f);
        // The army stops offering the zone as soon as the barrack dies, while the zone object
        // itself lasts about a second longer; 0.9 s and 1.1 s bracket its removal.
        Assert.Null(f.blue.GetRandomSoldierProductionZone());
        f.host.RunFor(0.9f);
        Assert.False(soldiers.gameObject.isDestroyed);
        f.host.RunFor(0.2f);
        Assert.True(soldiers.gameObject.isDestroyed);
        Assert.False(towers.gameObject.isDestroyed);
    }
}
