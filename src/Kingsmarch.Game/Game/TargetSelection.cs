using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Target selection for a world: the player's side picks from the current zone's enemies, every other side from
/// the player army's units, in list order, spreading attacks over targets nobody began to attack within a
/// second. The game controller's targeting methods call it; it keeps the ground grids and the hit buffer. One
/// lives in the world's services for each scene's controller, so a scene reload starts with fresh grids and
/// nothing of the old level is kept.
/// </summary>
internal sealed class TargetSelection
{
    private readonly TargetGrid zoneTargets = new();
    private readonly TargetGrid playerTargets = new();

    // Scratch buffer of the big-unit range test: 20 is the most hits one test looks at.
    private readonly RaycastHit[] raycastHits = new RaycastHit[20];

    public Unit? FindEnemyInRange(Level? level, Army? playerSide, Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        attackerUnit.army is not null && attackerUnit.army == playerSide
            ? FindForPlayer(level, attackerUnit, rangeRadius, includeBuildings)
            : FindForEnemy(playerSide, attackerUnit, rangeRadius, includeBuildings);

    public Unit? FindForPlayer(Level? level, Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = level?.GetCurrentZone()?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? null
            : zoneTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Time.time, Time.frameCount, FixedTime, raycastHits);
    }

    public Unit? FindForEnemy(Army? playerSide, Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = playerSide?.activeUnits;
        return list is null || list.Count == 0 ? null
            : playerTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Time.time, Time.frameCount, FixedTime, raycastHits);
    }

    /// <summary>
    /// Whom <paramref name="unit"/> walks to while its fight is on and nothing is in its sight: a zone's men and
    /// its boss charge the nearest of the player's army inside its hold (its archers, machines and flyers fight
    /// what comes into their own sight), the player's side goes for the nearest enemy of the current zone. None
    /// while the fight is not on, for a guardian and for soldiers a king leads (they follow him).
    /// </summary>
    public Unit? NearestInFight(Level? level, Army? playerSide, NPCUnit unit)
    {
        if (unit.isGuardian)
            return null;
        if (unit.formationLeader is BattleZone zone)
            return zone.isEngaged && playerSide is { activeUnits.Count: > 0 } && Charges(unit)
                ? playerTargets.Nearest(playerSide.activeUnits, unit, zone, Time.frameCount, FixedTime) : null;
        if (unit.army is null || unit.army != playerSide)
            return null;
        BattleZone? current = level?.GetCurrentZone();
        return current is { isEngaged: true } && current.GetActiveEnemyUnits().Count > 0
            ? zoneTargets.Nearest(current.GetActiveEnemyUnits(), unit, null, Time.frameCount, FixedTime) : null;
    }

    private static bool Charges(Unit unit) =>
        unit.unitAttackType == Unit.UnitAttackType.Melee && unit.unitType is Unit.UnitType.Soldier or Unit.UnitType.Boss;

    private static double FixedTime => World.current?.clock.fixedTimeAsDouble ?? 0d;

    public bool InRange(Unit attackerUnit, Unit? targetUnit, float rangeRadius) =>
        TargetRules.InRange(attackerUnit, targetUnit, rangeRadius, raycastHits);

    public int UnitsNearShot(Level? level, Army? playerSide, Unit? shooter, System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        if (shooter?.army is null || shooter.army != playerSide)
            return PlayerUnitsNear(playerSide, p, reach, into);
        List<Unit>? list = level?.GetCurrentZone()?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? 0 : zoneTargets.Near(list, p, reach, Time.frameCount, FixedTime, into);
    }

    public int PlayerUnitsNear(Army? playerSide, System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        List<Unit>? list = playerSide?.activeUnits;
        return list is null || list.Count == 0 ? 0 : playerTargets.Near(list, p, reach, Time.frameCount, FixedTime, into);
    }
}
