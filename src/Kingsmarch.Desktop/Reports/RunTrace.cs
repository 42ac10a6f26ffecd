using System.Globalization;
using System.Numerics;
using Kingsmarch.Automation;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Reports;

/// <summary>
/// Writes how a headless run plays, for whoever tunes a level or a recorded script: a line whenever the
/// player's army or the enemies left in the current zone change, and once a second besides, each with the
/// time into the level, where the king stands and what the autopilot is doing (without its distances).
/// </summary>
internal sealed class RunTrace
{
    private readonly Action<string> write;
    private int lastArmy = -1, lastLeft = -1;
    private double levelStart;
    private double lastLine = double.NegativeInfinity;
    private Level? level;

    public RunTrace(Action<string> write) => this.write = write;

    public void Watch(World world, Autopilot? autopilot)
    {
        if (LevelContext.Of(world).level is not { } current)
            return;
        double now = world.clock.frameTimeAsDouble;
        if (current != level)
        {
            level = current;
            levelStart = now;
        }
        string doing = autopilot?.doing ?? "";
        int cut = doing.IndexOf(" (", StringComparison.Ordinal);
        if (cut >= 0)
            doing = doing[..cut];
        int army = current.playerKing?.army?.GetSoldierCount() ?? 0;
        BattleZone? zone = current.GetCurrentZone();
        int left = zone?.GetActiveEnemyUnits().Count ?? 0;
        bool counts = army != lastArmy || left != lastLeft;
        if (!counts && now - lastLine < 1.0)
            return;
        lastArmy = army;
        lastLeft = left;
        lastLine = now;
        string fight = zone is not null ? $"zone {zone.gameObject.name} with {left} left" : "no zone left";
        Vector3 at = current.playerKing?.transform.position ?? default;
        string what = doing.Length > 0 ? "; " + doing : "";
        write(string.Create(CultureInfo.InvariantCulture,
            $"level {LevelSource.Of(world).catalogueLevel} at {now - levelStart:0.0} s, king at ({at.X:0.0}, {at.Z:0.0}): army {army}, {fight}{what}"));
    }
}
