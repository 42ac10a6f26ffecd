/*
 * Checks how an army counts its units, finds a barrack, sums its strength, reacts to deaths and
 * dresses its flags and walls. The battle fixture supplies a blue player army, a red enemy army
 * and the world; its Place makes a unit, applies the set-up callback and, unless list is false,
 * puts the unit in the battle, leaving the test to enlist it otherwise. Deaths are caused through
 * TakeDamage where the army should react, and by writing HP directly where it should not. The
 * world's time scale shows whether a level has failed.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

public sealed class ArmyTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_players_count_is_its_soldiers_only()
    {
        // Five units join but only the three ordinary ones count: the king and the defence
        // building are left out, so a limit of 3 is just reached.
        f.Place<Unit>(f.blue, Vector3.Zero, u => u.unitType = Unit.UnitType.King);
        for (int i = 0; i < 3; i++)
            f.Place<Unit>(f.blue, Vector3.Zero);
        f.Place<Unit>(f.blue, Vector3.Zero, u => u.unitType = Unit.UnitType.DefenseBuilding);
        f.blue.armyMaxLimit = 3;
        Assert.Equal(3, f.blue.GetSoldierCount());
        Assert.True(f.blue.IsMaxSoldierLimitReached());
    }

    [Fact]
    public void An_enemy_armys_limit_is_what_the_zones_hold_at_set_up_and_its_count_follows_the_zones()
    {
        var units = new List<Unit>();
        for (int i = 0; i < 4; i++)
            units.Add(f.Place<Unit>(f.red, Vector3.Zero));
        for (int i = 0; i < 6; i++)
        {
            // These six go into another zone by hand. Together with the four placed above they
            // make 10, so an enemy army counts its defence buildings, unlike the player's.
            Unit u = f.Place<Unit>(f.red, Vector3.Zero, u => u.unitType = Unit.UnitType.DefenseBuilding, list: false);
            f.nextZone.Enlist(u);
        }
        // The limit is taken here, so the units must be in their zones first. The two later deaths
        // lower the count to 8 but leave the limit at 10.
        f.red.Init();
        Assert.Equal(10, f.red.GetArmyMaxLimit());

        units[0].TakeDamage(1000f);
        units[1].TakeDamage(1000f);
        Assert.Equal(8, f.red.GetSoldierCount());
        Assert.False(f.red.IsMaxSoldierLimitReached());
        Assert.Equal(10, f.red.GetArmyMaxLimit());
    }

    [Fact]
    public void A_dead_barrack_is_passed_over_for_the_next_living_one()
    {
        Barrack first = f.Place<Barrack>(f.blue, Vector3.Zero, u => u.unitType = Unit.UnitType.Barrack);
        Barrack second = f.Place<Barrack>(f.blue, Vector3.Zero, u => u.unitType = Unit.UnitType.Barrack);
        Assert.Same(first, f.blue.GetBarrack());
        // Writing HP skips the handling of a death, so GetBarrack has to check health itself and
        // cannot rely on the list alone.
        first.HP = 0f; // dead but still listed
        Assert.Same(second, f.blue.GetBarrack());
        second.TakeDamage(1000f);
        Assert.Null(f.blue.GetBarrack());
    }

    [Fact]
    public void Strength_sums_count_no_health_below_zero()
    {
        Unit a = f.Place<Unit>(f.red, Vector3.Zero, u => u.damage = 5f, list: false);
        Unit b = f.Place<Unit>(f.red, Vector3.Zero, u => u.damage = 7f, list: false);
        f.red.Enlist(a);
        f.red.Enlist(b);
        Assert.Equal(0f, new GameObject(f.world, "Empty").AddComponent<Army>().GetArmyHP());
        // A plain sum would give 10; the unit at -30 counts as 0, leaving 40. Damage is summed
        // whatever the health, so 5 + 7 stays 12.
        a.HP = -30f;
        b.HP = 40f;
        Assert.Equal(40f, f.red.GetArmyHP());
        Assert.Equal(12f, f.red.GetArmyDamage());
    }

    /// <summary>
    /// A time scale of 0 stands for the failed level, 1 for play going on.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Only_the_player_kings_death_fails_the_level_and_a_dying_unit_leaves_its_army(bool playerSide, float timeScaleAfter)
    {
        Army army = playerSide ? f.blue : f.red;
        Unit king = f.Place<Unit>(army, Vector3.Zero, u => u.unitType = Unit.UnitType.King, list: false);
        Unit soldier = f.Place<Unit>(army, Vector3.Zero, list: false);
        army.Enlist(king);
        army.Enlist(soldier);

        // The soldier dies first to show that an ordinary death leaves time running; the king's
        // death is then the only cause of a stop.
        soldier.TakeDamage(1000f);
        Assert.Equal(1f, f.world.clock.timeScale);
        king.TakeDamage(1000f);

        Assert.Empty(army.activeUnits);
        Assert.Equal(timeScaleAfter, f.world.clock.timeScale);
    }

    /// <summary>
    /// The red king is used because a king's death is the one that could stop time; the blue army
    /// must ignore it and keep its own list.
    /// </summary>
    [Fact]
    public void A_death_of_another_armys_unit_changes_nothing()
    {
        Unit mine = f.Place<Unit>(f.blue, Vector3.Zero);
        Unit theirs = f.Place<Unit>(f.red, Vector3.Zero, u => u.unitType = Unit.UnitType.King);
        theirs.TakeDamage(1000f);
        Assert.Equal([mine], f.blue.activeUnits);
        Assert.Equal(1f, f.world.clock.timeScale);
    }

    [Fact]
    public void Flags_stand_exactly_on_their_points_and_walls_take_the_armys_colour()
    {
        GameObject flag = f.world.CreateTemplate("RedFlag");
        flag.AddComponent<MeshRenderer>();
        f.controller.redArmyFlagPrefab = flag;
        var points = new GameObject(f.world, "FlagPoints");
        f.red.flagPoints = points.transform;
        // The points differ in place and in turn, 0 and 90 degrees, so a flag left at the world's
        // origin or unrotated would show a non-zero local position or rotation.
        for (int i = 0; i < 2; i++)
        {
            var p = new GameObject(f.world, "Point" + i);
            p.transform.SetParent(points.transform);
            p.transform.position = new Vector3(i * 3f, 0f, 2f);
            p.transform.rotation = MathEx.Euler(0f, 90f * i, 0f);
        }
        f.red.PlaceFlags();
        for (int i = 0; i < 2; i++)
        {
            Transform point = points.transform.GetChild(i);
            Transform placed = Assert.Single(Enumerable.Range(0, point.childCount).Select(point.GetChild));
            Assert.Equal(Vector3.Zero, placed.localPosition);
            Assert.Equal(Quaternion.Identity, placed.localRotation);
        }

        var wallMaterial = new Material("RedWall");
        f.red.redArmyWallMaterial = wallMaterial;
        var walls = new GameObject(f.world, "Walls");
        // One renderer sits on the root and one on a child, so the change must cover the root as
        // well as what hangs below it.
        MeshRenderer rootWall = walls.AddComponent<MeshRenderer>();
        var inner = new GameObject(f.world, "Inner");
        inner.transform.SetParent(walls.transform);
        MeshRenderer innerWall = inner.AddComponent<MeshRenderer>();
        f.red.wallsRoot = walls.transform;
        f.red.ChangeWallMaterials();
        Assert.Same(wallMaterial, rootWall.sharedMaterial);
        Assert.Same(wallMaterial, innerWall.sharedMaterial);
    }

    [Fact]
    public void Clean_up_hands_every_unit_in_play_back_to_the_pool()
    {
        GameObject template = f.world.CreateTemplate("Pooled");
        template.AddComponent<Unit>().maxHP = 10f;
        // The copy comes from the pool's own Spawn, so that CleanUp has a pooled object to hand
        // back.
        GameObject copy = ObjectPoolManager.Spawn(template)!;
        Unit unit = copy.GetComponent<Unit>()!;
        unit.Init(f.blue, null, null);
        f.blue.Enlist(unit);

        f.blue.CleanUp();
        // Handing back switches the copy off but does not unlist it: the unit is still in
        // activeUnits afterwards, so code reading that list after a clean-up meets inactive units.
        Assert.False(copy.activeSelf);
        Assert.Equal([unit], f.blue.activeUnits);
    }
}
