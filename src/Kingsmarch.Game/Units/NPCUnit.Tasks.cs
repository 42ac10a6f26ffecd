using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// The checks and the attack that behaviour trees call by name.
public partial class NPCUnit
{
    // The world's buffer for the melee range checks, which run one unit at a time.
    private Collider[] OverlapBuffer => WorldState.Of(world).meleeColliders;

    // Overlap results of the building tests; queries run one at a time on the main thread.

    /// <summary>Sends the unit to its follow target with avoidance off.</summary>
    public bool FollowKing()
    {
        if (!AgentEnabled || followTarget is null)
            return false;
        SetDestination(followTarget.position);
        navMeshAgent!.isStopped = false;
        navMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.None;
        return true;
    }

    public bool HaveTargetEnemy() => targetEnemy is not null;

    /// <summary>One attack: mark the target, start the animation, and run until the animation ends.</summary>
    public virtual BTStatus AttackToTargetEnemy()
    {
        if (IsFirstTick)
        {
            if (targetEnemy is null || targetEnemy.HP <= 0f)
            {
                isFired = false;
                return BTStatus.Success;
            }
            targetEnemy.AttackStarted(this);
            lastHit = targetEnemy;
            attackStartTime = Now;
            isFired = false;
            AttackAnimation();
            return BTStatus.Running;
        }
        if (isAttackAnimationActive)
            return BTStatus.Running;
        isFired = false;
        return BTStatus.Success;
    }

    /// <summary>Spaces attack starts by the attack period.</summary>
    public bool CheckAttackPeriod() => Now - attackStartTime >= attackPeriod;

    public bool ClearEnemyTarget()
    {
        targetEnemy = null;
        return true;
    }

    public bool Clear_Enemy()
    {
        shotBy = null;
        targetEnemy = null;
        return true;
    }

    /// <summary>Takes the enemy soldier the controller picks within attack range, or none.</summary>
    public bool FindEnemySoldierInAttackRange()
    {
        targetEnemy = LevelContext.Of(world).targets.FindEnemyInRange(this, attackRangeRadius, includeBuildings: false);
        return targetEnemy is not null;
    }

    public bool IsEnemySoldierInAttackRange() =>
        LevelContext.Of(world).targets.CheckTargetInRange(this, targetEnemy, attackRangeRadius);

    /// <summary>The first enemy building the overlap query returns within attack range, whatever its health; the target stays when there is none.</summary>
    public bool FindEnemyBuildingInAttackRange()
    {
        int n = Physics.OverlapSphereNonAlloc(transform.position, attackRangeRadius, OverlapBuffer);
        for (int i = 0; i < n; i++)
        {
            Unit? unit = OverlapBuffer[i].GetComponent<Unit>();
            if (unit is not null && unit.army != army && unit.IsBuilding())
            {
                targetEnemy = unit;
                Array.Clear(OverlapBuffer, 0, n);
                return true;
            }
        }
        Array.Clear(OverlapBuffer, 0, n);
        return false;
    }

    public bool IsEnemyBuildingInAttackRange()
    {
        if (targetEnemy is null || targetEnemy.HP <= 0f)
            return false;
        int n = Physics.OverlapSphereNonAlloc(transform.position, attackRangeRadius, OverlapBuffer);
        bool found = false;
        for (int i = 0; i < n && !found; i++)
            found = OverlapBuffer[i].gameObject == targetEnemy.gameObject;
        Array.Clear(OverlapBuffer, 0, n);
        return found;
    }

    /// <summary>
    /// Takes the enemy the controller picks within sight (buildings included), or none. Seeing one starts the fight
    /// of both sides' zones; a zone's own group never walks after an enemy outside its hold.
    /// </summary>
    public bool FindEnemyInSightRange()
    {
        detectedEnemy = LevelContext.Of(world).targets.FindEnemyInRange(this, sightRangeRadius, includeBuildings: true);
        if (detectedEnemy is null)
            return false;
        GetBattleZone()?.Engage();
        detectedEnemy.GetBattleZone()?.Engage();
        if (!HoldsGround(detectedEnemy))
            detectedEnemy = null;
        return detectedEnemy is not null;
    }

    public bool IsDetectedEnemyInSightRange() =>
        detectedEnemy is not null && detectedEnemy.HP > 0f
        && Vector3.Distance(detectedEnemy.transform.position, transform.position) <= sightRangeRadius
        && HoldsGround(detectedEnemy);

    // A group its zone leads stays in its zone's hold: a king walking through it is not followed up the road.
    private bool HoldsGround(Unit enemy) => formationLeader is not BattleZone zone || zone.Holds(enemy.transform.position);

    /// <summary>
    /// The fight is on and nothing is in sight: takes the nearest enemy of the fight to walk to (a zone's group
    /// charges the army inside its hold; the player's side goes for the current zone's enemies), or none.
    /// </summary>
    public bool FindEnemyOfTheFight()
    {
        detectedEnemy = LevelContext.Of(world).targets.NearestInFight(this);
        return detectedEnemy is not null;
    }

    public bool Stop()
    {
        if (!AgentEnabled)
            return false;
        navMeshAgent!.isStopped = true;
        return true;
    }

    /// <summary>Ranged units stop a running area attack; a soldier has none, so this always fails.</summary>
    public virtual bool StopAoEAttackIfExist() => false;

    public bool IsInitialDelayCompleted() => Now >= initialPositionDelayTime;
}
