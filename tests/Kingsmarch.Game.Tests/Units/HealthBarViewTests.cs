using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>A wounded soldier's bar shows over him while he is in view and is never pinned to the screen's edge.</summary>
public sealed class HealthBarViewTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-bars-", create: false);
    private readonly HeadlessHost host;

    public HealthBarViewTests() => host = GameWorld.Start(dataFolder.path);

    public void Dispose()
    {
        host.Dispose();
        dataFolder.Dispose();
    }

    [Fact]
    public void Level_ones_red_soldiers_show_their_wounds_only_in_view()
    {
        List<Unit> reds = GameController.instance!.GetCurrentLevel()!.GetBattleZones()[0].GetActiveEnemyUnits();
        Unit seen = reds[0], unseen = reds[1];
        // One beside the king, in the middle of the view; one far off to a side, where a pin would sit at the
        // middle of the screen's edge, clear of the HUD.
        Vector3 king = GameController.instance!.GetPlayerArmy()!.king!.transform.position;
        seen.transform.position = king + new Vector3(2f, 0f, -3f);
        unseen.transform.position = king + new Vector3(300f, 0f, -20f);
        seen.TakeDamage(1f);
        unseen.TakeDamage(1f);
        host.Run(3);

        IndicatorElement shown = seen.GetComponent<IndicatorTarget>()!.element!;
        IndicatorElement hidden = unseen.GetComponent<IndicatorTarget>()!.element!;
        Assert.False(shown.isOffScreen);
        Assert.True(shown.gameObject.activeSelf);
        Assert.True(hidden.isOffScreen);
        Assert.False(hidden.gameObject.activeSelf);
    }
}
