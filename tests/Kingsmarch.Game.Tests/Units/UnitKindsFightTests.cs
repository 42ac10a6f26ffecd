using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>
/// Every unit kind of the game scene's catalogue that walks: a squad of four of it marches into two red
/// infantry on the shipped battle level, and it must load, start whole and bring at least one of them down.
/// </summary>
public sealed class UnitKindsFightTests : IDisposable
{
    private readonly string content = RepoContent.Copy("km-kinds-");
    private readonly TempFolder dataFolder = new("km-kinds-data-", create: false);
    private string data => dataFolder.path;
    private readonly List<Unit> deaths = new();

    public void Dispose()
    {
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    [Theory]
    [InlineData("Warrior")]
    [InlineData("Spearman")]
    [InlineData("Archer")]
    [InlineData("Catapult")]
    [InlineData("Tank")]
    [InlineData("Boss")]
    [InlineData("Knight")]
    [InlineData("Infantry")]
    [InlineData("RTSWarrior")]
    [InlineData("RTSArcher")]
    [InlineData("Cavalry")]
    [InlineData("Ram")]
    [InlineData("Ballista")]
    [InlineData("Dragon")]
    public void A_squad_of_the_kind_marches_in_and_brings_down_an_enemy(string kind)
    {
        string level = Path.Combine(content, "Levels", "Battle.json");
        string text = File.ReadAllText(level);
        const string blue = "\"unitDefs\": [ { \"unitName\": \"Warrior\", \"count\": 10 }, { \"unitName\": \"Spearman\", \"count\": 6 } ]";
        const string red = "\"battleZoneUnitDefs\": [ { \"unitName\": \"Warrior\", \"count\": 10 }, { \"unitName\": \"Spearman\", \"count\": 6 } ]";
        Assert.Contains(blue, text, StringComparison.Ordinal);
        Assert.Contains(red, text, StringComparison.Ordinal);
        text = text.Replace(blue, $"\"unitDefs\": [ {{ \"unitName\": \"{kind}\", \"count\": 4 }} ]", StringComparison.Ordinal)
            .Replace(red, "\"battleZoneUnitDefs\": [ { \"unitName\": \"Infantry\", \"count\": 2 } ]", StringComparison.Ordinal);
        File.WriteAllText(level, text);
        // The battle test level is not in the campaign: this copy's catalogue lists it alone.
        File.WriteAllText(Path.Combine(content, "DB", "Levels.json"), "[ { \"id\": 1, \"prefab\": \"Battle\" } ]");

        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("Level", 1);
        using HeadlessHost host = GameWorld.Create(contentRoot: content, dataDirectory: data);
        // The world's own deaths: its events keep their listeners in it.
        Unit.OnUnitDead += deaths.Add;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);

        GameController controller = GameController.instance!;
        List<Unit> squad = controller.GetPlayerArmy()!.activeUnits.Where(u => u.name == kind).ToList();
        List<Unit> enemies = controller.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits().ToList();
        Assert.Equal(4, squad.Count);
        Assert.All(squad, u => Assert.Equal(u.maxHP, u.HP));
        Assert.All(squad, u => Assert.True(u.behaviourTree is { isLoaded: true }, $"{kind}'s tree did not bind"));
        Assert.Equal(2, enemies.Count);

        for (int frame = 0; frame < 4500 && !enemies.Any(deaths.Contains); frame++)
            host.Step();
        Assert.True(enemies.Any(deaths.Contains), $"the {kind} squad brought no enemy down in 90 s ({string.Join(", ", enemies.Select(e => e.HP))} health left)");
    }
}
