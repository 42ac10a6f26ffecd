using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>The shipped battle test level, run headless until one side is gone.</summary>
public sealed class BattleLevelTests : IDisposable
{
    // The battle test level is not in the campaign: a copy of the content lists it alone.
    private const int BattleLevelId = 1;
    private readonly TempFolder dataFolder = new("km-battle-", create: false);
    private string data => dataFolder.path;
    private readonly string content = RepoContent.Copy("km-battle-content-");
    private readonly List<Unit> deaths = new();

    public BattleLevelTests()
    {
        File.WriteAllText(Path.Combine(content, "DB", "Levels.json"), "[ { \"id\": 1, \"prefab\": \"Battle\" } ]");
    }

    public void Dispose()
    {
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    [Fact]
    public void The_two_groups_fight_to_the_end_each_death_is_told_once_and_the_registers_hold_only_the_living()
    {
        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("Level", BattleLevelId);
        using HeadlessHost host = GameWorld.Create(contentRoot: content, dataDirectory: data);
        // The world's own deaths: its events keep their listeners in it.
        Unit.OnUnitDead += deaths.Add;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);

        GameController controller = GameController.instance!;
        Army blue = controller.GetPlayerArmy()!;
        BattleZone zone = controller.GetCurrentLevel()!.GetCurrentZone()!;
        var everyone = new List<Unit>(blue.activeUnits);
        everyone.AddRange(zone.GetActiveEnemyUnits());
        Assert.Equal(16, blue.GetSoldierCount());
        Assert.Equal(16, zone.GetActiveEnemyUnits().Count);
        Assert.Equal(16, controller.GetArmy(Unit.ArmyType.Red)!.GetArmyMaxLimit());

        // Game time: 0.02 s a frame, at most three minutes of battle.
        bool over = false;
        for (int frame = 0; frame < 9000 && !over; frame++)
        {
            host.Step();
            over = blue.GetSoldierCount() == 0 || zone.GetActiveEnemyUnits().Count == 0;
        }

        Assert.True(over, $"still fighting: {blue.GetSoldierCount()} blue against {zone.GetActiveEnemyUnits().Count} red");
        // The king watched from behind, out of the red soldiers' sight.
        Assert.False(controller.GetPlayerKing()!.IsDead());
        Assert.Equal(deaths.Count, deaths.Distinct().Count());
        Assert.All(everyone.Where(u => u.IsDead()), u => Assert.Single(deaths, u));
        Assert.All(deaths, u => Assert.True(u.IsDead()));
        Assert.All(blue.activeUnits, u => Assert.False(u.IsDead()));
        Assert.All(zone.GetActiveEnemyUnits(), u => Assert.False(u.IsDead()));
        Assert.Equal(everyone.Count, deaths.Count + blue.activeUnits.Count + zone.GetActiveEnemyUnits().Count);
    }
}
