using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Armies;

/// <summary>The shipped level 1 makes the copies its gates and its deaths ask for while it loads, not in play.</summary>
public sealed class GatePoolFillTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-poolfill-", create: false);
    private string data => dataFolder.path;
    private readonly string content = RepoContent.Copy("km-poolfill-content-");
    private readonly HeadlessHost host;

    public GatePoolFillTests()
    {
        host = GameWorld.Start(data, contentRoot: content);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    private static Pool WarriorPool()
    {
        GameObject warrior = GameController.instance!.GetUnitPrefab("Warrior")!.gameObject;
        return ObjectPoolManager.instance!.poolList.Single(p => p.prefab == warrior);
    }

    [Fact]
    public void Level_one_loads_with_warriors_for_its_army_limit_and_its_gates_copy_none()
    {
        Army army = GameController.instance!.GetPlayerArmy()!;
        Pool pool = WarriorPool();
        // Its plus gates add 26 warriors and it has multiply gates, so the army's limit of 60 is made ahead.
        Assert.Equal(60, army.armyMaxLimit);
        Assert.Equal(60, pool.GetTotalObjectCount());
        // The two battle zones' 6 and 14 red warriors came out of the same pool at load.
        Assert.Equal(60 - 20, pool.inactiveList.Count);

        List<ProductionGate> gates = host.world.scene.FindAll<ProductionGate>().ToList();
        ProductionGate plus = gates.First(g => g.productionOperator == ProductionGate.ProductionOperator.Plus && g.value == 10);
        ProductionGate times = gates.First(g => g.productionOperator == ProductionGate.ProductionOperator.Multiply);
        Assert.True(plus.StartGateEffect(army.king!));
        Assert.True(times.StartGateEffect(army.king!));

        Assert.Equal(20, army.GetSoldierCount());
        Assert.Equal(60 - 20 - 20, pool.inactiveList.Count);
        // Twenty hand-outs of parked copies: nothing new was made.
        Assert.Equal(60, pool.GetTotalObjectCount());
    }

    [Fact]
    public void A_warrior_made_at_load_has_its_health_bar_and_tree_ready_and_its_hand_out_makes_neither()
    {
        GameObject parked = WarriorPool().inactiveList.Peek();
        IndicatorElement? bar = parked.GetComponent<IndicatorTarget>()!.element;
        Assert.NotNull(bar);
        Assert.False(bar.gameObject.activeSelf);
        Assert.True(parked.GetComponent<BehaviourTree>()!.isLoaded);

        Army army = GameController.instance!.GetPlayerArmy()!;
        ProductionGate plus = host.world.scene.FindAll<ProductionGate>().First(g => g.productionOperator == ProductionGate.ProductionOperator.Plus);
        // Every element, shown or not, hangs from the indicators' layer.
        Transform layer = bar.gameObject.transform.parent!;
        int elements = layer.childCount;
        Assert.True(plus.StartGateEffect(army.king!));
        host.Run(2);

        Unit handedOut = army.activeUnits.Single(u => u.gameObject == parked);
        Assert.Same(bar, handedOut.hudNavigationElement);
        // Down at full health; the first wound brings it up.
        Assert.False(bar.gameObject.activeSelf);
        handedOut.TakeDamage(5f);
        host.Run(1);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(elements, layer.childCount);
    }

    [Fact]
    public void Level_one_loads_with_a_splat_and_each_unit_effect_for_every_unit_its_armies_may_hold()
    {
        GameController c = GameController.instance!;
        int units = c.GetCurrentLevel()!.armyBases.Sum(a => a.armyMaxLimit);
        // The player's 60 and the red army's 8 and 20.
        Assert.Equal(88, units);
        GameObject splat = Assert.Single(c.splatPrefabs);
        Pool pool = ObjectPoolManager.instance!.poolList.Single(p => p.prefab == splat);
        Assert.Equal(88, pool.inactiveList.Count);

        Unit red = c.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits()[0];
        // The blow's flash and the death's puff come from pools made at load too: a death copies nothing.
        Pool puffs = ObjectPoolManager.instance!.poolList.Single(p => p.prefab == red.vfxUnitDestroyed);
        Pool flashes = ObjectPoolManager.instance!.poolList.Single(p => p.prefab == red.meleeAttackFlashVFX);
        Assert.Equal((88, 88), (puffs.inactiveList.Count, flashes.inactiveList.Count));
        red.TakeDamage(10000f);
        Assert.Equal(87, pool.inactiveList.Count);
        Assert.Equal(88, pool.GetTotalObjectCount());
        Assert.Equal((87, 88), (puffs.inactiveList.Count, puffs.GetTotalObjectCount()));
        // Level 1 fields no ranged kind, so no shots are made for it.
        var archer = (NPCRangedUnit)c.GetUnitPrefab("Archer")!;
        Assert.DoesNotContain(ObjectPoolManager.instance!.poolList, p => p.prefab == archer.ammoPrefab!.gameObject);
    }
}

