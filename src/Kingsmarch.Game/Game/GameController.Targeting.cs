using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Target selection: the player's side picks from the current zone's enemies, every other side from the
// player army's units, in list order, spreading attacks over targets nobody began to attack within a second.
public sealed partial class GameController
{
    private readonly TargetGrid zoneTargets = new();
    private readonly TargetGrid playerTargets = new();

    /// <summary>A target for <paramref name="attackerUnit"/> within <paramref name="rangeRadius"/>, from the list of the side it fights.</summary>
    public Unit? FindEnemyInRange(Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        attackerUnit.army is not null && attackerUnit.army == PlayerSideArmy()
            ? FindEnemyUnitInRangeForPlayer(attackerUnit, rangeRadius, includeBuildings)
            : FindPlayerUnitInRangeForEnemy(attackerUnit, rangeRadius, includeBuildings);

    /// <summary>The pick among the current battle zone's enemies; enemies of other zones are never chosen.</summary>
    public Unit? FindEnemyUnitInRangeForPlayer(Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = currentLevel?.GetCurrentZone()?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? null
            : zoneTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Time.time, Time.frameCount, raycastHits);
    }

    /// <summary>The pick among the player army's units in play (the king among them).</summary>
    public Unit? FindPlayerUnitInRangeForEnemy(Unit attackerUnit, float rangeRadius, bool includeBuildings)
    {
        List<Unit>? list = PlayerSideArmy()?.activeUnits;
        return list is null || list.Count == 0 ? null
            : playerTargets.Find(list, attackerUnit, rangeRadius, includeBuildings, Time.time, Time.frameCount, raycastHits);
    }

    /// <summary>A living target other than the attacker, within the radius (for a big unit: its colliders on the line towards it).</summary>
    public bool CheckTargetInRange(Unit attackerUnit, Unit? targetUnit, float rangeRadius) =>
        TargetRules.InRange(attackerUnit, targetUnit, rangeRadius, raycastHits);

    /// <summary>False only for a melee attacker against a flyer.</summary>
    public bool CanAttack(Unit attackerUnit, Unit targetEnemy) => TargetRules.CanAttack(attackerUnit, targetEnemy);

    /// <summary>
    /// Units a shot of <paramref name="shooter"/>'s side may meet near <paramref name="p"/>: drawn from the lists
    /// target selection picks from (the current zone's enemies for the player's side, the player's army for the
    /// rest), through the same ground grids; returns how many were put into <paramref name="into"/>.
    /// </summary>
    internal int UnitsNearShot(Unit? shooter, System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        if (shooter?.army is null || shooter.army != PlayerSideArmy())
            return PlayerUnitsNear(p, reach, into);
        List<Unit>? list = currentLevel?.GetCurrentZone()?.GetActiveEnemyUnits();
        return list is null || list.Count == 0 ? 0 : zoneTargets.Near(list, p, reach, Time.frameCount, into);
    }

    /// <summary>The player's units (the king among them) that may stand within <paramref name="reach"/> of <paramref name="p"/> on the ground.</summary>
    internal int PlayerUnitsNear(System.Numerics.Vector3 p, float reach, Unit[] into)
    {
        List<Unit>? list = PlayerSideArmy()?.activeUnits;
        return list is null || list.Count == 0 ? 0 : playerTargets.Near(list, p, reach, Time.frameCount, into);
    }

    // The army of the player's king; while a level has no king, the blue army that would be his.
    private Army? PlayerSideArmy()
    {
        Army? blue = GetPlayerArmy();
        return blue?.king?.army ?? blue;
    }
}
