using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The king of a computer army: besides leading its soldiers it offers the tree tasks that run its side's
/// economy and war. It builds missing towers, keeps the army at its limit by standing in soldier zones, and
/// now and then picks the weakest other army and sets that army's king as its target.
/// </summary>
public sealed class EnemyKingAI : King
{
    private ProductionZone? productionZoneTarget;
    private bool isSoldierProduced;
    private Army? armyToAttack;

    /// <summary>
    /// The share of his army's limit he must have about him before he attacks. At 1 he would wait for a full army,
    /// which he never has while his base is fought: every guard that falls sends him back to his circles.
    /// </summary>
    [ContentRange(0, 1)]
    public float attackArmyShare = 1f;

    // A computer king listens to production only: it makes none of the player king's subscriptions.
    protected override void OnEnable() => ProductionZone.OnProductionCompleted += OnProductionCompleted;

    protected override void OnDisable() => ProductionZone.OnProductionCompleted -= OnProductionCompleted;

    // His formation is not re-packed when his soldiers die: most of them are his zones', led by their zones.
    internal override bool closesUpOnDeaths => false;

    /// <summary>
    /// Set up as every king, but belonging to the battle zone that holds him (when one does), so he and what he
    /// builds fight while that zone is being fought, and the player's side may target what he builds.
    /// </summary>
    public override void Init(Army? army, IFormationLeader? _formationLeader, BattleZone? _battleZone) =>
        base.Init(army, _formationLeader, _battleZone ?? ZoneHolding(army));

    private BattleZone? ZoneHolding(Army? army)
    {
        if (army is null)
            return null;
        foreach (BattleZone zone in LevelContext.Of(world).battleZones)
        {
            if (zone.includeKing && zone.enemySoldiersArmyType == army.armyType)
                return zone;
        }
        return null;
    }

    /// <summary>The soldier zone the king was sent to completed a unit: that production is done.</summary>
    public void OnProductionCompleted(ProductionZone productionZone, Unit producedUnit)
    {
        if (productionZone != productionZoneTarget || productionZone.IsBaseStructure())
            return;
        isSoldierProduced = true;
        productionZoneTarget = null;
    }

    public bool Check_AnyMissingBaseStructures() => army?.GetAnyMissingBaseStructure() is not null;

    public bool MoveToMissingBaseStructureProductionZone()
    {
        if (IsDead() || army?.GetAnyMissingBaseStructure() is not { } zone)
            return false;
        productionZoneTarget = zone;
        WalkTo(zone);
        return true;
    }

    // A fight may have stopped the agent; a destination alone would leave him standing.
    private void WalkTo(ProductionZone zone)
    {
        if (navMeshAgent is null)
            return;
        navMeshAgent.SetDestination(zone.transform.position);
        if (navMeshAgent.enabled)
            navMeshAgent.isStopped = false;
    }

    public bool IsUnitMoving() => navMeshAgent is { enabled: true, isStopped: false };

    public bool IsBaseStructureProductionCompleted() => productionZoneTarget is { } zone && zone.IsZoneOperational();

    public bool BaseReachedSoldierMaxLimit() => army is not null && army.GetSoldierCount() >= army.armyMaxLimit;

    /// <summary>Whether his army is strong enough to set out: <see cref="attackArmyShare"/> of its limit or more.</summary>
    public bool IsArmyReadyToAttack() =>
        army is not null && army.GetSoldierCount() >= MathF.Ceiling(army.armyMaxLimit * Math.Clamp(attackArmyShare, 0f, 1f));

    public bool MoveToAnySoldierProductionZone()
    {
        if (IsDead() || army?.GetRandomSoldierProductionZone() is not { } zone)
            return false;
        productionZoneTarget = zone;
        WalkTo(zone);
        isSoldierProduced = false;
        // Production starts when the king steps into a circle. Chosen again for the circle he stands in (its
        // chain stopped at the soldier limit, and soldiers have died since), he would wait there for ever.
        if (zone == productionZoneStoodIn && !zone.IsUnitInProgress())
            zone.StartProduction(this);
        return true;
    }

    /// <summary>
    /// The soldier production the king was last sent to has completed. (The listener clears the target when it
    /// marks the completion, so the test is the mark itself, until the next soldier zone is chosen.)
    /// </summary>
    public bool IsSoldierProductionCompleted() => isSoldierProduced;

    public bool IsSoldierProductionStarted() => productionZoneTarget is { } zone && !zone.IsBaseStructure() && !isSoldierProduced;

    public bool IsSoldierProductionTargetAssigned() => productionZoneTarget is { } zone && !zone.IsBaseStructure();

    public bool IsBaseToAttackChosen() => armyToAttack is not null;

    /// <summary>
    /// Marches on the chosen army's king wherever he goes, his built soldiers following in his formation; fails
    /// when nothing is chosen or the chosen king is gone, and hands over to the strike once something is in reach.
    /// </summary>
    public BTStatus MoveToChosenKing()
    {
        if (armyToAttack?.king is not { } target || target.IsDead())
        {
            armyToAttack = null;
            return BTStatus.Failure;
        }
        targetEnemy = target;
        return MoveToTargetEnemy();
    }

    /// <summary>When the dice say so, the other army with the least total health (the later on a tie) becomes the target.</summary>
    public bool ChooseBaseToAttack()
    {
        if (!CheckAttackProbability())
        {
            armyToAttack = null;
            return false;
        }
        Army? chosen = null;
        float lowest = float.PositiveInfinity;
        if (LevelContext.Of(world).level is { } level)
        {
            foreach (Army other in level.armyBases)
            {
                if (other is null || other == army)
                    continue;
                float hp = other.GetArmyHP();
                if (hp <= lowest)
                {
                    lowest = hp;
                    chosen = other;
                }
            }
        }
        armyToAttack = chosen;
        if (chosen is null)
            return false;
        targetEnemy = chosen.king;
        Debug.Log($"{army?.armyType} will attack to {chosen.armyType}'s {targetEnemy?.unitType}");
        return true;
    }

    /// <summary>Whether to attack now: the weaker the army, the more clauses it passes through, each with its own draw.</summary>
    internal bool CheckAttackProbability()
    {
        float d = army?.GetArmyDamage() ?? 0f;
        if (d <= 20f && world.random.value <= 0.05f)
            return true;
        if (d <= 50f && world.random.value <= 0.2f)
            return true;
        if (d <= 100f && world.random.value <= 0.3f)
            return true;
        return d > 100f && world.random.value <= 0.4f;
    }
}
