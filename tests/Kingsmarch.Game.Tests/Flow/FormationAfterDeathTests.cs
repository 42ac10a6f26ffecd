using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>Re-packing after a death in the shipped level 1, where the king is enabled (and listens) before his army.</summary>
public sealed class FormationAfterDeathTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-formation-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    [Fact]
    public void After_soldier_2_of_5_dies_the_living_hold_the_first_four_slots_and_the_next_soldier_gets_the_fifth()
    {
        using HeadlessHost host = GameWorld.Start(data);
        GameController controller = GameController.instance!;
        Army blue = controller.GetPlayerArmy()!;
        PlayerKing king = controller.GetPlayerKing()!;
        // The king stands in the warrior zone, which builds five, one every 1.5 s.
        Assert.True(host.RunUntil(() => blue.GetSoldierCount() == 5, 10f), $"{blue.GetSoldierCount()} soldiers");
        List<NPCUnit> soldiers = blue.activeUnits.OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();
        IReadOnlyList<Transform> slots = king.GetFollowTargets();

        soldiers[1].TakeDamage(10000f);

        List<NPCUnit> living = blue.activeUnits.OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();
        Assert.Equal(4, living.Count);
        Assert.DoesNotContain(soldiers[1], living);
        Assert.Equal([slots[0], slots[1], slots[2], slots[3]], living.Select(u => u.GetFollowTarget()));
        Assert.Same(slots[4], king.GetNewFollowTarget(living[0]));
    }
}
