/*
 * Simulates a two-sided battle over parallel arrays indexed by unit and reports what a living unit
 * costs per frame. Each frame counts the living into grid cells, sorts their indices by cell, then
 * lets each unit in turn look for an enemy through that grid and march, approach or strike. The
 * grid has to be rebuilt before the units act, since the search reads the cell table and the
 * sorted indices. Only frames after the first death enter the average, and the run ends when a
 * side is gone or the frame limit is reached.
 */
using System.Diagnostics;

namespace Kingsmarch.Bench;

/// <summary>
/// The core of a battle's work as a plain struct-of-arrays loop, to measure the game's battle against: two
/// sides laid out as the battle benchmark lays them out, each unit finding the nearest enemy in sight through a
/// grid, walking to it and striking it once a period. No trees, animation, avoidance or drawing.
/// </summary>
internal static class SoaBattleBaseline
{
    private const float Frame = 0.02f, Cell = 4f, Sight = 9f, Reach = 1.6f, Speed = 5.5f, Damage = 20f, Health = 100f, Period = 1f;

    /// <summary>Nanoseconds per living unit per frame over the frames after the first death, and those frames.</summary>
    public static (double nsPerUnitFrame, int frames, int blueLeft, int redLeft) Run(int perSide)
    {
        int n = perSide * 2;
        var x = new float[n];
        var z = new float[n];
        var hp = new float[n];
        var nextStrike = new float[n];
        var blue = new bool[n];
        // Both sides share this width: 200 a side gives 20 columns and 10 rows.
        int columns = Math.Max(4, (int)MathF.Ceiling(MathF.Sqrt(perSide * 2f)));
        for (int i = 0; i < n; i++)
        {
            int k = i % perSide;
            blue[i] = i < perSide;
            x[i] = (k % columns - columns / 2f) * 1.4f;
            // Blue behind z = 4 marching towards -z; red from z = -30 back.
            z[i] = blue[i] ? 4f + k / columns * 1.4f : -30f - k / columns * 1.4f;
            hp[i] = Health;
        }
        // The grid's corner lies beyond the starting ranks; for 200 a side it is (-37, -64), with
        // 20 by 29 cells.
        float minX = -columns * 1.4f - Sight, minZ = -30f - perSide / columns * 1.4f - 20f;
        int gw = (int)((columns * 2.8f + 2 * Sight) / Cell) + 2, gd = (int)((perSide / columns * 2.8f + 80f) / Cell) + 2;
        var cellStart = new int[gw * gd + 1];
        var cellFill = new int[gw * gd];
        var sorted = new int[n];
        var cellOf = new int[n];

        long unitFrames = 0, totalTicks = 0;
        int frames = 0;
        bool fighting = false;
        float time = 0f;
        // At most 3,000 frames, which is 60 simulated seconds.
        for (int frame = 0; frame < 60 * 50; frame++, time += Frame)
        {
            long started = Stopwatch.GetTimestamp();
            // The grid, counted into one table.
            Array.Clear(cellFill);
            int living = 0, blueLiving = 0;
            for (int i = 0; i < n; i++)
            {
                if (hp[i] <= 0f)
                {
                    // Keeps the dead out of the sorted table below.
                    cellOf[i] = -1;
                    continue;
                }
                living++;
                blueLiving += blue[i] ? 1 : 0;
                int c = CellOf(x[i], z[i], minX, minZ, gw, gd);
                cellOf[i] = c;
                cellFill[c]++;
            }
            // Leaves before the clock is read, so this partial frame is not counted.
            if (blueLiving == 0 || blueLiving == living)
                break;
            // Running sum: counts 2, 0, 3 become starts 0, 2, 2 with 5 as the end. The counts are
            // then replaced by write positions for the next loop.
            int at = 0;
            for (int c = 0; c < cellFill.Length; c++)
            {
                cellStart[c] = at;
                at += cellFill[c];
                cellFill[c] = cellStart[c];
            }
            // The extra last entry lets the last cell read its end as cellStart[c + 1].
            cellStart[^1] = at;
            for (int i = 0; i < n; i++)
            {
                if (cellOf[i] >= 0)
                    sorted[cellFill[cellOf[i]]++] = i;
            }
            int deadBefore = n - living;
            // Units act in index order on live arrays, so later ones see earlier moves and deaths
            // from this frame, while the grid keeps the positions from its start.
            for (int i = 0; i < n; i++)
            {
                if (hp[i] <= 0f)
                    continue;
                int target = Nearest(i, x, z, hp, blue, cellOf[i], gw, gd, cellStart, sorted);
                if (target < 0)
                {
                    // Nothing in sight: blue marches on, red holds its ground.
                    if (blue[i])
                        z[i] -= Speed * Frame;
                    continue;
                }
                float dx = x[target] - x[i], dz = z[target] - z[i];
                float d = MathF.Sqrt(dx * dx + dz * dz);
                if (d > Reach)
                {
                    // A fraction of the way to the target, stopping no nearer than 1.44. Beyond a
                    // reach of 1.6 the gap left is over 0.16, so with these constants the 0.11
                    // frame step decides.
                    float step = MathF.Min(Speed * Frame, d - Reach * 0.9f) / d;
                    x[i] += dx * step;
                    z[i] += dz * step;
                }
                else if (time >= nextStrike[i])
                {
                    // The first strike lands as soon as a target is in reach, since the array
                    // starts at zero; five strikes fell a unit.
                    nextStrike[i] = time + Period;
                    hp[target] -= Damage;
                }
            }
            long elapsed = Stopwatch.GetTimestamp() - started;
            // Stays true once set, which leaves the opening march out of the timing.
            fighting |= deadBefore > 0;
            if (fighting)
            {
                unitFrames += living;
                frames++;
                totalTicks += elapsed;
            }
        }
        int blueLeft = 0, redLeft = 0;
        for (int i = 0; i < n; i++)
        {
            if (hp[i] > 0f)
            {
                if (blue[i])
                    blueLeft++;
                else
                    redLeft++;
            }
        }
        // Stopwatch ticks become nanoseconds here; a run without a counted frame gives 0.
        double ns = unitFrames == 0 ? 0 : totalTicks * (1e9 / Stopwatch.Frequency) / unitFrames;
        return (ns, frames, blueLeft, redLeft);
    }

