using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A Catmull-Rom path through control points. The first and last control points only shape the
/// ends: the path runs from the second point to the second-to-last (so pass c0, c0, c1 ... cn, cn
/// to pass through every point).
/// </summary>
public sealed class Spline
{
    private const int SamplesPerSegment = 16;
    private readonly Vector3[] points;
    private readonly float[] arcTable;

    /// <param name="controlPoints">At least two points; with fewer than four the ends are repeated.</param>
    /// <param name="constantSpeed">True: progress is spread by distance along the path; false: evenly per segment.</param>
    public Spline(IReadOnlyList<Vector3> controlPoints, bool constantSpeed = true)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < 2)
            throw new ArgumentException("A spline needs at least two control points.", nameof(controlPoints));
        var list = new List<Vector3>(controlPoints);
        while (list.Count < 4)
        {
            list.Insert(0, list[0]);
            if (list.Count < 4)
                list.Add(list[^1]);
        }
        points = list.ToArray();
        this.constantSpeed = constantSpeed;
        arcTable = new float[segmentCount * SamplesPerSegment + 1];
        Vector3 previous = SegmentPoint(0, 0f);
        for (int i = 1; i < arcTable.Length; i++)
        {
            int segment = (i - 1) / SamplesPerSegment;
            float local = (float)(i - segment * SamplesPerSegment) / SamplesPerSegment;
            Vector3 p = SegmentPoint(segment, local);
            arcTable[i] = arcTable[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public bool constantSpeed { get; }

    /// <summary>The number of curve segments (control points minus three).</summary>
    public int segmentCount => points.Length - 3;

    /// <summary>The path's length (measured on a fine polyline).</summary>
    public float length => arcTable[^1];

    /// <summary>The control points.</summary>
    public IReadOnlyList<Vector3> controlPoints => points;

    /// <summary>The point at progress <paramref name="t"/> (0 = start, 1 = end).</summary>
    public Vector3 Point(float t)
    {
        (int segment, float local) = Locate(t);
        return SegmentPoint(segment, local);
    }

    /// <summary>The direction of travel at progress <paramref name="t"/> (not normalised; zero where the path stands still).</summary>
    public Vector3 Tangent(float t)
    {
        (int segment, float local) = Locate(t);
        Vector3 p0 = points[segment], p1 = points[segment + 1], p2 = points[segment + 2], p3 = points[segment + 3];
        float u = local, u2 = u * u;
        return 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * u2);
    }

    private (int segment, float local) Locate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (!constantSpeed || length <= 0f)
        {
            float s = t * segmentCount;
            int segment = Math.Min((int)s, segmentCount - 1);
            return (segment, s - segment);
        }
        float target = t * length;
        int lo = 0, hi = arcTable.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (arcTable[mid] < target)
                lo = mid;
            else
                hi = mid;
        }
        float span = arcTable[hi] - arcTable[lo];
        float sample = lo + (span > 0f ? (target - arcTable[lo]) / span : 0f);
        float along = sample / SamplesPerSegment;
        int seg = Math.Min((int)along, segmentCount - 1);
        return (seg, along - seg);
    }

    private Vector3 SegmentPoint(int segment, float u)
    {
        Vector3 p0 = points[segment], p1 = points[segment + 1], p2 = points[segment + 2], p3 = points[segment + 3];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }
}
