using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The ray and sphere queries of the physics world.</summary>
public sealed partial class PhysicsWorld
{
    private struct OverlapVisitor : IColliderVisitor
    {
        public PhysicsWorld physics;
        public Vector3 center;
        public float radius;
        public int mask;
        public QueryTriggerInteraction triggers;
        public Collider[]? results;
        public int count;
        public int found;

        public bool Visit(Collider c)
        {
            if (!physics.Accepts(c, mask, triggers) || !Geometry.OverlapsSphere(c.syncedShape, center, radius))
                return true;
            found++;
            if (results is not null && count < results.Length)
                results[count++] = c;
            return true;
        }
    }

    /// <summary>Writes the colliders touching the sphere into <paramref name="results"/> (in collider order) and returns how many; more than fit are dropped.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncOncePerFrame();
        var v = new OverlapVisitor { physics = this, center = center, radius = radius, mask = layerMask, triggers = triggers, results = results };
        var r = new Vector3(radius);
        ForEachNear(center - r, center + r, ref v);
        SortById(results, v.count);
        return v.count;
    }

    /// <summary>The colliders touching the sphere, in collider order, as a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        SyncOncePerFrame();
        var count = new OverlapVisitor { physics = this, center = center, radius = radius, mask = layerMask, triggers = triggers };
        var r = new Vector3(radius);
        ForEachNear(center - r, center + r, ref count);
        var results = new Collider[count.found];
        var fill = new OverlapVisitor { physics = this, center = center, radius = radius, mask = layerMask, triggers = triggers, results = results };
        ForEachNear(center - r, center + r, ref fill);
        SortById(results, fill.count);
        return results;
    }

    private static void SortById(Collider[] items, int count)
    {
        // Insertion sort: result sets are small, and this keeps the order the same run after run.
        for (int i = 1; i < count; i++)
        {
            Collider c = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].physicsId > c.physicsId)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = c;
        }
    }

    private struct RayVisitor : IColliderVisitor
    {
        public PhysicsWorld physics;
        public Vector3 origin, direction;
        public float maxDistance;
        public int mask;
        public QueryTriggerInteraction triggers;
        public RaycastHit[] buffer;
        public int count;

        public bool Visit(Collider c)
        {
            if (!physics.Accepts(c, mask, triggers))
                return true;
            if (!Geometry.Raycast(c.syncedShape, origin, direction, maxDistance, out float d, out Vector3 n))
                return true;
            var hit = new RaycastHit { point = origin + direction * d, normal = n, distance = d, collider = c };
            // Keep the nearest hits, sorted, as many as the buffer holds.
            if (count == buffer.Length && d >= buffer[count - 1].distance)
                return true;
            int i = count < buffer.Length ? count++ : count - 1;
            while (i > 0 && buffer[i - 1].distance > d)
            {
                buffer[i] = buffer[i - 1];
                i--;
            }
            buffer[i] = hit;
            return true;
        }
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = Cast(origin, direction, closest, maxDistance, layerMask, triggers);
        hit = n > 0 ? closest[0] : default;
        closest[0] = default;
        return n > 0;
    }

    /// <summary>Writes the hits along the ray into <paramref name="results"/>, nearest first, and returns how many: the nearest ones when more lie on the ray than fit.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Cast(origin, direction, results, maxDistance, layerMask, triggers);
    }

    private int Cast(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0 || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
            return 0;
        SyncOncePerFrame();
        Vector3 dir = Vector3.Normalize(direction);
        // An endless ray is cut at a long but finite reach so the cells it crosses can be walked.
        float reach = float.IsPositiveInfinity(maxDistance) ? 10_000f : maxDistance;
        var v = new RayVisitor { physics = this, origin = origin, direction = dir, maxDistance = reach, mask = layerMask, triggers = triggers, buffer = results };
        int s = ++stamp;
        for (int i = 0; i < oversized.Count; i++)
        {
            Collider c = colliders[oversized[i]]!;
            c.queryStamp = s;
            v.Visit(c);
        }
        // Walk the ground-plane cells the ray crosses, in order (a 2D grid traversal); once the buffer is full and
        // the next cell starts beyond its farthest hit, nothing nearer can follow.
        int cx = Cell(origin.X), cz = Cell(origin.Z);
        int stepX = dir.X > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float ax = MathF.Abs(dir.X), az = MathF.Abs(dir.Z);
        float tDeltaX = ax > 1e-9f ? CellSize / ax : float.PositiveInfinity;
        float tDeltaZ = az > 1e-9f ? CellSize / az : float.PositiveInfinity;
        float nextX = (dir.X > 0f ? (cx + 1) * CellSize - origin.X : origin.X - cx * CellSize);
        float nextZ = (dir.Z > 0f ? (cz + 1) * CellSize - origin.Z : origin.Z - cz * CellSize);
        float tMaxX = ax > 1e-9f ? nextX / ax : float.PositiveInfinity;
        float tMaxZ = az > 1e-9f ? nextZ / az : float.PositiveInfinity;
        float tCell = 0f;
        while (tCell <= reach)
        {
            if (v.count == results.Length && tCell > results[v.count - 1].distance)
                break;
            if (cells.TryGetValue(Key(cx, cz), out List<int>? list))
            {
                for (int k = 0; k < list.Count; k++)
                {
                    Collider c = colliders[list[k]]!;
                    if (c.queryStamp == s)
                        continue;
                    c.queryStamp = s;
                    v.Visit(c);
                }
            }
            if (tMaxX < tMaxZ)
            {
                tCell = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
            }
            else
            {
                tCell = tMaxZ;
                tMaxZ += tDeltaZ;
                cz += stepZ;
            }
            if (float.IsPositiveInfinity(tCell))
                break;
        }
        return v.count;
    }
}