    private static int CellOf(float x, float z, float minX, float minZ, int gw, int gd)
    {
        // Clamping puts units outside the grid into its edge cells, so the index is always valid.
        int cx = Math.Clamp((int)((x - minX) / Cell), 0, gw - 1);
        int cz = Math.Clamp((int)((z - minZ) / Cell), 0, gd - 1);
        return cz * gw + cx;
    }

    private static int Nearest(int i, float[] x, float[] z, float[] hp, bool[] blue, int cell, int gw, int gd, int[] cellStart, int[] sorted)
    {
        // Undoes CellOf's index. Sight of 9 over cells of 4 rounds up to 3, so up to 7 by 7 cells
        // are searched.
        int cx = cell % gw, cz = cell / gw, reach = (int)MathF.Ceiling(Sight / Cell);
        int best = -1;
        // Starting at the squared sight makes one comparison test both range and nearness; an
        // enemy at exactly 9 is not seen, and a tie keeps the first found.
        float bestD = Sight * Sight;
        for (int gz = Math.Max(0, cz - reach); gz <= Math.Min(gd - 1, cz + reach); gz++)
        {
            for (int gx = Math.Max(0, cx - reach); gx <= Math.Min(gw - 1, cx + reach); gx++)
            {
                int c = gz * gw + gx;
                for (int k = cellStart[c]; k < cellStart[c + 1]; k++)
                {
                    int j = sorted[k];
                    // The health test matters because a unit in the grid may have been killed
                    // earlier in the same frame.
                    if (blue[j] == blue[i] || hp[j] <= 0f)
                        continue;
                    float dx = x[j] - x[i], dz = z[j] - z[i];
                    float d = dx * dx + dz * dz;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = j;
                    }
                }
            }
        }
        return best;
    }
}
