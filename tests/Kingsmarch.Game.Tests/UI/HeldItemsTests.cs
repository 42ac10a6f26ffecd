using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>What the king holds shows on the HUD: the key of the shipped keys level until its gate takes it, and each gold piece flying to its place.</summary>
public sealed class HeldItemsTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-held-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    private static PlayerKing King => GameController.instance!.GetPlayerKing()!;

    private void Touch(Component thing)
    {
        King.transform.position = thing.transform.position;
        Physics.SyncTransforms();
        host!.RunFor(0.2f);
    }

    [Fact]
    public void A_picked_up_key_shows_until_the_locked_gate_takes_it_and_gold_flies_to_its_count()
    {
        host = GameWorld.Start(dataFolder.path, level: 4);
        UIHeldItems held = UIHeldItems.instance!;
        Assert.False(held.keyItem!.activeSelf);
        Assert.False(held.goldItem!.activeSelf);

        // The first group's gold: each piece shows in the count, and an icon flies from the king to it.
        BattleZone first = GameController.instance!.GetCurrentLevel()!.GetBattleZones()[0];
        Collectible gold = first.GetGold()[0];
        Touch(gold);
        // (The pieces lie side by side: the king takes both.)
        Assert.InRange(King.GetGoldCount(), 1, 2);
        Assert.True(held.goldItem.activeSelf);
        Assert.Equal("x" + King.GetGoldCount(), held.goldCountText!.text);
        var flying = new List<UIImage>();
        held.gameObject.GetComponentsInChildren(flying);
        List<UIImage> icons = flying.Where(i => i.gameObject.name.StartsWith("FlyingGold", StringComparison.Ordinal) && i.gameObject.activeSelf).ToList();
        Assert.Equal(King.GetGoldCount(), icons.Count);
        host!.RunFor(held.flySeconds);
        Assert.All(icons, i => Assert.False(i.gameObject.activeSelf, "a gold icon never landed"));

        // The group falls and drops its key; taken, it shows until the gate it opens takes it.
        foreach (Unit enemy in first.GetActiveEnemyUnits().ToList())
            enemy.TakeDamage(1e6f);
        host.RunFor(0.5f);
        Collectible key = host.world.scene.FindAll<Collectible>().Single(c => c.collectibleType == Collectible.CollectibleType.Key);
        Touch(key);
        host.RunFor(1f);
        Assert.True(held.keyItem.activeSelf, "the key the king holds is not shown");
        Assert.Equal("x1", held.keyCountText!.text);

        BattleZoneGate locked = first.battleZoneGate!;
        Assert.True(King.OpenGate(locked));
        host.RunFor(0.2f);
        Assert.False(held.keyItem.activeSelf, "a spent key still shows");
    }
}
