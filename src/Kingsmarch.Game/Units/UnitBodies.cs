using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Shots against units without colliders: each such unit is an upright capsule (<see cref="Unit.bodyRadius"/>,
/// <see cref="Unit.bodyHeight"/>) looked up through the same lists and ground grids target selection uses, so a
/// thousand soldiers cost the physics world nothing. Units with colliders are left to the physics queries.
/// </summary>
internal static class UnitBodies
{
    // One buffer for every query: shots scan one at a time, in the physics step.
    [ThreadStatic] private static Unit[]? near;

    private static Unit[] Near => near ??= new Unit[512];

    internal static void PrepareBuffer() => _ = Near;

    /// <summary>
    /// The nearest body of a unit <paramref name="shooter"/> may hurt that the segment from
    /// <paramref name="origin"/> along the unit vector <paramref name="direction"/> crosses within
    /// <paramref name="length"/>; <paramref name="distance"/> is how far along the segment it was met.
    /// </summary>
    public static Unit? Raycast(Unit? shooter, Vector3 origin, Vector3 direction, float length, out float distance)
    {
        distance = float.PositiveInfinity;
        if (GameController.instance is not { } gc)
            return null;
        Vector3 mid = origin + direction * (length * 0.5f);
        Unit[] found = Near;
        int n = gc.UnitsNearShot(shooter, mid, length * 0.5f + 1f, found);
        Unit? best = null;
        for (int i = 0; i < n; i++)
        {
            Unit u = found[i];
            if (!Hittable(shooter, u))
                continue;
            if (SegmentMeetsBody(u, origin, direction, length, out float t) && t < distance)
            {
                distance = t;
                best = u;
            }
        }
        Array.Clear(found, 0, n);
        return best;
    }

    /// <summary>Fills <paramref name="into"/> with the units <paramref name="shooter"/> may hurt whose bodies the sphere touches; returns how many.</summary>
    public static int Overlap(Unit? shooter, Vector3 center, float radius, Unit[] into)
    {
        if (GameController.instance is not { } gc)
            return 0;
        Unit[] found = Near;
        int n = gc.UnitsNearShot(shooter, center, radius + 1f, found);
        int count = 0;
        for (int i = 0; i < n && count < into.Length; i++)
        {
            Unit u = found[i];
            if (Hittable(shooter, u) && SphereMeetsBody(u, center, radius))
                into[count++] = u;
        }
        Array.Clear(found, 0, n);
        return count;
    }

    private static bool Hittable(Unit? shooter, Unit u) =>
        !u.hasOwnCollider && u != shooter && !u.IsDead() && EngineObject.IsAlive(u) && u.army != shooter?.army;

    /// <summary>The body's axis: the capsule's two sphere centres, the radius up from the feet and down from the top.</summary>
    private static void Axis(Unit u, out Vector3 bottom, out Vector3 top, out float r)
    {
        r = u.bodyRadius;
        Vector3 feet = u.transform.position;
        float h = MathF.Max(u.bodyHeight, 2f * r);
        bottom = feet + new Vector3(0f, r, 0f);
        top = feet + new Vector3(0f, h - r, 0f);
    }

    internal static bool SphereMeetsBody(Unit u, Vector3 center, float radius)
    {
        Axis(u, out Vector3 bottom, out Vector3 top, out float r);
        float y = Math.Clamp(center.Y, bottom.Y, top.Y);
        Vector3 closest = new(bottom.X, y, bottom.Z);
        float reach = radius + r;
        return Vector3.DistanceSquared(center, closest) <= reach * reach;
    }

    /// <summary>
    /// Whether the segment passes within the body's radius of its axis; <paramref name="t"/> is the distance
    /// along the segment of the closest approach (close enough to the surface for placing an impact).
    /// </summary>
    internal static bool SegmentMeetsBody(Unit u, Vector3 origin, Vector3 direction, float length, out float t)
    {
        Axis(u, out Vector3 bottom, out Vector3 top, out float r);
        ClosestOnSegments(origin, direction * length, bottom, top - bottom, out float s, out float v);
        Vector3 onShot = origin + direction * (length * s);
        Vector3 onAxis = bottom + (top - bottom) * v;
        t = length * s;
        return Vector3.DistanceSquared(onShot, onAxis) <= r * r;
    }

    // Closest points of the segments p + s d1 and q + v d2 (s, v in [0, 1]), the usual clamped solution.
    private static void ClosestOnSegments(Vector3 p, Vector3 d1, Vector3 q, Vector3 d2, out float s, out float v)
    {
        Vector3 w = p - q;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, w);
        if (a <= 1e-12f && e <= 1e-12f)
        {
            s = v = 0f;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            v = Math.Clamp(f / e, 0f, 1f);
            return;
        }
        float c = Vector3.Dot(d1, w);
        if (e <= 1e-12f)
        {
            v = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
            return;
        }
        float b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
        v = (b * s + f) / e;
        if (v < 0f)
        {
            v = 0f;
            s = Math.Clamp(-c / a, 0f, 1f);
        }
        else if (v > 1f)
        {
            v = 1f;
            s = Math.Clamp((b - c) / a, 0f, 1f);
        }
    }
}
