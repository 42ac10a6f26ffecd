using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// The world's physics: colliders in a spatial hash on the ground plane, ray and sphere queries, trigger
/// contacts each physics step, and the character controllers' moves.
/// </summary>
/// <remarks>
/// Colliders follow their transforms at every physics step and before the first query of each frame; call
/// <see cref="SyncTransforms"/> to see moves made since within the same frame. Default queries cover every
/// layer (<see cref="DefaultRaycastLayers"/>) and hit triggers (<see cref="queriesHitTriggers"/>). Queries
/// allocate nothing except <see cref="OverlapSphere(Vector3, float, int, QueryTriggerInteraction)"/>, which returns a new array.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int DefaultRaycastLayers = ~0;

    /// <summary>Width of a spatial-hash cell in world units.</summary>
    public const float CellSize = 4f;

    /// <summary>Colliders spanning more cells than this are kept in one list tested by every query.</summary>
    private const int OversizedCells = 256;

    private readonly World world;
    private Collider?[] colliders = new Collider?[256];

    /// <summary>Moves on whenever a transform changes parent or a rigid body comes or goes: colliders' bodies are looked up again.</summary>
    internal int bodyStamp;
    private readonly Stack<int> freeIds = new();
    private int idCount;
    private readonly Dictionary<long, List<int>> cells = new();
    private readonly Stack<List<int>> spareLists = new();
    private readonly List<int> oversized = new();
    private int stamp;
    private int syncedFrame = -1;
    private readonly TriggerContacts triggers;
    private readonly RaycastHit[] closest = new RaycastHit[1];

    internal PhysicsWorld(World world)
    {
        this.world = world;
        triggers = new TriggerContacts(this);
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Downward acceleration for character controllers, in units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders.</summary>
    public int colliderCount { get; private set; }

    internal Collider? ColliderAt(int id) => colliders[id];

    internal int idLimit => idCount;

    internal void Add(Collider c)
    {
        if (c.physicsId >= 0)
            return;
        int id = freeIds.Count > 0 ? freeIds.Pop() : idCount++;
        if (id >= colliders.Length)
            Array.Resize(ref colliders, colliders.Length * 2);
        colliders[id] = c;
        c.physicsId = id;
        colliderCount++;
        Place(c);
    }

    internal void Remove(Collider c)
    {
        int id = c.physicsId;
        if (id < 0)
            return;
        triggers.Forget(c);
        Unplace(c);
        colliders[id] = null;
        c.physicsId = -1;
        freeIds.Push(id);
        colliderCount--;
    }

    /// <summary>Brings every collider's box and place in the hash up to date (moves and shape changes alike).</summary>
    public void SyncTransforms()
    {
        // Shape fields (radius, size ...) are plain fields, so every box is recomputed, not only moved ones;
        // the hash itself is touched only when a collider changes cells.
        for (int i = 0; i < idCount; i++)
        {
            Collider? c = colliders[i];
            if (c is not null)
                Place(c);
        }
        syncedFrame = world.clock.frameCount;
    }

    private void SyncOncePerFrame()
    {
        if (syncedFrame != world.clock.frameCount)
            SyncTransforms();
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static bool Finite(Bounds b) =>
        float.IsFinite(b.min.X) && float.IsFinite(b.min.Z) && float.IsFinite(b.max.X) && float.IsFinite(b.max.Z);

    /// <summary>Cells are counted within this many of the origin; anything further (or not a number) sits at the edge.</summary>
    private const float CellLimit = 1 << 22;

    // Any float maps to a cell: far or infinite coordinates clamp to the edge, NaN to the middle.
    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return float.IsNaN(c) ? 0 : (int)Math.Clamp(c, -CellLimit, CellLimit);
    }

    private void Place(Collider c)
    {
        c.syncedShape = c.GetShape();
        Bounds b = Geometry.BoundsOf(c.syncedShape);
        c.worldBounds = b;
        int minX = Cell(b.min.X), maxX = Cell(b.max.X), minZ = Cell(b.min.Z), maxZ = Cell(b.max.Z);
        // A shape that is not finite everywhere is tested by every query rather than hashed.
        bool big = (long)(maxX - minX + 1) * (maxZ - minZ + 1) > OversizedCells || !Finite(b);
        if (c.physicsId >= 0 && IsPlaced(c) && big == c.oversized && (big || (minX == c.cellMinX && maxX == c.cellMaxX && minZ == c.cellMinZ && maxZ == c.cellMaxZ)))
            return;
        Unplace(c);
        c.oversized = big;
        (c.cellMinX, c.cellMaxX, c.cellMinZ, c.cellMaxZ) = (minX, maxX, minZ, maxZ);
        if (big)
        {
            oversized.Add(c.physicsId);
            return;
        }
        for (int x = minX; x <= maxX; x++)
        {
            for (int z = minZ; z <= maxZ; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out List<int>? list))
                    cells[key] = list = spareLists.Count > 0 ? spareLists.Pop() : new List<int>(4);
                list.Add(c.physicsId);
            }
        }
        c.placed = true;
    }

    private static bool IsPlaced(Collider c) => c.placed || c.oversized;

    private void Unplace(Collider c)
    {
        if (c.oversized)
        {
            oversized.Remove(c.physicsId);
            c.oversized = false;
            return;
        }
        if (!c.placed)
            return;
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
        {
            for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out List<int>? list))
                    continue;
                list.Remove(c.physicsId);
                if (list.Count == 0)
                {
                    cells.Remove(key);
                    spareLists.Push(list);
                }
            }
        }
        c.placed = false;
    }

    private bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0)
            return false;
        if (c.isTrigger)
            return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return true;
    }

    /// <summary>Like <see cref="ForEachNear"/>, after bringing moved colliders up to date for this frame.</summary>
    internal void ForEachNearAfterSync<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        SyncOncePerFrame();
        ForEachNear(min, max, ref visitor);
    }

    /// <summary>Visits each collider whose box may touch the box from <paramref name="min"/> to <paramref name="max"/>, once.</summary>
    internal void ForEachNear<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IColliderVisitor
    {
        int s = ++stamp;
        for (int i = 0; i < oversized.Count; i++)
        {
            Collider c = colliders[oversized[i]]!;
            if (c.queryStamp == s)
                continue;
            c.queryStamp = s;
            if (Touches(c.worldBounds, min, max) && !visitor.Visit(c))
                return;
        }
        int minX = Cell(min.X), maxX = Cell(max.X), minZ = Cell(min.Z), maxZ = Cell(max.Z);
        // A query wider than the hash holds walks the colliders instead of empty cells.
        if ((long)(maxX - minX + 1) * (maxZ - minZ + 1) > cells.Count + OversizedCells)
        {
            for (int id = 0; id < idLimit; id++)
            {
                Collider? c = colliders[id];
                if (c is null || !c.placed || c.queryStamp == s)
                    continue;
                c.queryStamp = s;
                if (Touches(c.worldBounds, min, max) && !visitor.Visit(c))
                    return;
            }
            return;
        }
        for (int x = minX; x <= maxX; x++)
        {
            for (int z = minZ; z <= maxZ; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out List<int>? list))
                    continue;
                for (int k = 0; k < list.Count; k++)
                {
                    Collider c = colliders[list[k]]!;
                    if (c.queryStamp == s)
                        continue;
                    c.queryStamp = s;
                    if (Touches(c.worldBounds, min, max) && !visitor.Visit(c))
                        return;
                }
            }
        }
    }

    private static bool Touches(Bounds b, Vector3 min, Vector3 max)
    {
        Vector3 bmin = b.min, bmax = b.max;
        return bmin.X <= max.X && bmax.X >= min.X && bmin.Y <= max.Y && bmax.Y >= min.Y && bmin.Z <= max.Z && bmax.Z >= min.Z;
    }

    /// <summary>Runs one physics step: syncs colliders, then finds trigger contacts and reports their changes.</summary>
    internal void Step()
    {
        SyncTransforms();
        triggers.Step();
    }
}

/// <summary>Called for each collider a broad-phase walk finds; return false to stop.</summary>
internal interface IColliderVisitor
{
    bool Visit(Collider c);
}
