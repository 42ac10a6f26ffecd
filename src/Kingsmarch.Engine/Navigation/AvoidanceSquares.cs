using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// The agents sorted into 4 m squares for one avoidance pass. Squares over the baked area live in one table,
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
    private NavMeshAgent[] sorted = [];
    private int[] squareOfAgent = [];

    private readonly Dictionary<long, List<NavMeshAgent>> spare = new();
    private readonly List<long> usedSpare = new();

    public static (int x, int z) SquareOf(Vector3 p) => ((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Z / Size));

    /// <summary>Sorts the agents (in the order given) into their squares.</summary>
    public void Sort(NavGrid? grid, SlotList<NavMeshAgent> agents)
    {
        LayOut(grid);
        foreach (long k in usedSpare)
            spare[k].Clear();
        usedSpare.Clear();
        int n = agents.count;
        if (sorted.Length < n)
        {
            sorted = new NavMeshAgent[Math.Max(n, sorted.Length * 2)];
            squareOfAgent = new int[sorted.Length];
        }
        Array.Clear(fill);
        for (int i = 0; i < n; i++)
        {
            (int x, int z) = SquareOf(agents[i].transform.position);
            int s = TableIndex(x, z);
            squareOfAgent[i] = s;
            if (s >= 0)
            {
                fill[s]++;
                continue;
            }
            long key = Key(x, z);
            if (!spare.TryGetValue(key, out List<NavMeshAgent>? list))
                spare[key] = list = new List<NavMeshAgent>(8);
            if (list.Count == 0)
                usedSpare.Add(key);
            list.Add(agents[i]);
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
                sorted[fill[s]++] = agents[i];
        }
    }

    /// <summary>The agents in square (x, z), in the order they were given.</summary>
    public ReadOnlySpan<NavMeshAgent> In(int x, int z)
    {
        int s = TableIndex(x, z);
        if (s >= 0)
            return sorted.AsSpan(start[s], start[s + 1] - start[s]);
        return spare.TryGetValue(Key(x, z), out List<NavMeshAgent>? list) ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : default;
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
