using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>What the avoidance pass reads of one agent, copied once per step so the pair loop reads flat memory.</summary>
internal struct AgentSnapshot
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>The length of the velocity on the ground.</summary>
    public float groundSpeed;
    public float radius;
    public float speed;
    public ObstacleAvoidanceType avoidance;
}

/// <summary>
/// The agents sorted into 4 m squares for one avoidance pass, by their place in the registry. Squares over the baked area live in one table,
/// filled by a counting sort each step, so a battle sorts its agents without allocating; squares off the area
/// (or with no area baked) fall back to a list per square. Within a square agents keep the order they were
/// given in, so the pushes add up the same way whichever store a square is in.
/// </summary>
internal sealed class AvoidanceSquares
{
    public const float Size = 4f;

    // Past this many squares the table costs more to clear each step than it saves: the lists do it all.
    private const int MaxTableSquares = 1 << 16;

    private int originX, originZ, columns, rows;
    private NavGrid? laidOutFor;
    private bool laidOut;
    private int[] start = [];
    private int[] fill = [];
    private int[] sorted = [];
    private int[] squareOfAgent = [];
    private AgentSnapshot[] snapshots = [];

    private readonly Dictionary<long, List<int>> spare = new();
    private readonly List<long> usedSpare = new();

    public static (int x, int z) SquareOf(Vector3 p) => ((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Z / Size));

    /// <summary>The snapshot of the agent at <paramref name="index"/> in the registry, as the last sort took it.</summary>
    public ref readonly AgentSnapshot Agent(int index) => ref snapshots[index];

    /// <summary>Takes each agent's snapshot and sorts the agents (in registry order) into their squares.</summary>
    public void Sort(NavGrid? grid, SlotList<NavMeshAgent> agents)
    {
        LayOut(grid);
        foreach (long k in usedSpare)
            spare[k].Clear();
        usedSpare.Clear();
        int n = agents.count;
        if (sorted.Length < n)
        {
            sorted = new int[Math.Max(n, sorted.Length * 2)];
            squareOfAgent = new int[sorted.Length];
            snapshots = new AgentSnapshot[sorted.Length];
        }
        Array.Clear(fill);
        for (int i = 0; i < n; i++)
        {
            NavMeshAgent a = agents[i];
            Vector3 p = a.transform.position;
            Vector3 v = a.currentVelocity;
            snapshots[i] = new AgentSnapshot
            {
                position = p, velocity = v, groundSpeed = MathF.Sqrt(v.X * v.X + v.Z * v.Z),
                radius = a.radius, speed = a.speed, avoidance = a.obstacleAvoidanceType,
            };
            (int x, int z) = SquareOf(p);
            int s = TableIndex(x, z);
            squareOfAgent[i] = s;
            if (s >= 0)
            {
                fill[s]++;
                continue;
            }
            long key = Key(x, z);
            if (!spare.TryGetValue(key, out List<int>? list))
                spare[key] = list = new List<int>(8);
            if (list.Count == 0)
                usedSpare.Add(key);
            list.Add(i);
        }
        int at = 0;
        for (int s = 0; s < fill.Length; s++)
        {
            start[s] = at;
            at += fill[s];
            fill[s] = start[s];
        }
        if (start.Length > 0)
            start[^1] = at;
        for (int i = 0; i < n; i++)
        {
            int s = squareOfAgent[i];
            if (s >= 0)
                sorted[fill[s]++] = i;
        }
    }

    /// <summary>The registry places of the agents in square (x, z), in registry order.</summary>
    public ReadOnlySpan<int> In(int x, int z)
    {
        int s = TableIndex(x, z);
        if (s >= 0)
            return sorted.AsSpan(start[s], start[s + 1] - start[s]);
        return spare.TryGetValue(Key(x, z), out List<int>? list) ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : default;
    }

    private int TableIndex(int x, int z)
    {
        int cx = x - originX, cz = z - originZ;
        return (uint)cx < (uint)columns && (uint)cz < (uint)rows ? cz * columns + cx : -1;
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    // The table covers the baked area (with a square to spare on each side); it is laid out again when a new area is baked.
    private void LayOut(NavGrid? grid)
    {
        if (laidOut && grid == laidOutFor)
            return;
        laidOut = true;
        laidOutFor = grid;
        columns = rows = 0;
        if (grid is not null)
        {
            (int x0, int z0) = SquareOf(grid.origin);
            (int x1, int z1) = SquareOf(grid.origin + new Vector3(grid.width * grid.cellSize, 0f, grid.depth * grid.cellSize));
            long squares = (long)(x1 - x0 + 3) * (z1 - z0 + 3);
            if (squares <= MaxTableSquares)
            {
                originX = x0 - 1;
                originZ = z0 - 1;
                columns = x1 - x0 + 3;
                rows = z1 - z0 + 3;
            }
        }
        start = new int[columns * rows + 1];
        fill = new int[columns * rows];
    }
}
