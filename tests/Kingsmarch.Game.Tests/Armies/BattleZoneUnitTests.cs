/*
 * Builds a battle zone in a fixture world and checks which units it lists, which formation slots
 * they follow and what their deaths do. Zone lays out the objects and unit definitions and calls
 * Init once these are in place; each test then inspects or kills the units the zone lists. Cleared
 * zones arrive through a static event and collect in one list, which the constructor hooks up and
 * Dispose unhooks.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

/// <summary>A battle zone's units: placed and created ones, their slots, their deaths.</summary>
public sealed class BattleZoneUnitTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly List<BattleZone> cleared = new();

    public BattleZoneUnitTests() => BattleZone.OnBattleZoneAllEnemiesDestroyed += cleared.Add;

    public void Dispose()
    {
        // The event is static and outlives this instance: left subscribed, the list would stay
        // reachable and go on collecting zones that later tests clear.
        BattleZone.OnBattleZoneAllEnemiesDestroyed -= cleared.Add;
        f.Dispose();
    }

    /// <summary>
    /// Zone(2, 1, 4) gives Placed0 and Placed1 active, Placed2 switched off, and a definition
    /// asking for four warriors.
    /// </summary>
    private BattleZone Zone(int placed, int inactive, int created)
    {
        Assert.True(f.world.resources.TryLoadTemplate("Units/Warrior", out GameObject? warrior, out string error), error);
        // Definitions name their unit by text, so "Warrior" has to be among the controller's
        // templates before Init.
        f.controller.unitPrefabs.Add(warrior!.GetComponent<Unit>()!);
        var go = new GameObject(f.world, "Zone");
        go.transform.position = new Vector3(0f, 0f, -10f);
        BattleZone zone = go.AddComponent<BattleZone>();
        var units = new GameObject(f.world, "Units");
        units.transform.SetParent(go.transform, worldPositionStays: false);
        zone.unitsRoot = units.transform;
        var slots = new GameObject(f.world, "Slots");
        slots.transform.SetParent(go.transform, worldPositionStays: false);
        FormationGrid grid = slots.AddComponent<FormationGrid>();
        zone.followTargetsRoot = slots.transform;
        // Adding the grid has already made its two groups of slots, which the tests reach by child
        // index.
        Assert.Equal(2, slots.transform.childCount);
        for (int i = 0; i < placed + inactive; i++)
        {
            var u = new GameObject(f.world, "Placed" + i);
            u.transform.SetParent(units.transform, worldPositionStays: false);
            u.transform.localPosition = new Vector3(i, 0f, 0f);
            NPCUnit soldier = u.AddComponent<NPCUnit>();
            soldier.maxHP = 50f;
            u.SetActive(i < placed);
        }
        zone.battleZoneUnitDefs.Add(new BattleZone.BattleZoneUnitDef("Warrior", created));
        zone.battleZoneUnitDefs.Add(new BattleZone.BattleZoneUnitDef("NoSuchUnit", 2));
        zone.Init();
        return zone;
    }

    [Fact]
    public void Placed_units_keep_their_spots_and_created_ones_stand_on_the_slots_after_theirs()
    {
        BattleZone zone = Zone(placed: 2, inactive: 1, created: 4);
        List<Unit> listed = zone.GetActiveEnemyUnits();

        // Two active placed units and four created ones; the inactive Placed2 and the two of the
        // unknown kind add nothing.
        Assert.Equal(6, listed.Count);
        Assert.Equal(["Placed0", "Placed1"], listed.Take(2).Select(u => u.gameObject.name));
        // Placed1 has local x 1 under a zone at z -10, and being given a slot did not move it
        // there.
        Assert.Equal(new Vector3(1f, 0f, -10f), listed[1].transform.position);
        // Ten slots to a group: index 13 is group 1, slot 3.
        var slots = Enumerable.Range(0, 20).Select(i => zone.followTargetsRoot!.GetChild(i / 10).GetChild(i % 10)).ToList();
        for (int i = 0; i < 6; i++)
        {
            NPCUnit soldier = (NPCUnit)listed[i];
            Assert.Same(slots[i], soldier.GetFollowTarget());
            Assert.Same(f.red, soldier.army);
            Assert.Same(zone, soldier.GetBattleZone());
        }
        for (int i = 2; i < 6; i++)
        {
            Assert.Equal("Warrior", listed[i].name);
            Assert.True(Vector3.Distance(slots[i].position, listed[i].transform.position) < 0.3f);
        }
        // A unit name no template has is a content error of the level, told once with the names there are.
        Assert.Single(f.world.log.Lines(), l => l == "the level: battle zone 'Zone' names the unit \"NoSuchUnit\", which no unit template has (the game scene's unit templates: Warrior)");
        Assert.Contains("NoSuchUnit", GameController.contentError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_death_repacks_the_soldiers_and_the_last_one_clears_the_zone_once()
    {
        BattleZone zone = Zone(placed: 3, inactive: 0, created: 0);
        List<Unit> listed = zone.GetActiveEnemyUnits();
        Unit first = listed[0], middle = listed[1], last = listed[2];
        Transform slot1 = zone.followTargetsRoot!.GetChild(0).GetChild(1);

        // At the frame's end the soldier behind the fallen steps up to his slot.
        middle.TakeDamage(1000f);
        // The list fetched before the blow already lacks the fallen, so removal is immediate while
        // the slots wait for the frame's end.
        Assert.Equal([first, last], listed);
        f.Frames(1);
        Assert.Same(slot1, ((NPCUnit)last).GetFollowTarget());
        // The freed slot is handed out again first.
        Assert.Same(zone.followTargetsRoot.GetChild(0).GetChild(2), zone.GetNewFollowTarget((NPCUnit)last));

        listed[0].TakeDamage(1000f);
        Assert.Empty(cleared);
        last.TakeDamage(1000f);
        // Hitting the dead soldier again must not report the zone a second time; the list below
        // holds it exactly once.
        last.TakeDamage(1000f);
        Assert.Equal([zone], cleared);
    }
}
