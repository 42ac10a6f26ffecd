using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>The bucketed search must pick exactly the unit the plain list walk picks.</summary>
public sealed class TargetGridTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    private static double FixedTime => World.current!.clock.fixedTimeAsDouble;

    private List<Unit> RandomScene(Random rng, int count)
    {
        var list = f.zone.GetActiveEnemyUnits();
        for (int i = 0; i < count; i++)
        {
            bool big = rng.NextDouble() < 0.05;
            Army side = rng.NextDouble() < 0.1 ? f.blue : f.red;
            Unit u = f.Place<Unit>(side, new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 2f, rng.NextSingle() * 60f - 30f), u =>
            {
                u.isBigUnit = big;
                u.unitType = (Unit.UnitType)rng.Next(0, 7);
                u.unitLandType = rng.NextDouble() < 0.2 ? Unit.UnitLandType.Air : Unit.UnitLandType.Land;
                u.lastShotTime = Time.time - rng.NextSingle() * 2.5f;
            }, list: false);
            if (big)
                u.gameObject.AddComponent<SphereCollider>().radius = 1.5f;
            if (rng.NextDouble() < 0.1)
                u.HP = 0f;
            list.Add(u);
        }
        return list;
    }

    // A hundred red soldiers, all able to be targeted, 200 m off: a grid is built, and no one is in reach.
    private List<Unit> FarCrowd(int seed)
    {
        List<Unit> list = RandomScene(new Random(seed), 100);
        foreach (Unit u in list)
        {
            u.HP = 100f;
            u.unitType = Unit.UnitType.Soldier;
            u.unitLandType = Unit.UnitLandType.Land;
            u.army = f.red;
            u.lastShotTime = -10f;
            u.isBigUnit = false;
            u.transform.position += new Vector3(200f, 0f, 0f);
        }
        return list;
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 200)]
    [InlineData(3, 600)]
    public void On_random_scenes_the_grid_returns_what_the_list_walk_returns(int seed, int count)
    {
        var rng = new Random(seed);
        f.Frames(100);
        List<Unit> list = RandomScene(rng, count);
        f.Frames(1);
        var grid = new TargetGrid();
        RaycastHit[] hits = new RaycastHit[20];
        int found = 0;
        for (int q = 0; q < 400; q++)
        {
            NPCUnit attacker = f.Soldier(f.blue, new Vector3(rng.NextSingle() * 70f - 35f, rng.NextSingle(), rng.NextSingle() * 70f - 35f),
                u => u.unitAttackType = (Unit.UnitAttackType)rng.Next(0, 3), list: false);
            float radius = rng.NextSingle() * 12f;
            bool buildings = rng.NextDouble() < 0.5;
            Unit? expected = TargetRules.FirstInList(list, attacker, radius, buildings, Time.time, hits);
            Assert.Same(expected, grid.Find(list, attacker, radius, buildings, Time.time, Time.frameCount, FixedTime, hits));
            found += expected is null ? 0 : 1;
        }
        // The scenes must exercise both outcomes.
        Assert.InRange(found, 40, 360);
    }

    [Theory]
    [InlineData(4, 60, 0f, 0f)]
    [InlineData(5, 300, 0f, 0f)]
    [InlineData(6, 600, 18f, 5f)]
    // A small hold at the crowd's edge, and one half off the grid: most searches end in its few cells.
    [InlineData(7, 600, 6f, 24f)]
    [InlineData(8, 600, 10f, 35f)]
    public void On_random_scenes_the_grids_nearest_is_the_list_walks_nearest(int seed, int count, float holdRadius, float holdX)
    {
        var rng = new Random(seed);
        f.Frames(100);
        List<Unit> list = RandomScene(rng, count);
        f.Frames(1);
        BattleZone? hold = null;
        if (holdRadius > 0f)
        {
            hold = f.zone;
            hold.transform.position = new Vector3(holdX, 0f, -5f);
            hold.holdRadius = holdRadius;
        }
        var grid = new TargetGrid();
        int found = 0;
        for (int q = 0; q < 400; q++)
        {
            // Some attackers far outside the crowd, where the first rings hold nobody.
            float spread = q % 10 == 0 ? 200f : 70f;
            NPCUnit attacker = f.Soldier(f.blue, new Vector3(rng.NextSingle() * spread - spread / 2, 0f, rng.NextSingle() * spread - spread / 2),
                u => u.unitAttackType = (Unit.UnitAttackType)rng.Next(0, 3), list: false);
            Unit? expected = TargetRules.Nearest(list, attacker, hold);
            Assert.Same(expected, grid.Nearest(list, attacker, hold, Time.frameCount, FixedTime));
            found += expected is null ? 0 : 1;
        }
        Assert.True(found > (hold is null ? 200 : 100), $"only {found} of 400 searches found anyone");
    }

    [Fact]
    public void Moves_between_frames_and_list_changes_within_a_frame_are_seen()
    {
        List<Unit> list = FarCrowd(7);
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero, list: false);
        var grid = new TargetGrid();
        RaycastHit[] hits = new RaycastHit[20];
        Assert.Null(grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime, hits));

        // A unit appended in the same frame, then one that replaced the last in the same frame.
        Unit late = f.Place<Unit>(f.red, new Vector3(1f, 0f, 0f), list: false);
        list.Add(late);
        Assert.Same(late, grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime, hits));
        list.Remove(late);
        Unit other = f.Place<Unit>(f.red, new Vector3(0f, 0f, 1f), list: false);
        list.Add(other);
        Assert.Same(other, grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime, hits));

        // A unit that walked in since the last frame.
        f.Frames(1);
        list[3].transform.position = new Vector3(-1f, 0f, 0f);
        Assert.Same(TargetRules.FirstInList(list, attacker, 3f, false, Time.time, hits), list[3]);
        Assert.Same(list[3], grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime, hits));

        // One that walked in during a later physics step of the same frame (a slow frame takes several).
        list[5].transform.position = new Vector3(0f, 0f, -1.5f);
        Assert.Same(list[3], grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime, hits));
        list[3].transform.position = new Vector3(30f, 0f, 0f);
        Assert.Same(list[5], grid.Find(list, attacker, 3f, false, Time.time, Time.frameCount, FixedTime + WorldClock.FixedStep, hits));
    }

    [Fact]
    public void A_unit_that_stepped_into_reach_since_the_build_is_found_within_the_margin()
    {
        List<Unit> list = FarCrowd(8);
        NPCUnit attacker = f.Soldier(f.blue, Vector3.Zero, list: false);
        var grid = new TargetGrid();
        RaycastHit[] hits = new RaycastHit[20];
        const float radius = 3f;
        // Half a metre out of reach when the buckets are built...
        Unit walker = list[40];
        walker.transform.position = new Vector3(radius + 0.5f, 0f, 0f);
        Assert.Null(grid.Find(list, attacker, radius, false, Time.time, Time.frameCount, FixedTime, hits));
        // ...then inside it in the same step (an agent moved in a callback after the build): still found.
        walker.transform.position = new Vector3(radius - 0.1f, 0f, 0f);
        Assert.Same(walker, TargetRules.FirstInList(list, attacker, radius, false, Time.time, hits));
        Assert.Same(walker, grid.Find(list, attacker, radius, false, Time.time, Time.frameCount, FixedTime, hits));
        // And among the units a reach of the radius may hold.
        var near = new Unit[8];
        Assert.Equal(1, grid.Near(list, Vector3.Zero, radius, Time.frameCount, FixedTime, near));
        Assert.Same(walker, near[0]);
    }
}