/// <summary>An army whose gates take it past a pool's usual cap gets those copies at load too.</summary>
public sealed class GatePoolFillPastTheCapTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-poolcap-", create: false);
    private readonly string content = RepoContent.Copy("km-poolcap-content-");

    public void Dispose()
    {
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    // Six "+100" gates and a "x3" on an army limited to 5,000: 1,800 warriors at most.
    private static string Level()
    {
        string plus = string.Join(",\n", Enumerable.Range(0, 6).Select(i => $$"""
            { "template": "Zones/ProductionGate", "name": "Plus{{i}}", "transform": { "position": [0, 0, -2], "rotation": [0, 180, 0] },
              "overrides": [ { "component": "ProductionGate", "fields": { "productionOperator": "Plus", "value": 100 } } ] }
            """));
        return $$"""
            {
              "name": "ManyGate",
              "components": [ { "type": "Level", "fields": { "armyBases": [ { "ref": "BlueArmy" } ], "playerKing": { "ref": "King" } } } ],
              "children": [
                { "name": "Ground", "layer": "Ground", "transform": { "position": [0, -0.5, -20] }, "components": [ { "type": "BoxCollider", "fields": { "size": [60, 1, 80] } } ] },
                { "name": "Walkable", "transform": { "position": [0, 0, -20] }, "components": [ { "type": "NavMeshSurface", "fields": { "size": [60, 0, 80] } } ] },
                { "template": "Units/PlayerKing", "name": "King", "transform": { "position": [0, 0, 3], "rotation": [0, 180, 0] } },
                { "name": "BlueArmy", "components": [ { "type": "Army", "fields": {
                    "armyType": "Blue", "isPlayerBase": true, "armyMaxLimit": 5000, "king": { "ref": "King" }, "productionGatesRoot": { "ref": "BlueArmy/Gates" } } } ],
                  "children": [ { "name": "Gates", "children": [
                    {{plus}},
                    { "template": "Zones/ProductionGate", "name": "Times", "transform": { "position": [0, 0, -10], "rotation": [0, 180, 0] },
                      "overrides": [ { "component": "ProductionGate", "fields": { "productionOperator": "Multiply", "value": 3 } } ] } ] } ] }
              ]
            }
            """;
    }

    [Fact]
    public void A_x3_gate_on_600_hands_out_copies_made_at_load()
    {
        File.WriteAllText(Path.Combine(content, "DB", "Levels.json"), """[ { "id": 1, "prefab": "ManyGate" } ]""");
        File.WriteAllText(Path.Combine(content, "Levels", "ManyGate.json"), Level());
        using HeadlessHost host = GameWorld.Start(dataFolder.path, contentRoot: content);
        Army army = GameController.instance!.GetPlayerArmy()!;
        Assert.Equal(1800, army.MostSoldiersTheGatesBring());
        GameObject warrior = GameController.instance!.GetUnitPrefab("Warrior")!.gameObject;
        Pool pool = ObjectPoolManager.instance!.poolList.Single(p => p.prefab == warrior);
        Assert.Equal(1800, pool.GetTotalObjectCount());

        foreach (ProductionGate gate in host.world.scene.FindAll<ProductionGate>().OrderBy(g => g.productionOperator))
            Assert.True(gate.StartGateEffect(army.king!));
        Assert.Equal(1800, army.GetSoldierCount());
        // Every hand-out was a parked copy.
        Assert.Equal(1800, pool.GetTotalObjectCount());
        Assert.Empty(pool.inactiveList);
    }
}
