using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// The walkable area: a grid of cells over the ground, with cells under obstacles (grown by the agent radius)
/// blocked. Obstacles add to a cell's block count and take it away again, so blockers can switch on and off.
/// </summary>
public sealed class NavGrid
{
    private readonly int[] blocks;

    public NavGrid(Vector3 min, Vector3 max, float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be more than 0.");
        this.cellSize = cellSize;
        this.agentRadius = MathF.Max(0f, agentRadius);
        origin = new Vector3(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Min(min.Z, max.Z));
        width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.X - min.X) / cellSize));
        depth = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.Z - min.Z) / cellSize));
        height = origin.Y;
        blocks = new int[width * depth];
    }

    public Vector3 origin { get; }
    public float cellSize { get; }
    public float agentRadius { get; }
    public int width { get; }
    public int depth { get; }

    /// <summary>The ground height paths lie at.</summary>
    public float height { get; }

    /// <summary>Goes up whenever cells are blocked or opened, so agents know to plan again.</summary>
    public int version { get; private set; }

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && blocks[z * width + x] == 0;

    public (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - origin.X) / cellSize), (int)MathF.Floor((p.Z - origin.Z) / cellSize));

    public Vector3 CenterOf(int x, int z) => new(origin.X + (x + 0.5f) * cellSize, height, origin.Z + (z + 0.5f) * cellSize);

    /// <summary>Whether a point lies over the baked area at all, walkable or blocked.</summary>
    public bool InGrid(Vector3 p)
    {
        (int x, int z) = CellOf(p);
        return InGrid(x, z);
    }

    public bool IsWalkable(Vector3 p)
    {
        (int x, int z) = CellOf(p);
        return IsWalkable(x, z);
    }

    /// <summary>Blocks (<paramref name="amount"/> 1) or opens (-1) the cells a ground-plane box covers, grown by the agent radius.</summary>
    internal void Mark(Vector3 min, Vector3 max, int amount)
    {
        (int x0, int z0) = CellOf(min - new Vector3(agentRadius));
        (int x1, int z1) = CellOf(max + new Vector3(agentRadius));
        for (int z = Math.Max(0, z0); z <= Math.Min(depth - 1, z1); z++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
                blocks[z * width + x] = Math.Max(0, blocks[z * width + x] + amount);
        }
        version++;
    }

    /// <summary>The walkable cell nearest to <paramref name="p"/> (searching outwards ring by ring), or false when there is none near.</summary>
    public bool TryNearestWalkable(Vector3 p, out int cx, out int cz, int maxRings = 64)
    {
        (int x, int z) = CellOf(p);
        x = Math.Clamp(x, 0, width - 1);
        z = Math.Clamp(z, 0, depth - 1);
        for (int r = 0; r <= maxRings; r++)
        {
            float best = float.PositiveInfinity;
            cx = cz = -1;
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || !IsWalkable(x + dx, z + dz))
                        continue;
                    float d = Vector3.DistanceSquared(CenterOf(x + dx, z + dz), p with { Y = height });
                    if (d < best)
                    {
                        best = d;
                        cx = x + dx;
                        cz = z + dz;
                    }
                }
            }
            if (cx >= 0)
                return true;
        }
        cx = cz = -1;
        return false;
    }

    /// <summary>True when a straight walk from <paramref name="a"/> to <paramref name="b"/> stays on walkable cells.</summary>
    public bool IsClearLine(Vector3 a, Vector3 b)
    {
        // Soldiers ask this of their moving goals every step; in the open the box round the line is clear, and
        // every point the walk below would test lies in that box.
        if (IsClearBox(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z)))
            return true;
        float dist = Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
        int steps = Math.Max(1, (int)MathF.Ceiling(dist / (cellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            if (!IsWalkable(Vector3.Lerp(a, b, (float)i / steps)))
                return false;
        }
        return true;
    }

    // A point on the line may round a few units in the last place past its ends: the box is grown by a
    // millimetre and a millionth of the distance from the origin.
    private static float Slack(float v) => 1e-3f + 1e-6f * MathF.Abs(v);

    private int[] blockedSums = [];
    private int sumsVersion = -1;

    /// <summary>True when every cell the ground box touches (grown by its slack) is in the grid and open.</summary>
    private bool IsClearBox(float minX, float minZ, float maxX, float maxZ)
    {
        (int x0, int z0) = CellOf(new Vector3(minX - Slack(minX), 0f, minZ - Slack(minZ)));
        (int x1, int z1) = CellOf(new Vector3(maxX + Slack(maxX), 0f, maxZ + Slack(maxZ)));
        if (!InGrid(x0, z0) || !InGrid(x1, z1))
            return false;
        if (sumsVersion != version)
            CountBlocked();
        int w = width + 1;
        int blocked = blockedSums[(z1 + 1) * w + x1 + 1] - blockedSums[z0 * w + x1 + 1] - blockedSums[(z1 + 1) * w + x0] + blockedSums[z0 * w + x0];
        return blocked == 0;
    }

    // A summed-area table of blocked cells: entry (x, z) counts the blocked cells left of x and below z.
    private void CountBlocked()
    {
        int w = width + 1;
        if (blockedSums.Length != w * (depth + 1))
            blockedSums = new int[w * (depth + 1)];
        for (int z = 0; z < depth; z++)
        {
            int row = 0;
            for (int x = 0; x < width; x++)
            {
                row += blocks[z * width + x] > 0 ? 1 : 0;
                blockedSums[(z + 1) * w + x + 1] = blockedSums[z * w + x + 1] + row;
            }
        }
        sumsVersion = version;
    }
}
