using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>How hard agents steer around each other: none passes through; the higher, the wider and stronger.</summary>
public enum ObstacleAvoidanceType { None, LowQuality, MediumQuality, GoodQuality, HighQuality }

/// <summary>
/// Walks its object over the walkable area to a destination: plans a path, steers along it with speed,
/// acceleration and turning limits, keeps off blocked cells and (with avoidance) away from other agents.
/// </summary>
/// <remarks>Agents move once per physics step. A destination in clear sight needs no search; otherwise A* plans, and plans again when the destination or a blocker changes.</remarks>
public sealed class NavMeshAgent : Behaviour, ISlotted
{
    [ContentRange(0, 100)]
    public float speed = 3.5f;
    [ContentRange(0, 1000)]
    public float acceleration = 8f;

    /// <summary>Degrees per second the agent turns towards the way it walks.</summary>
    [ContentRange(0, 36000)]
    public float angularSpeed = 360f;

    [ContentRange(0, 50)]
    public float radius = 0.5f;
    [ContentRange(0, 100)]
    public float stoppingDistance;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
    public bool updateRotation = true;

    int ISlotted.slot { get; set; } = -1;

    internal readonly List<Vector3> corners = new();
    internal int cornerIndex;
    internal int plannedVersion = -1;
    private bool waitingForWay;
    private bool pathFound;
    private bool planPending;
    internal Vector3 currentVelocity;
    internal Vector3 avoidance;

    /// <summary>The destination last given (the agent's own position when it has none).</summary>
    public Vector3 destination { get; private set; }

    /// <summary>True while the agent has somewhere to go.</summary>
    public bool hasPath
    {
        get
        {
            PlanIfPending();
            return pathFound;
        }
    }

    /// <summary>True: the agent stands still but keeps its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>Units per second the agent moved at in the last step.</summary>
    public Vector3 velocity => currentVelocity;

    /// <summary>Length of the path left, through the corners still ahead; 0 once arrived.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
                return 0f;
            Vector3 p = transform.position;
            float d = 0f;
            for (int i = cornerIndex; i < corners.Count; i++)
            {
                d += Flat(corners[i] - p).Length();
                p = corners[i];
            }
            return d;
        }
    }

    /// <summary>Sets where to go; false (and no path) when the destination cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled)
            return false;
        // Soldiers hand their slot to the agent every frame; the same goal over the same ground keeps its path.
        if (hasPath && target == destination && plannedVersion == (world.navigation.grid?.version ?? -1))
            return true;
        destination = target;
        planPending = false;
        return Plan();
    }

    /// <summary>
    /// Sets where to go, planned at the agent's next step (or when its path is first asked for), so a goal given
    /// several times in one frame (a new soldier's slot on arrival, then again from its tree) is planned once.
    /// </summary>
    public void RequestDestination(Vector3 target)
    {
        if (!isActiveAndEnabled)
            return;
        if ((planPending || pathFound) && target == destination && plannedVersion == (world.navigation.grid?.version ?? -1))
            return;
        destination = target;
        planPending = true;
    }

    private void PlanIfPending()
    {
        if (!planPending)
            return;
        planPending = false;
        Plan();
    }

    internal bool Plan()
    {
        NavigationWorld nav = world.navigation;
        corners.Clear();
        cornerIndex = 0;
        NavGrid? grid = nav.grid;
        plannedVersion = grid?.version ?? -1;
        Vector3 from = transform.position;
        if (grid is null || grid.IsClearLine(from, destination))
        {
            corners.Add(destination);
            pathFound = true;
            return true;
        }
        // A goal off the walkable ground (a formation slot past the road's edge) is walked to its nearest walkable
        // cell, as a search would; in the open that is a straight line, and a slot moves every frame, so no search.
        if (!grid.IsWalkable(destination) && grid.TryNearestWalkable(destination, out int gx, out int gz)
            && grid.IsClearLine(from, grid.CenterOf(gx, gz)))
        {
            corners.Add(grid.CenterOf(gx, gz));
            pathFound = true;
            return true;
        }
        pathFound = nav.FindPath(from, destination, corners);
        // With no way there now, try again when a blocker opens or closes.
        waitingForWay = !pathFound;
        return pathFound;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        waitingForWay = false;
        planPending = false;
        corners.Clear();
        cornerIndex = 0;
        pathFound = false;
        currentVelocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at <paramref name="position"/> at once, dropping its path; false when that is not on the walkable area.</summary>
    public bool Warp(Vector3 position)
    {
        NavGrid? grid = world.navigation.grid;
        if (grid is not null && !grid.IsWalkable(position))
            return false;
        transform.position = position;
        ResetPath();
        destination = position;
        return true;
    }

    protected override void OnEnable() => world.navigation.Add(this);

    protected override void OnDisable()
    {
        world.navigation.Remove(this);
        currentVelocity = Vector3.Zero;
    }

    protected override void Awake() => world.navigation.Reserve();

    protected override void OnDestroy() => world.navigation.Release();

    /// <summary>One physics step of walking.</summary>
    internal void Step(float dt, NavGrid? grid)
    {
        PlanIfPending();
        if (grid is not null && (pathFound || waitingForWay) && plannedVersion != grid.version)
            Plan();
        Vector3 pos = transform.position;
        Vector3 desired = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            while (cornerIndex < corners.Count - 1 && Flat(corners[cornerIndex] - pos).Length() < 0.1f)
                cornerIndex++;
            float toEnd = remainingDistance;
            if (toEnd <= MathF.Max(stoppingDistance, 0.05f))
            {
                ResetPath();
                return;
            }
            Vector3 dir = Flat(corners[cornerIndex] - pos);
            float len = dir.Length();
            if (len > 1e-6f)
            {
                // Slow down over the last stretch so the agent does not overshoot its stop.
                float brake = MathF.Sqrt(2f * acceleration * MathF.Max(0f, toEnd - stoppingDistance));
                desired = dir / len * MathF.Min(speed, MathF.Max(brake, 0.5f));
            }
        }
        desired += avoidance;
        Vector3 change = desired - currentVelocity;
        float maxChange = acceleration * dt;
        if (change.Length() > maxChange)
            change = Vector3.Normalize(change) * maxChange;
        currentVelocity += change;
        if (currentVelocity.Length() > speed)
            currentVelocity = Vector3.Normalize(currentVelocity) * speed;
        if (isStopped)
            currentVelocity = Vector3.Zero;

        Vector3 next = pos + currentVelocity * dt;
        if (grid is not null && !grid.IsWalkable(next))
        {
            // Slide along the blocked edge on whichever axis stays walkable.
            Vector3 alongX = new(next.X, pos.Y, pos.Z), alongZ = new(pos.X, pos.Y, next.Z);
            if (grid.IsWalkable(alongX))
                next = alongX;
            else if (grid.IsWalkable(alongZ))
                next = alongZ;
            else
                next = pos;
            currentVelocity = dt > 0f ? (next - pos) / dt : Vector3.Zero;
        }
        if (next != pos)
            transform.position = next;
        if (updateRotation && currentVelocity.LengthSquared() > 0.01f)
        {
            Quaternion facing = MathEx.LookRotation(Flat(currentVelocity));
            transform.rotation = MathEx.RotateTowards(transform.rotation, facing, angularSpeed * dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
