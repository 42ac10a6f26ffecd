using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Target selection for a level: the player's side picks from the current zone's enemies, every other side from
/// the player army's units, in list order, spreading attacks over targets nobody began to attack within a
/// second. It keeps the ground grids and the hit buffer; its <see cref="LevelContext"/> makes one for every
/// level, so a new level starts with fresh grids and nothing of the old one is kept.
/// </summary>
public sealed class TargetSelection
{
    private readonly LevelContext context;
    private readonly WorldClock clock;
    private readonly TargetGrid zoneTargets = new();
    private readonly TargetGrid playerTargets = new();

    // Scratch buffer of the big-unit range test: 20 is the most hits one test looks at.
    private readonly RaycastHit[] raycastHits = new RaycastHit[20];

    internal TargetSelection(LevelContext context)
    {
        this.context = context;
        clock = context.owner.clock;
    }

    private float Now => (float)clock.timeAsDouble;

    private int Frame => clock.frameCount;

    private double FixedTime => clock.fixedTimeAsDouble;

    /// <summary>A target for <paramref name="attackerUnit"/> within <paramref name="rangeRadius"/>, from the list of the side it fights.</summary>
    public Unit? FindEnemyInRange(Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        attackerUnit.army is not null && attackerUnit.army == context.playerSide
            ? FindEnemyUnitInRangeForPlayer(attackerUnit, rangeRadius, includeBuildings)
            : FindPlayerUnitInRangeForEnemy(attackerUnit, rangeRadius, includeBuildings);

    /// <summary>The pick among the current battle zone's enemies; enemies of other zones are never chosen.</summary>
    public Unit? FindEnemyUnitInRangeForPlayer(Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = context.currentZone?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? null
            : zoneTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Now, Frame, FixedTime, raycastHits);
    }

    /// <summary>The pick among the player army's units in play (the king among them).</summary>
    public Unit? FindPlayerUnitInRangeForEnemy(Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = context.playerSide?.activeUnits;
        return list is null || list.Count == 0 ? null
            : playerTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Now, Frame, FixedTime, raycastHits);
    }

    /// <summary>
    /// Whom <paramref name="unit"/> walks to while its fight is on and nothing is in its sight: a zone's men and
    /// its boss charge the nearest of the player's army inside its hold (its archers, machines and flyers fight
    /// what comes into their own sight), the player's side goes for the nearest enemy of the current zone. None
    /// while the fight is not on, for a guardian and for soldiers a king leads (they follow him).
    /// </summary>
    public Unit? NearestInFight(NPCUnit unit)
    {
        if (unit.isGuardian)
            return null;
        Army? playerSide = context.playerSide;
        if (unit.formationLeader is BattleZone zone)
            return zone.isEngaged && playerSide is { activeUnits.Count: > 0 } && Charges(unit)
                ? playerTargets.Nearest(playerSide.activeUnits, unit, zone, Frame, FixedTime) : null;
        if (unit.army is null || unit.army != playerSide)
            return null;
        BattleZone? current = context.currentZone;
        return current is { isEngaged: true } && current.GetActiveEnemyUnits().Count > 0
            ? zoneTargets.Nearest(current.GetActiveEnemyUnits(), unit, null, Frame, FixedTime) : null;
    }

    private static bool Charges(Unit unit) =>
        unit.unitAttackType == Unit.UnitAttackType.Melee && unit.unitType is Unit.UnitType.Soldier or Unit.UnitType.Boss;

    /// <summary>A living target other than the attacker, within the radius (for a big unit: its colliders on the line towards it).</summary>
    public bool CheckTargetInRange(Unit attackerUnit, Unit? targetUnit, float rangeRadius) =>
        TargetRules.InRange(attackerUnit, targetUnit, rangeRadius, raycastHits);

    /// <summary>False only for a melee attacker against a flyer.</summary>
    public static bool CanAttack(Unit attackerUnit, Unit targetEnemy) => TargetRules.CanAttack(attackerUnit, targetEnemy);

    /// <summary>
    /// Units a shot of <paramref name="shooter"/>'s side may meet near <paramref name="p"/>: drawn from the lists
    /// target selection picks from (the current zone's enemies for the player's side, the player's army for the
    /// rest), through the same ground grids; returns how many were put into <paramref name="into"/>.
    /// </summary>
    public int UnitsNearShot(Unit? shooter, System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        if (shooter?.army is null || shooter.army != context.playerSide)
            return PlayerUnitsNear(p, reach, into);
        List<Unit>? list = context.currentZone?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? 0 : zoneTargets.Near(list, p, reach, Frame, FixedTime, into);
    }

    /// <summary>The player's units (the king among them) that may stand within <paramref name="reach"/> of <paramref name="p"/> on the ground.</summary>
    public int PlayerUnitsNear(System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        List<Unit>? list = context.playerSide?.activeUnits;
        return list is null || list.Count == 0 ? 0 : playerTargets.Near(list, p, reach, Frame, FixedTime, into);
    }
}
