using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A faster form of the list-order target search that returns exactly what <see cref="TargetRules.FirstInList"/>
/// returns: candidates are bucketed by ground cell, each bucket in list order, and a query keeps the lowest list
/// index that passes each pass's conditions among the cells its radius touches. Big units (measured to their
/// colliders) are always looked at.
/// </summary>
/// <remarks>
/// The buckets are rebuilt on the first query after a physics step and whenever the list changed (its length or
/// its last unit). Candidates that move between the build and a query are still found as long as they stay within
/// <see cref="MoveMargin"/> of where they were at the build; units walk far less than that in one step.
/// Each bucket keeps its candidates' list indices and ground positions side by side in flat arrays, so a query
/// passes over the far ones without touching their units: in a crowd most of a bucket is out of reach.
/// </remarks>
internal sealed class TargetGrid
{
    /// <summary>Lists this short are walked directly; bucketing does not pay below it.</summary>
    public const int LinearBelow = 48;

    /// <summary>How far a candidate may move between the build and a query of the same step.</summary>
    public const float MoveMargin = 1f;

    private const float MinCellSize = 4f;
    private const int MaxCells = 1 << 14;

    private List<Unit>? source;
    private int builtFrame = -1;
    private double builtFixedTime = double.NaN;
    private int builtCount = -1;
    private Unit? builtLast;

    private float cellSize = MinCellSize;
    private float originX, originZ;
    private int cellsX, cellsZ;
    // Bucket c holds entries cellStart[c] .. cellStart[c + 1] - 1, in list order.
    private int[] cellStart = new int[65];
    private int[] cellOf = new int[64];
    private float[] listX = new float[64];
    private float[] listZ = new float[64];
    private int[] entryIndex = new int[64];
    private float[] entryX = new float[64];
    private float[] entryZ = new float[64];
    private int[] bigUnits = new int[16];
    private int bigCount;

