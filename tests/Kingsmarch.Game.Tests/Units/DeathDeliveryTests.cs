using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>
/// A death goes first to whom it concerns (the dying unit's army and the zone that holds it), then to the
/// listeners of every death; through the shipped siege, whose computer king shares his army with two zones.
/// </summary>
public sealed class DeathDeliveryTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-deaths-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    [Fact]
    public void A_death_reaches_its_army_and_its_zone_alone_and_then_the_listeners_of_every_death()
    {
        host = GameWorld.Start(dataFolder.path, level: 11);
        GameController game = GameController.instance!;
        Army red = game.GetArmy(Unit.ArmyType.Red)!;
        List<BattleZone> zones = game.GetCurrentLevel()!.GetBattleZones();
        BattleZone outpost = zones[0], redBase = zones[1];
        Unit victim = outpost.GetActiveEnemyUnits().First(u => u.unitType == Unit.UnitType.Soldier);
        int inOutpost = outpost.GetActiveEnemyUnits().Count, inBase = redBase.GetActiveEnemyUnits().Count, inArmy = red.activeUnits.Count;
        // The base's guards follow their zone's slots; the computer king does not take them over when a soldier dies.
        Dictionary<NPCUnit, Transform?> guards = redBase.GetActiveEnemyUnits().OfType<NPCUnit>()
            .Where(u => u.unitType == Unit.UnitType.Soldier).ToDictionary(u => u, u => u.GetFollowTarget());
        Assert.NotEmpty(guards);

        var heard = new List<string>();
        OnUnitDeadEvent listener = u => heard.Add($"same={u == victim} inArmy={red.activeUnits.Contains(u)} inZone={outpost.GetActiveEnemyUnits().Contains(u)}");
        Unit.OnUnitDead += listener;
        try
        {
            victim.TakeDamage(100_000f);
        }
        finally
        {
            Unit.OnUnitDead -= listener;
        }

        Assert.Equal(["same=True inArmy=False inZone=False"], heard);
        Assert.Equal((inOutpost - 1, inBase, inArmy - 1), (outpost.GetActiveEnemyUnits().Count, redBase.GetActiveEnemyUnits().Count, red.activeUnits.Count));
        Assert.All(guards, g => Assert.Same(g.Value, g.Key.GetFollowTarget()));
    }
}
