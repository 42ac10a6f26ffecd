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
    /// <summary>
    /// The nearest body of a unit <paramref name="shooter"/> may hurt that the segment from
    /// <paramref name="origin"/> along the unit vector <paramref name="direction"/> crosses within
    /// <paramref name="length"/> in <paramref name="world"/>; <paramref name="distance"/> is how far along the segment it was met.
    /// </summary>
    public static Unit? Raycast(World world, Unit? shooter, Vector3 origin, Vector3 direction, float length, out float distance)
    {
        distance = float.PositiveInfinity;
        Vector3 mid = origin + direction * (length * 0.5f);
        // The world's buffer: shots scan one at a time, in the physics step.
        Unit[] found = WorldState.Of(world).bodiesNearRay;
        int n = LevelContext.Of(world).targets.UnitsNearShot(shooter, mid, length * 0.5f + 1f, found);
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
    public static int Overlap(World world, Unit? shooter, Vector3 center, float radius, Unit[] into)
    {
        // The world's buffer: shots scan one at a time, in the physics step.
        Unit[] found = WorldState.Of(world).bodiesNearRay;
        int n = LevelContext.Of(world).targets.UnitsNearShot(shooter, center, radius + 1f, found);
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
        MathEx.ClosestBetweenSegments(origin, origin + direction * length, bottom, top, out Vector3 onShot, out Vector3 onAxis);
        t = Vector3.Dot(onShot - origin, direction);
        return Vector3.DistanceSquared(onShot, onAxis) <= r * r;
    }
}
