using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>A* over the grid's cells (eight neighbours, no cutting of blocked corners), then string-pulled into straight legs.</summary>
internal sealed class PathFinder
{
    private float[] cost = [];
    private int[] parent = [];
    private int[] seen = [];
    private int stamp;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<Vector3> cells = new();

    // Which walkable cells reach which: a label per cell, the same for cells joined by open ground, made again
    // when the ground changes. A goal of another label is known out of reach without searching every cell.
    private int[] region = [];
    private int[] floodQueue = [];
    private NavGrid? regionGrid;
    private int regionVersion = -1;

    /// <summary>Fills <paramref name="corners"/> with the path's turning points after the start, ending at the goal; false when there is no way.</summary>
    public bool Find(NavGrid grid, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        int n = grid.width * grid.depth;
        if (cost.Length < n)
        {
            cost = new float[n];
            parent = new int[n];
            seen = new int[n];
        }
        if (!grid.TryNearestWalkable(start, out int sx, out int sz) || !grid.TryNearestWalkable(goal, out int gx, out int gz))
            return false;
        Vector3 end = grid.IsWalkable(goal) ? goal with { Y = grid.height } : grid.CenterOf(gx, gz);
        int s = sz * grid.width + sx, g = gz * grid.width + gx;
        if (!SameRegion(grid, s, g))
            return false;
        stamp++;
        open.Clear();
        cost[s] = 0f;
        parent[s] = -1;
        seen[s] = stamp;
        open.Enqueue(s, Heuristic(sx, sz, gx, gz));
        bool found = false;
        while (open.TryDequeue(out int current, out float _))
        {
            if (current == g)
            {
                found = true;
                break;
            }
            int cx = current % grid.width, cz = current / grid.width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                        continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!grid.IsWalkable(nx, nz))
                        continue;
                    // A diagonal step needs both side cells open, so paths never squeeze past a corner.
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(cx + dx, cz) || !grid.IsWalkable(cx, cz + dz)))
                        continue;
                    int next = nz * grid.width + nx;
                    float c = cost[current] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (seen[next] == stamp && c >= cost[next])
                        continue;
                    seen[next] = stamp;
                    cost[next] = c;
                    parent[next] = current;
                    open.Enqueue(next, c + Heuristic(nx, nz, gx, gz));
                }
            }
        }
        if (!found)
            return false;

        cells.Clear();
        for (int at = g; at != -1; at = parent[at])
            cells.Add(grid.CenterOf(at % grid.width, at / grid.width));
        cells.Reverse();
        cells[^1] = end;
        // String pulling: from each corner, go straight to the farthest cell still in clear sight.
        Vector3 from = start with { Y = grid.height };
        int i = 0;
        while (i < cells.Count)
        {
            int far = i;
            for (int j = cells.Count - 1; j > i; j--)
            {
                if (grid.IsClearLine(from, cells[j]))
                {
                    far = j;
                    break;
                }
            }
            corners.Add(cells[far]);
            from = cells[far];
            i = far + 1;
        }
        return true;
    }

    private bool SameRegion(NavGrid grid, int a, int b)
    {
        if (regionGrid != grid || regionVersion != grid.version)
            Label(grid);
        return region[a] == region[b];
    }

    // Four neighbours are enough: a diagonal step needs both side cells open, so it never joins cells that
    // their sides do not.
    private void Label(NavGrid grid)
    {
        int w = grid.width, n = w * grid.depth;
        if (region.Length < n)
        {
            region = new int[n];
            floodQueue = new int[n];
        }
        Array.Fill(region, 0, 0, n);
        int label = 0;
        for (int start = 0; start < n; start++)
        {
            if (region[start] != 0 || !grid.IsWalkable(start % w, start / w))
                continue;
            label++;
            int head = 0, tail = 0;
            floodQueue[tail++] = start;
            region[start] = label;
            while (head < tail)
            {
                int c = floodQueue[head++];
                int cx = c % w, cz = c / w;
                Visit(grid, cx + 1, cz, label, ref tail);
                Visit(grid, cx - 1, cz, label, ref tail);
                Visit(grid, cx, cz + 1, label, ref tail);
                Visit(grid, cx, cz - 1, label, ref tail);
            }
        }
        regionGrid = grid;
        regionVersion = grid.version;
    }

    private void Visit(NavGrid grid, int x, int z, int label, ref int tail)
    {
        if (!grid.IsWalkable(x, z))
            return;
        int i = z * grid.width + x;
        if (region[i] != 0)
            return;
        region[i] = label;
        floodQueue[tail++] = i;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}
