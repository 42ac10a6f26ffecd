using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Destinations and the move tasks. A move ends within two ticks: failure with an enemy to attack, or success to re-plan.
public partial class NPCUnit
{
    /// <summary>Gives the agent a destination and remembers it.</summary>
    public bool SetDestination(Vector3 p)
    {
        if (!AgentEnabled)
            return false;
        destination = p;
        // Planned at the agent's next step: a unit that is given its goal twice in a frame plans once.
        navMeshAgent!.RequestDestination(p);
        BTTask.current?.SetDebugInfo("({0}, {1})", destination.X, destination.Z);
        return true;
    }

    public bool SetDestination_TargetEnemy()
    {
        if (targetEnemy is null)
            return false;
        SetDestination(targetEnemy.transform.position);
        return true;
    }

    /// <summary>Heads for the detected enemy: its position, or for a building a point on its +x or +z edge.</summary>
    public bool SetDestination_DetectedEnemy()
    {
        if (detectedEnemy is null)
            return false;
        Vector3 point = detectedEnemy.IsBuilding()
            ? GetRandomPointInsideBounds(detectedEnemy.transform, detectedEnemy.GetUnitBounds())
            : detectedEnemy.transform.position;
        SetDestination(point);
        BTTask.current?.SetDebugInfo("({0}, {1})", destination.X, destination.Z);
        return true;
    }

    public bool SetDestination_Random(float radius)
    {
        randomDestinationRadius = radius;
        return SetDestination_Random();
    }

    public bool SetDestination_Random()
    {
        SetDestination(transform.position + world.random.insideUnitSphere * randomDestinationRadius);
        return true;
    }

    /// <summary>A point on the +x or +z edge of the bounds' horizontal rectangle, at the height of its centre.</summary>
    public Vector3 GetRandomPointInsideBounds(Transform? tr, Bounds bounds)
    {
        Vector3 e = bounds.extents;
        float x, z;
        if (world.random.value > 0.5f)
        {
            x = e.X;
            z = world.random.Range(-e.Z, e.Z);
        }
        else
        {
            x = world.random.Range(-e.X, e.X);
            z = e.Z;
        }
        return bounds.center + new Vector3(x, 0f, z);
    }

    public BTStatus MoveTo(Vector3 dst)
    {
        SetDestination(dst);
        if (IsFirstTick && AgentEnabled)
            navMeshAgent!.isStopped = false;
        return ArrivalWait();
    }

    public BTStatus MoveTo_Destination() => MoveTo(destination);

    /// <summary>Follows the target, setting its position as the destination every tick.</summary>
    public BTStatus MoveToTargetEnemy()
    {
        if (HP <= 0f)
            return BTStatus.Failure;
        SetDestination_TargetEnemy();
        if (IsFirstTick && AgentEnabled)
            navMeshAgent!.isStopped = false;
        return ArrivalWait();
    }

    /// <summary>Walks to where a preceding <see cref="SetDestination_DetectedEnemy"/> sent the unit.</summary>
    public BTStatus MoveToDetectedEnemy()
    {
        if (!AgentEnabled)
            return BTStatus.Failure;
        if (IsFirstTick)
        {
            navMeshAgent!.isStopped = false;
            navMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
        }
        BTTask.current?.SetDebugInfo("({0}, {1})", destination.X, destination.Z);
        return ArrivalWait();
    }

    public BTStatus WaitArrival() => ArrivalWait();

    private BTStatus ArrivalWait()
    {
        bool first = IsFirstTick;
        if (!AgentEnabled)
            return BTStatus.Failure;
        BTTask.current?.SetDebugInfo("d-{0:0.00}", navMeshAgent!.remainingDistance);
        if (FindEnemySoldierInAttackRange())
            return BTStatus.Failure;
        if (FindEnemyBuildingInAttackRange())
            return BTStatus.Failure;
        if (!first && (targetEnemy is null || targetEnemy.HP <= 0f))
            return BTStatus.Success;
        if (!first && navMeshAgent!.remainingDistance <= navMeshAgent.stoppingDistance)
            return BTStatus.Success;
        return BTStatus.Running;
    }
}
