using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

/// <summary>The computer king's attack choice and its dice.</summary>
public sealed class EnemyKingAITests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    private EnemyKingAI RedKing(float armyDamage)
    {
        EnemyKingAI king = f.Place<EnemyKingAI>(f.red, new Vector3(0f, 0f, 10f), u => u.damage = armyDamage, list: false);
        f.red.king = king;
        f.red.Enlist(king);
        return king;
    }

    private King KingOf(Army army, Vector3 at, float hp)
    {
        King king = f.Place<King>(army, at, u =>
        {
            u.maxHP = hp;
            u.unitType = Unit.UnitType.King;
        }, list: false);
        army.king = king;
        army.Enlist(king);
        return king;
    }

    // The first seed whose first draws (as uniform numbers in [0, 1]) pass the test given.
    private static ulong SeedWhere(Func<float[], bool> draws)
    {
        for (ulong seed = 1; seed < 10_000; seed++)
        {
            var r = new RandomSource(seed);
            float[] first = [r.value, r.value, r.value];
            if (draws(first))
                return seed;
        }
        throw new InvalidOperationException("no such seed");
    }

    // How many numbers a call took from the world's source: the next number it gives is the copy's (k+1)th.
    private int DrawsTaken(ulong seed)
    {
        float next = f.world.random.value;
        var copy = new RandomSource(seed);
        for (int k = 0; k < 10; k++)
        {
            if (copy.value == next)
                return k;
        }
        throw new InvalidOperationException("the draws could not be counted");
    }

    [Fact]
    public void The_king_is_sent_to_a_missing_tower_first_and_to_a_soldier_zone_whose_completion_ends_the_errand()
    {
        f.controller.redArmyProductionZoneFillMaterial = new Material("Fill", MaterialShader.Ring);
        f.SoldierTemplate("Warrior");
        f.SoldierTemplate("Ballista Tower", Unit.UnitType.DefenseBuilding);
        Transform root = new GameObject(f.world, "RedZones").transform;
        f.red.productionZonesRoot = root;
        ProductionZone soldiers = f.Zone(root, new Vector3(6f, 0f, 10f));
        ProductionZone tower = f.Zone(root, new Vector3(-6f, 0f, 10f), ProductionZone.ProductionType.BallistaTower);
        EnemyKingAI king = RedKing(10f);
        king.navMeshAgent = king.gameObject.AddComponent<NavMeshAgent>();
        f.red.Init();
        f.red.Enlist(f.Place<Barrack>(f.red, new Vector3(0f, 0f, 16f), u => u.unitType = Unit.UnitType.Barrack, list: false));

        Assert.True(king.Check_AnyMissingBaseStructures());
        Assert.True(king.MoveToMissingBaseStructureProductionZone());
        Assert.Equal(tower.transform.position, king.navMeshAgent.destination);
        Assert.False(king.IsBaseStructureProductionCompleted());
        Assert.False(king.IsSoldierProductionTargetAssigned());

        Assert.True(king.MoveToAnySoldierProductionZone());
        Assert.Equal(soldiers.transform.position, king.navMeshAgent.destination);
        Assert.True(king.IsSoldierProductionTargetAssigned());
        Assert.True(king.IsSoldierProductionStarted());
        Assert.False(king.IsSoldierProductionCompleted());

        // Another zone's completion changes nothing; the target's ends the errand.
        king.OnProductionCompleted(tower, king);
        Assert.True(king.IsSoldierProductionStarted());
        king.OnProductionCompleted(soldiers, king);
        Assert.False(king.IsSoldierProductionTargetAssigned());
        Assert.False(king.IsSoldierProductionStarted());
        Assert.True(king.IsSoldierProductionCompleted());

        // A dead king is sent nowhere, and keeps no stale destination.
        Vector3 before = king.navMeshAgent.destination;
        king.HP = 0f;
        Assert.False(king.MoveToAnySoldierProductionZone());
        Assert.False(king.MoveToMissingBaseStructureProductionZone());
        Assert.Equal(before, king.navMeshAgent.destination);
    }

    [Fact]
    public void Chosen_again_for_the_circle_he_stands_in_after_its_chain_stopped_at_the_limit_the_king_builds_there_again()
    {
        f.controller.redArmyProductionZoneFillMaterial = new Material("Fill", MaterialShader.Ring);
        f.SoldierTemplate("Warrior");
        Transform root = new GameObject(f.world, "RedZones").transform;
        f.red.productionZonesRoot = root;
        ProductionZone zone = f.Zone(root, new Vector3(0f, 0f, 10f), capacity: 5, seconds: 0.5f);
        zone.gameObject.layer = Layers.NameToLayer("ProductionZone");
        zone.gameObject.AddComponent<SphereCollider>().isTrigger = true;
        zone.gameObject.GetComponent<SphereCollider>()!.radius = 2f;
        EnemyKingAI king = RedKing(10f);
        king.gameObject.AddComponent<CapsuleCollider>();
        // The zone holds him, so what he builds joins it and counts.
        f.zone.includeKing = true;
        f.red.Init();
        f.red.Enlist(f.Place<Barrack>(f.red, new Vector3(0f, 0f, 16f), u => u.unitType = Unit.UnitType.Barrack));
        // Room for one more: the king steps in, one unit comes out, and the chain stops at the limit.
        f.red.armyMaxLimit = f.red.GetSoldierCount() + 1;
        f.host.RunFor(1.2f);
        Assert.Same(zone, king.productionZoneStoodIn);
        Assert.Equal(4, zone.GetRemainingCapacity());
        Assert.False(zone.IsUnitInProgress());

        // A soldier falls: sent to the only zone, the one he stands in, he builds there without stepping out.
        f.red.armyMaxLimit++;
        Assert.True(king.MoveToAnySoldierProductionZone());
        Assert.True(zone.IsUnitInProgress());
        f.host.RunFor(0.7f);
        Assert.Equal(3, zone.GetRemainingCapacity());
        Assert.True(king.IsSoldierProductionCompleted());
    }

    [Theory]
    // Total damage 30: a draw against 0.2, then one against 0.3; both miss.
    [InlineData(30f, 0.2f, 0.3f, false, 2)]
    // Total damage 30: the first draw is enough.
    [InlineData(30f, 0.2f, -1f, true, 1)]
    // Total damage 10: three draws (0.05, 0.2, 0.3) before giving up.
    [InlineData(10f, 0.05f, 0.3f, false, 3)]
    // Total damage 500: one draw against 0.4.
    [InlineData(500f, 0.4f, -1f, false, 1)]
    public void The_attack_dice_draw_once_per_clause_the_army_reaches(float damage, float first, float second, bool passes, int draws)
    {
        EnemyKingAI king = RedKing(damage);
        ulong seed = passes
            ? SeedWhere(d => d[0] <= first)
            : second < 0f ? SeedWhere(d => d[0] > first) : SeedWhere(d => d[0] > first && d[1] > second && d[2] > 0.3f);
        f.world.random.Reseed(seed);
        Assert.Equal(passes, king.CheckAttackProbability());
        Assert.Equal(draws, DrawsTaken(seed));
    }

    [Fact]
    public void The_other_army_with_the_least_health_is_chosen_the_later_one_on_a_tie_and_its_king_becomes_the_target()
    {
        EnemyKingAI red = RedKing(500f);
        var yellowObject = new GameObject(f.world, "YellowArmy");
        Army yellow = yellowObject.AddComponent<Army>();
        yellow.armyType = Unit.ArmyType.Yellow;
        f.level.armyBases.Add(yellow);
        KingOf(f.blue, new Vector3(-5f, 0f, 0f), 100f);
        NPCUnit soldier = f.Place<NPCUnit>(f.blue, new Vector3(-6f, 0f, 0f));
        King yellowKing = KingOf(yellow, new Vector3(5f, 0f, 0f), 120f);

        f.world.random.Reseed(SeedWhere(d => d[0] <= 0.4f));
        Assert.True(red.ChooseBaseToAttack());
        Assert.True(red.IsBaseToAttackChosen());
        Assert.Same(yellowKing, red.targetEnemy);
        Assert.Contains(f.world.log.Lines(), l => l.Contains("Red will attack to Yellow's King", StringComparison.Ordinal));

        // The same health on both: the later army in the list wins.
        f.blue.UnitDied(soldier);
        yellowKing.HP = 100f;
        f.world.random.Reseed(SeedWhere(d => d[0] <= 0.4f));
        Assert.True(red.ChooseBaseToAttack());
        Assert.Same(yellowKing, red.targetEnemy);

        // The dice say no: no choice, and the task fails.
        f.world.random.Reseed(SeedWhere(d => d[0] > 0.4f));
        Assert.False(red.ChooseBaseToAttack());
        Assert.False(red.IsBaseToAttackChosen());
    }
}
