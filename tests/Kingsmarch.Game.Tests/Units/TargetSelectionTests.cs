/*
 * Checks which enemy a unit may pick and when a target counts as in range. The tests lay out units
 * at exact distances in the fixture's battle, then ask its shared target selection either to
 * search (FindEnemyInRange) or to judge one given unit (CheckTargetInRange). A search depends on
 * list order, recent attacks, side, zone and unit kind as well as distance. Big units are measured
 * to their colliders rather than their pivots, so those tests run a frame after placing colliders
 * and before asking.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

public sealed class TargetSelectionTests : IDisposable
{
    private readonly BattleFixture f = new();

    public TargetSelectionTests() => f.Frames(60); // a little game time, so "a second ago" is a real time

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read afresh from the running clock, so a time taken before a frame is run no longer equals
    /// it afterwards.
    /// </summary>
    private float Now => Time.time;

    /// <summary>
    /// The first pass skips a unit attacked within the last second, the full second included: at
    /// 1.0 B is taken, at 1.01 A is free again. If that leaves nobody in range, the second pass
    /// ignores recent attacks and takes A.
    /// </summary>
    [Theory]
    // A is listed before B; A's attack began this many seconds ago (null: never); B may be out of range.
    [InlineData(0.5f, true, "B")]
    [InlineData(0.5f, false, "A")]
    [InlineData(1.0f, true, "B")]
    [InlineData(1.0f, false, "A")]
    [InlineData(1.01f, true, "A")]
    [InlineData(null, true, "A")]
    public void The_first_pass_spreads_attacks_and_the_second_takes_anyone_in_range(float? aAttackedAgo, bool bInRange, string expected)
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero);
        Unit a = f.Place<Unit>(f.red, new Vector3(1f, 0f, 0f));
        // The search reach is 2, so B is inside it at 1.5 and outside it at 5.
        Unit b = f.Place<Unit>(f.red, new Vector3(0f, 0f, bInRange ? 1.5f : 5f));
        a.name = "A";
        b.name = "B";
        if (aAttackedAgo is float ago)
            a.lastShotTime = Now - ago;

        Assert.Equal(expected, f.targets.FindEnemyInRange(attacker, 2f, includeBuildings: false)?.name);
    }

    /// <summary>
    /// The target is the only candidate, so a refused type makes the search return null and the
    /// comparison false. War machines and kings do not count as buildings here.
    /// </summary>
    [Theory]
    [InlineData(Unit.UnitType.DefenseBuilding, false, false)]
    [InlineData(Unit.UnitType.Barrack, false, false)]
    [InlineData(Unit.UnitType.TownBuilding, false, false)]
    [InlineData(Unit.UnitType.DefenseBuilding, true, true)]
    [InlineData(Unit.UnitType.WarMachine, false, true)]
    [InlineData(Unit.UnitType.King, false, true)]
    public void Buildings_are_picked_only_when_asked_for(Unit.UnitType type, bool includeBuildings, bool picked)
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero);
        Unit target = f.Place<Unit>(f.red, new Vector3(1f, 0f, 0f), u => u.unitType = type);
        Assert.Equal(picked, f.targets.FindEnemyInRange(attacker, 2f, includeBuildings) == target);
    }

    /// <summary>
    /// Only Melee is barred from air units; an attack type of None is not. The rule is checked
    /// alone and again through the search, so the two cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(Unit.UnitAttackType.Melee, Unit.UnitLandType.Air, false)]
    [InlineData(Unit.UnitAttackType.Melee, Unit.UnitLandType.Land, true)]
    [InlineData(Unit.UnitAttackType.Ranged, Unit.UnitLandType.Air, true)]
    [InlineData(Unit.UnitAttackType.None, Unit.UnitLandType.Air, true)]
    public void Melee_attackers_never_receive_flyers(Unit.UnitAttackType attack, Unit.UnitLandType land, bool picked)
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero, u => u.unitAttackType = attack);
        Unit target = f.Place<Unit>(f.red, new Vector3(1f, 0f, 0f), u => u.unitLandType = land);
        Assert.Equal(picked, TargetSelection.CanAttack(attacker, target));
        Assert.Equal(picked, f.targets.FindEnemyInRange(attacker, 2f, false) == target);
    }

    /// <summary>
    /// The comparison is inclusive: a target at exactly 2 is in a range of 2 but not of 1.99. The
    /// attacker itself, null and a unit at zero health are refused even with a generous range of 5.
    /// </summary>
    [Fact]
    public void Range_includes_its_edge_and_never_the_attacker_itself_or_the_dead()
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero);
        Unit edge = f.Place<Unit>(f.red, new Vector3(0f, 0f, 2f));
        Assert.True(f.targets.CheckTargetInRange(attacker, edge, 2f));
        Assert.False(f.targets.CheckTargetInRange(attacker, edge, 1.99f));
        Assert.False(f.targets.CheckTargetInRange(attacker, attacker, 5f));
        Assert.False(f.targets.CheckTargetInRange(attacker, null, 5f));
        edge.HP = 0f;
        Assert.False(f.targets.CheckTargetInRange(attacker, edge, 5f));
    }

    [Fact]
    public void Own_side_units_and_dead_candidates_in_the_list_are_skipped_in_both_passes()
    {
        NPCUnit enemy = f.Soldier(f.red, Vector3.Zero);
        Unit deadOne = f.Place<Unit>(f.blue, new Vector3(0.5f, 0f, 0f));
        deadOne.HP = -1f;
        // A red unit standing in the player's list is not a target for red.
        Unit traitor = f.Place<Unit>(f.red, new Vector3(0.6f, 0f, 0f), list: false);
        // Enlisting puts the unit in blue's list while its own army stays red, so the search has
        // to look at the unit's army and not just at the list it came from.
        f.blue.Enlist(traitor);
        // An attack 0.2 seconds ago rules this unit out of the first pass. It can only be found in
        // the second, which must therefore also reject the two nearer units listed before it.
        Unit living = f.Place<Unit>(f.blue, new Vector3(1f, 0f, 0f), u => u.lastShotTime = Now - 0.2f);

        Assert.Same(living, f.targets.FindEnemyInRange(enemy, 2f, false));
    }

    [Fact]
    public void The_players_side_ignores_enemies_of_other_zones_however_close()
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero);
        Unit elsewhere = f.Place<Unit>(f.red, new Vector3(0.5f, 0f, 0f), list: false);
        f.nextZone.Enlist(elsewhere);
        Assert.Null(f.targets.FindEnemyInRange(attacker, 5f, false));

        // Passing the first zone moves the level on to the next one, whose enemies then become the
        // candidates. Nothing has moved, so only the zone explains the new result.
        f.level.ZoneStarted(f.zone);
        Assert.Same(elsewhere, f.targets.FindEnemyInRange(attacker, 5f, false));
    }

    /// <summary>
    /// The collider, not the pivot, decides the range of a unit marked big, so its size is part of
    /// the test's geometry.
    /// </summary>
    private Unit BigTarget(Vector3 position, Vector3 size)
    {
        Unit big = f.Place<Unit>(f.red, position, u => u.isBigUnit = true);
        big.gameObject.AddComponent<BoxCollider>().size = size;
        return big;
    }

    [Fact]
    public void A_big_unit_is_in_range_once_its_collider_is_and_out_of_it_behind_twenty_other_colliders()
    {
        NPCUnit attacker = f.Soldier(f.blue, new Vector3(0f, 1f, 0f));
        Unit big = BigTarget(new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 4f));
        f.Frames(1);

        // The pivot is 5 away; the near face is at 3.
        Assert.True(f.targets.CheckTargetInRange(attacker, big, 3.5f));
        Assert.False(f.targets.CheckTargetInRange(attacker, big, 2.5f));
        Assert.Same(big, f.targets.FindEnemyInRange(attacker, 3.5f, false));

        // The panes stand from z = 0.5 to 2.4, all nearer than the big unit's face at 3. With
        // twenty of them in the way it no longer counts as in range, although neither unit has
        // moved.
        for (int i = 0; i < 20; i++)
        {
            var wall = new GameObject(f.world, "Pane" + i);
            wall.transform.position = new Vector3(0f, 1f, 0.5f + i * 0.1f);
            wall.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 0.02f);
        }
        f.Frames(1);
        Assert.False(f.targets.CheckTargetInRange(attacker, big, 3.5f));
    }

    /// <summary>
    /// The collider sits on a child that has no Unit of its own, and the hit leads back to the big
    /// unit through the parent's Rigidbody. The child is centred on the parent, so the near face is
    /// again at 3.
    /// </summary>
    [Fact]
    public void A_big_unit_hit_through_its_rigid_body_counts_as_itself()
    {
        NPCUnit attacker = f.Soldier(f.blue, new Vector3(0f, 1f, 0f));
        Unit big = f.Place<Unit>(f.red, new Vector3(0f, 1f, 5f), u => u.isBigUnit = true);
        big.gameObject.AddComponent<Rigidbody>();
        var part = new GameObject(f.world, "Hull");
        part.transform.SetParent(big.transform, worldPositionStays: false);
        part.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 4f);
        f.Frames(1);
        Assert.True(f.targets.CheckTargetInRange(attacker, big, 3.5f));
    }

    [Fact]
    public void The_searches_allocate_nothing()
    {
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero);
        // The row is 30 away and the big unit's face is at 3.5, so a reach of 3 finds nobody and
        // no early match cuts the search short.
        for (int i = 0; i < 100; i++)
            f.Place<Unit>(f.red, new Vector3(i * 0.7f, 0f, 30f));
        BigTarget(new Vector3(0f, 0f, 4f), Vector3.One);
        f.Frames(1);
        // One search runs before the count starts, so that what is allocated only on first use is
        // not charged to the loop.
        f.targets.FindEnemyInRange(attacker, 3f, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.targets.FindEnemyInRange(attacker, 3f, true);
            f.targets.CheckTargetInRange(attacker, attacker.targetEnemy, 3f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
