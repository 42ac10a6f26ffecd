using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Rewards;

/// <summary>The walk after the flag, through the shipped first level: once the flag falls nothing takes a unit from the reward.</summary>
public sealed class VictoryWalkTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-walk-", create: false);

    public void Dispose() => dataFolder.Dispose();

    [Fact]
    public void A_king_struck_after_the_flag_falls_still_counts_and_every_soldier_climbs()
    {
        using HeadlessHost host = GameWorld.Start(dataFolder.path, level: 1);
        GameController game = GameController.instance!;
        // Five warriors from the start circle, then the castle's group cleared and the flag taken.
        Assert.True(host.RunUntil(() => game.GetPlayerArmy()!.GetSoldierCount() >= 5, 15f));
        Level level = game.GetCurrentLevel()!;
        level.ZoneStarted(level.GetBattleZones()[0]);
        foreach (Unit enemy in level.GetBattleZones()[1].GetActiveEnemyUnits().ToList())
            enemy.TakeDamage(1e6f);
        host.RunFor(0.3f);
        CaptureFlagZone flag = host.world.scene.FindAll<CaptureFlagZone>().Single();
        PlayerKing king = game.GetPlayerKing()!;
        king.transform.position = flag.transform.position;
        Assert.True(host.RunUntil(() => game.playState == GameController.PlayState.Won, flag.captureTime + 1f));
        int soldiers = game.GetPlayerArmy()!.GetSoldierCount();

        // A tower's bolt, a last blow: the fight is over for the player's side.
        king.TakeDamage(1e6f);
        foreach (Unit unit in game.GetPlayerArmy()!.activeUnits.ToList())
            unit.TakeDamage(1e6f);
        Assert.False(king.IsDead());
        Assert.True(host.RunUntil(() => StairMeter.instance!.GetStairUnits().Count > 0, 30f));
        Assert.Equal(soldiers + 1, RewardMeter.instance!.GetRewardAmount());
        Assert.Equal(soldiers, StairMeter.instance!.GetStairUnits().Count);
        Assert.DoesNotContain(StairMeter.instance.GetStairUnits(), u => u is King);
    }
}
