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

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(0, 2)]
    [InlineData(1, 2, 3)]
    public void After_the_deaths_of_a_frame_the_living_step_up_in_their_order_and_the_next_soldier_gets_the_first_free_slot(params int[] dying)
    {
        using HeadlessHost host = GameWorld.Start(data);
        GameController controller = GameController.instance!;
        Army blue = controller.GetPlayerArmy()!;
        PlayerKing king = controller.GetPlayerKing()!;
        // The king stands in the warrior zone, which builds five, one every 1.5 s.
        Assert.True(host.RunUntil(() => blue.GetSoldierCount() == 5, 10f), $"{blue.GetSoldierCount()} soldiers");
        List<NPCUnit> soldiers = blue.activeUnits.OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();
        IReadOnlyList<Transform> slots = king.GetFollowTargets();
        Assert.Equal(slots.Take(5), soldiers.Select(u => u.GetFollowTarget()));

        foreach (int i in dying)
            soldiers[i].TakeDamage(10000f);
        // The formation closes up once, at the end of the frame.
        List<NPCUnit> living = soldiers.Where((_, i) => !dying.Contains(i)).ToList();
        Assert.Equal(living.Select(u => slots[soldiers.IndexOf(u)]), living.Select(u => u.GetFollowTarget()));
        host.Step();

        Assert.Equal(living.Count, blue.GetSoldierCount());
        Assert.Equal(slots.Take(living.Count), living.Select(u => u.GetFollowTarget()));
        Assert.Same(slots[living.Count], king.GetNewFollowTarget(living[0]));
    }
}
