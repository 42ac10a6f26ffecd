using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The world's navigation: the baked walkable area, its blockers and the agents walking on it.</summary>
public sealed class NavigationWorld
{
    private readonly World world;
    private readonly SlotList<NavMeshAgent> agents = new();
    private readonly PathFinder finder = new();
    private readonly AvoidanceSquares squares = new();

    internal NavigationWorld(World world) => this.world = world;

    /// <summary>The walkable area, or null before one is baked (agents then walk straight, unchecked).</summary>
    public NavGrid? grid { get; private set; }

    public int agentCount => agents.count;

    /// <summary>Bakes the walkable area over a box of the ground, blocking what the enabled obstacles cover.</summary>
    public NavGrid Bake(Vector3 min, Vector3 max, float cellSize = 0.5f, float agentRadius = 0.5f)
    {
        grid = new NavGrid(min, max, cellSize, agentRadius);
        foreach (NavMeshObstacle o in world.scene.FindAll<NavMeshObstacle>())
            o.Block(grid);
        return grid;
    }

    /// <summary>Drops the walkable area (a new scene bakes its own).</summary>
    internal void Forget() => grid = null;

    /// <summary>Finds a path's corners (after the start, ending at the goal or the walkable point nearest it).</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (grid is null)
        {
            corners.Clear();
            corners.Add(to);
            return true;
        }
        return finder.Find(grid, from, to, corners);
    }

    internal void Add(NavMeshAgent a) => agents.Add(a);

    internal void Reserve() => agents.Reserve();

    internal void Release() => agents.Release();

    internal void Remove(NavMeshAgent a) => agents.Remove(a);

    /// <summary>One physics step: avoidance between agents, then each agent walks.</summary>
    internal void Step()
    {
        if (agents.count == 0)
            return;
        float dt = WorldClock.FixedStep;
        Avoidance();
        for (int i = 0; i < agents.count; i++)
        {
            NavMeshAgent a = agents[i];
            try
            {
                a.Step(dt, grid);
            }
            catch (Exception e)
            {
                world.ReportError(e, a, "navigation");
            }
        }
    }

    // What the pair bound adds over the exact closest approach, so rounding never drops a pair that pushes.
    private const float BoundMargin = 1e-3f;

    private void Avoidance()
    {
        squares.Sort(grid, agents);
        for (int i = 0; i < agents.count; i++)
            agents[i].avoidance = Vector3.Zero;
        for (int i = 0; i < agents.count; i++)
        {
            NavMeshAgent agent = agents[i];
            ref readonly AgentSnapshot a = ref squares.Agent(i);
            if (a.avoidance == ObstacleAvoidanceType.None)
                continue;
            float strength = (int)a.avoidance;
            Vector3 p = a.position;
            (int bx, int bz) = AvoidanceSquares.SquareOf(p);
            Vector3 push = Vector3.Zero;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    ReadOnlySpan<int> list = squares.In(bx + dx, bz + dz);
                    for (int k = 0; k < list.Length; k++)
                    {
                        int j = list[k];
                        ref readonly AgentSnapshot b = ref squares.Agent(j);
                        if (j == i || b.avoidance == ObstacleAvoidanceType.None)
                            continue;
                        // Look ahead: where will the two be closest within the horizon, at their current velocities?
                        Vector3 d = p - b.position;
                        d.Y = 0f;
                        float horizon = 0.3f + 0.25f * strength;
                        // Too far apart to come within reach inside the horizon at the speeds they walk at: the
                        // closest approach below cannot be nearer than this (a hair added for rounding), so
                        // standing crowds skip most pairs here.
                        float bound = (a.radius + b.radius) * (1f + 0.1f * strength) + (a.groundSpeed + b.groundSpeed) * horizon + BoundMargin;
                        if (d.LengthSquared() >= bound * bound)
                            continue;
                        Vector3 rel = a.velocity - b.velocity;
                        rel.Y = 0f;
                        float rel2 = rel.LengthSquared();
                        float t = rel2 > 1e-6f ? Math.Clamp(-Vector3.Dot(d, rel) / rel2, 0f, horizon) : 0f;
                        Vector3 closest = d + rel * t;
                        float reach = (a.radius + b.radius) * (1f + 0.1f * strength);
                        float dist = closest.Length();
                        if (dist >= reach)
                            continue;
                        float weight = (reach - dist) / reach * (1f - t / (horizon * 1.5f));
                        Vector3 away = dist > 1e-4f ? closest / dist : Vector3.Zero;
                        // Head on there is no side to go to; everyone steps to their own right and they pass.
                        Vector3 v = a.velocity;
                        if (v.LengthSquared() > 1e-4f && Vector3.Dot(v, d) < 0f)
                            away += Vector3.Normalize(new Vector3(v.Z, 0f, -v.X)) * 0.5f;
                        push += away * weight;
                    }
                }
            }
            // Stronger quality pushes harder, up to the agent's own speed.
            agent.avoidance = push * (a.speed * (0.75f + 0.25f * strength));
            if (agent.avoidance.Length() > a.speed)
                agent.avoidance = Vector3.Normalize(agent.avoidance) * a.speed;
        }
    }
}
