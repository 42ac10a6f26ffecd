using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Target selection is the world's (TargetSelection); these are the controller's doors to it.
public sealed partial class GameController
{
    private TargetSelection Targets
    {
        get
        {
            if (targets is null)
            {
                targets = new TargetSelection();
                world.services.Set(targets);
            }
            return targets;
        }
    }

    private TargetSelection? targets;

    // The scene's selection goes with its controller.
    private void ForgetTargets()
    {
        if (targets is not null)
            world.services.Clear(targets);
    }

    /// <summary>A target for <paramref name="attackerUnit"/> within <paramref name="rangeRadius"/>, from the list of the side it fights.</summary>
    public Unit? FindEnemyInRange(Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        Targets.FindEnemyInRange(currentLevel, PlayerSideArmy(), attackerUnit, rangeRadius, includeBuildings);

    /// <summary>The pick among the current battle zone's enemies; enemies of other zones are never chosen.</summary>
    public Unit? FindEnemyUnitInRangeForPlayer(Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        Targets.FindForPlayer(currentLevel, attackerUnit, rangeRadius, includeBuildings);

    /// <summary>The pick among the player army's units in play (the king among them).</summary>
    public Unit? FindPlayerUnitInRangeForEnemy(Unit attackerUnit, float rangeRadius, bool includeBuildings) =>
        Targets.FindForEnemy(PlayerSideArmy(), attackerUnit, rangeRadius, includeBuildings);

    /// <summary>Whom <paramref name="unit"/> walks to while its fight is on and nothing is in its sight, or none (see <see cref="TargetSelection.NearestInFight"/>).</summary>
    internal Unit? NearestInFight(NPCUnit unit) => Targets.NearestInFight(currentLevel, PlayerSideArmy(), unit);

    /// <summary>A living target other than the attacker, within the radius (for a big unit: its colliders on the line towards it).</summary>
    public bool CheckTargetInRange(Unit attackerUnit, Unit? targetUnit, float rangeRadius) =>
        Targets.InRange(attackerUnit, targetUnit, rangeRadius);

    /// <summary>False only for a melee attacker against a flyer.</summary>
    public bool CanAttack(Unit attackerUnit, Unit targetEnemy) => TargetRules.CanAttack(attackerUnit, targetEnemy);

    /// <summary>
    /// Units a shot of <paramref name="shooter"/>'s side may meet near <paramref name="p"/>: drawn from the lists
    /// target selection picks from (the current zone's enemies for the player's side, the player's army for the
    /// rest), through the same ground grids; returns how many were put into <paramref name="into"/>.
    /// </summary>
    internal int UnitsNearShot(Unit? shooter, System.Numerics.Vector3 p, float reach, Unit[] into) =>
        Targets.UnitsNearShot(currentLevel, PlayerSideArmy(), shooter, p, reach, into);

    /// <summary>The player's units (the king among them) that may stand within <paramref name="reach"/> of <paramref name="p"/> on the ground.</summary>
    internal int PlayerUnitsNear(System.Numerics.Vector3 p, float reach, Unit[] into) =>
        Targets.PlayerUnitsNear(PlayerSideArmy(), p, reach, into);

    // The army of the player's king; while a level has no king, the blue army that would be his.
    private Army? PlayerSideArmy()
    {
        Army? blue = GetPlayerArmy();
        return blue?.king?.army ?? blue;
    }
}