    public Unit? Find(List<Unit> candidates, Unit attacker, float radius, bool includeBuildings, float now, int frame, double fixedTime, RaycastHit[] hits)
    {
        if (candidates.Count < LinearBelow)
            return TargetRules.FirstInList(candidates, attacker, radius, includeBuildings, now, hits);
        if (!IsCurrent(candidates, frame, fixedTime))
            Build(candidates, frame, fixedTime);

        int best1 = int.MaxValue, best2 = int.MaxValue;
        for (int b = 0; b < bigCount; b++)
            Consider(candidates, bigUnits[b], attacker, radius, includeBuildings, now, hits, ref best1, ref best2);

        Vector3 p = attacker.transform.position;
        float reach = radius + MoveMargin;
        int x0 = RawCell(p.X - reach, originX), x1 = RawCell(p.X + reach, originX);
        int z0 = RawCell(p.Z - reach, originZ), z1 = RawCell(p.Z + reach, originZ);
        // Every bucketed candidate lay inside the grid at the build, so a reach wholly outside it finds none.
        if (x1 < 0 || z1 < 0 || x0 >= cellsX || z0 >= cellsZ)
            x1 = -1;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, cellsX - 1);
        z1 = Math.Min(z1, cellsZ - 1);
        // Further than this on the ground at the build, a candidate cannot be within the radius now.
        float far = reach * reach;
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cz * cellsX + cx;
                for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
                {
                    int i = entryIndex[k];
                    // Buckets run in list order, so nothing after the best first-pass index can win.
                    if (i >= best1)
                        break;
                    float dx = entryX[k] - p.X, dz = entryZ[k] - p.Z;
                    if (dx * dx + dz * dz <= far)
                        Consider(candidates, i, attacker, radius, includeBuildings, now, hits, ref best1, ref best2);
                }
            }
        }
        if (best1 != int.MaxValue)
            return candidates[best1];
        return best2 != int.MaxValue ? candidates[best2] : null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the candidates that may lie within <paramref name="reach"/> of
    /// <paramref name="p"/> on the ground (every big unit, and every unit of the cells the reach touches, or the
    /// whole list when it is short); returns how many, at most the buffer's length.
    /// </summary>
    public int Near(List<Unit> candidates, Vector3 p, float reach, int frame, double fixedTime, Unit[] into)
    {
        int count = 0;
        if (candidates.Count < LinearBelow)
        {
            for (int i = 0; i < candidates.Count && count < into.Length; i++)
                into[count++] = candidates[i];
            return count;
        }
        if (!IsCurrent(candidates, frame, fixedTime))
            Build(candidates, frame, fixedTime);
        for (int b = 0; b < bigCount && count < into.Length; b++)
            into[count++] = candidates[bigUnits[b]];
        reach += MoveMargin;
        int x0 = Math.Max(RawCell(p.X - reach, originX), 0), x1 = Math.Min(RawCell(p.X + reach, originX), cellsX - 1);
        int z0 = Math.Max(RawCell(p.Z - reach, originZ), 0), z1 = Math.Min(RawCell(p.Z + reach, originZ), cellsZ - 1);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cz * cellsX + cx;
                for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end && count < into.Length; k++)
                    into[count++] = candidates[entryIndex[k]];
            }
        }
        return count;
    }

    /// <summary>
    /// What <see cref="TargetRules.Nearest"/> finds, searched ring by ring of cells out from the attacker and
    /// stopped once a ring cannot hold anyone nearer than the best so far, so a crowd costs only the cells round
    /// its front.
    /// </summary>
    public Unit? Nearest(List<Unit> candidates, Unit attacker, BattleZone? hold, int frame, double fixedTime)
    {
        if (candidates.Count < LinearBelow)
            return TargetRules.Nearest(candidates, attacker, hold);
        if (!IsCurrent(candidates, frame, fixedTime))
            Build(candidates, frame, fixedTime);
        Vector3 p = attacker.transform.position;
        Unit? best = null;
        float bestSquared = float.MaxValue;
        for (int b = 0; b < bigCount; b++)
            ConsiderNearest(candidates[bigUnits[b]], attacker, hold, p, ref best, ref bestSquared);
        // The attacker's cell, or the grid's cell nearest it: no cell of ring r is nearer than r - 1 cells.
        int ax = CellX(p.X), az = CellZ(p.Z);
        // A hold keeps the search to the cells its circle touches: a group charging an army that is mostly
        // outside its hold would otherwise look at the whole army, once for each of its men.
        var circle = new HoldCircle(hold);
        int hx0 = 0, hx1 = cellsX - 1, hz0 = 0, hz1 = cellsZ - 1;
        if (hold is not null && !HoldCells(circle, out hx0, out hx1, out hz0, out hz1))
            return best;
        int rings = Math.Max(cellsX, cellsZ);
        for (int r = 0; r <= rings; r++)
        {
            float bound = MathF.Max(0f, (r - 1) * cellSize - MoveMargin);
            if (best is not null && bound * bound > bestSquared)
                break;
            int z0 = az - r, z1 = az + r, x0 = ax - r, x1 = ax + r;
            // This ring and every later one lie wholly round the hold's cells.
            if (x0 < hx0 && x1 > hx1 && z0 < hz0 && z1 > hz1)
                break;
            for (int cz = Math.Max(z0, hz0); cz <= Math.Min(z1, hz1); cz++)
            {
                if (cz == z0 || cz == z1)
                {
                    // The ring's first and last rows whole ...
                    for (int cx = Math.Max(x0, hx0); cx <= Math.Min(x1, hx1); cx++)
                        NearestInCell(candidates, cz * cellsX + cx, attacker, hold, circle, p, ref best, ref bestSquared);
                }
                else
                {
                    // ... and the rows between at their two ends.
                    if (x0 >= hx0)
                        NearestInCell(candidates, cz * cellsX + x0, attacker, hold, circle, p, ref best, ref bestSquared);
                    if (x1 <= hx1)
                        NearestInCell(candidates, cz * cellsX + x1, attacker, hold, circle, p, ref best, ref bestSquared);
                }
            }
        }
        return best;
    }

    // A hold's circle on the ground, widened by how far a candidate may have moved since the build: read from
    // the zone once a search, not once a cell.
    private readonly struct HoldCircle
    {
        public readonly float x, z, reach, reachSquared;

        public HoldCircle(BattleZone? hold)
        {
            if (hold is null)
            {
                reach = reachSquared = float.MaxValue;
                return;
            }
            Vector3 c = hold.transform.position;
            (x, z) = (c.X, c.Z);
            reach = hold.holdRadius + MoveMargin;
            reachSquared = reach * reach;
        }
    }

    private void NearestInCell(List<Unit> candidates, int cell, Unit attacker, BattleZone? hold, in HoldCircle circle, Vector3 p, ref Unit? best, ref float bestSquared)
    {
        if (cellStart[cell] == cellStart[cell + 1] || (hold is not null && SquaredDistanceToCell(cell, circle.x, circle.z) > circle.reachSquared))
            return;
        // A ring's corner cells lie further than its sides: one wholly beyond the best so far is passed over.
        float bestReach = best is null ? float.MaxValue : Widened(bestSquared);
        if (SquaredDistanceToCell(cell, p.X, p.Z) > bestReach)
            return;
        // The positions at the build rule out most of a crowded cell without touching its units: one that stood
        // further than the best so far plus a step's move cannot be nearer now, nor can one that stood outside
        // the hold by more than that.
        for (int k = cellStart[cell], end = cellStart[cell + 1]; k < end; k++)
        {
            float dx = entryX[k] - p.X, dz = entryZ[k] - p.Z;
            if (dx * dx + dz * dz > bestReach)
                continue;
            if (hold is not null)
            {
                float hx = entryX[k] - circle.x, hz = entryZ[k] - circle.z;
                if (hx * hx + hz * hz > circle.reachSquared)
                    continue;
            }
            Unit? before = best;
            ConsiderNearest(candidates[entryIndex[k]], attacker, hold, p, ref best, ref bestSquared);
            if (best != before)
                bestReach = Widened(bestSquared);
        }
    }

    // A squared distance grown by how far a candidate may have moved since the build.
    private static float Widened(float squared)
    {
        float d = MathF.Sqrt(squared) + MoveMargin;
        return d * d;
    }

    // How far a point lies from a cell's square on the ground, squared (0 inside it).
    private float SquaredDistanceToCell(int cell, float x, float z)
    {
        float x0 = originX + (cell % cellsX) * cellSize, z0 = originZ + (cell / cellsX) * cellSize;
        float dx = MathF.Max(0f, MathF.Max(x0 - x, x - (x0 + cellSize)));
        float dz = MathF.Max(0f, MathF.Max(z0 - z, z - (z0 + cellSize)));
        return dx * dx + dz * dz;
    }

    // The cells a hold's circle touches; false when it misses the grid.
    private bool HoldCells(in HoldCircle circle, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Max(RawCell(circle.x - circle.reach, originX), 0);
        x1 = Math.Min(RawCell(circle.x + circle.reach, originX), cellsX - 1);
        z0 = Math.Max(RawCell(circle.z - circle.reach, originZ), 0);
        z1 = Math.Min(RawCell(circle.z + circle.reach, originZ), cellsZ - 1);
        return x0 <= x1 && z0 <= z1;
    }

    private static void ConsiderNearest(Unit c, Unit attacker, BattleZone? hold, Vector3 p, ref Unit? best, ref float bestSquared)
    {
        if (c == attacker || c.IsDead() || c.army == attacker.army || !TargetRules.CanAttack(attacker, c))
            return;
        Vector3 q = c.transform.position;
        float dx = q.X - p.X, dz = q.Z - p.Z, squared = dx * dx + dz * dz;
        if (squared >= bestSquared || (hold is not null && !hold.Holds(q)))
            return;
        best = c;
        bestSquared = squared;
    }

    private static void Consider(List<Unit> candidates, int i, Unit attacker, float radius, bool includeBuildings, float now, RaycastHit[] hits, ref int best1, ref int best2)
    {
        if (i >= best1)
            return;
        Unit c = candidates[i];
        if (!TargetRules.Qualifies(attacker, c, radius, includeBuildings, hits))
            return;
        if (TargetRules.IsSpread(c, now))
            best1 = i;
        if (i < best2)
            best2 = i;
    }

    // A slow frame takes several physics steps; the agents walk in each, so a build from one step's callbacks
    // does not serve the next.
    private bool IsCurrent(List<Unit> candidates, int frame, double fixedTime) =>
        source == candidates && builtFrame == frame && builtFixedTime == fixedTime && builtCount == candidates.Count && builtLast == candidates[^1];

    private void Build(List<Unit> candidates, int frame, double fixedTime)
    {
        source = candidates;
        builtFrame = frame;
        builtFixedTime = fixedTime;
        builtCount = candidates.Count;
        builtLast = candidates[^1];
        int n = candidates.Count;
        if (cellOf.Length < n)
        {
            int size = Math.Max(n, cellOf.Length * 2);
            cellOf = new int[size];
            listX = new float[size];
            listZ = new float[size];
            entryIndex = new int[size];
            entryX = new float[size];
            entryZ = new float[size];
        }

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        bigCount = 0;
        for (int i = 0; i < n; i++)
        {
            Unit u = candidates[i];
            if (u.isBigUnit)
            {
                if (bigCount == bigUnits.Length)
                    Array.Resize(ref bigUnits, bigUnits.Length * 2);
                bigUnits[bigCount++] = i;
                cellOf[i] = -1;
                continue;
            }
            Vector3 p = u.transform.position;
            cellOf[i] = 0;
            listX[i] = p.X;
            listZ[i] = p.Z;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        if (minX > maxX)
        {
            minX = maxX = minZ = maxZ = 0f;
        }
        cellSize = MinCellSize;
        while (Cells(maxX - minX) * Cells(maxZ - minZ) > MaxCells)
            cellSize *= 2f;
        originX = minX;
        originZ = minZ;
        cellsX = Cells(maxX - minX);
        cellsZ = Cells(maxZ - minZ);
        int cells = cellsX * cellsZ;
        if (cellStart.Length < cells + 1)
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);

        // A counting sort by cell: each bucket stays in list order, its positions beside its indices.
        for (int i = 0; i < n; i++)
        {
            if (cellOf[i] < 0)
                continue;
            int cell = CellZ(listZ[i]) * cellsX + CellX(listX[i]);
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int c = 0; c < cells; c++)
            cellStart[c + 1] += cellStart[c];
        // Placing moves each bucket's start to its end; shifting by one puts the starts back.
        for (int i = 0; i < n; i++)
        {
            int cell = cellOf[i];
            if (cell < 0)
                continue;
            int k = cellStart[cell]++;
            entryIndex[k] = i;
            entryX[k] = listX[i];
            entryZ[k] = listZ[i];
        }
        for (int c = cells; c > 0; c--)
            cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
    }

    private int Cells(float span) => (int)(span / cellSize) + 1;

    private int RawCell(float v, float origin)
    {
        float c = MathF.Floor((v - origin) / cellSize);
        return c < -1f ? -1 : c > cellsX + cellsZ ? cellsX + cellsZ : (int)c;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - originX) / cellSize), 0, cellsX - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - originZ) / cellSize), 0, cellsZ - 1);
}
