using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Blocks the walkable area under a box while enabled (walls, a closed gate's block); switching it off opens the way again.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    /// <summary>The blocked box's size in the object's own space, before scale.</summary>
    [ContentRange(0, 1000)]
    public Vector3 size = Vector3.One;

    public Vector3 center;

    private NavGrid? blocking;
    private Vector3 blockedMin, blockedMax;

    protected override void OnEnable()
    {
        if (world.navigation.grid is { } g)
            Block(g);
    }

    protected override void OnDisable() => Unblock();

    internal void Block(NavGrid grid)
    {
        Unblock();
        Bounds local = new(center, size);
        Bounds b = local.Transformed(transform.localToWorldMatrix);
        blockedMin = b.min;
        blockedMax = b.max;
        grid.Mark(blockedMin, blockedMax, 1);
        blocking = grid;
    }

    private void Unblock()
    {
        if (blocking is null)
            return;
        if (blocking == world.navigation.grid)
            blocking.Mark(blockedMin, blockedMax, -1);
        blocking = null;
    }
}

/// <summary>Bakes the walkable area over a box of the ground when it starts (a level carries one).</summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>The ground box's size, around the object's position.</summary>
    [ContentRange(0, 1000)]
    public Vector3 size = new(40f, 0f, 80f);

    [ContentRange(0.25, 4)]
    public float cellSize = 0.5f;
    [ContentRange(0, 10)]
    public float agentRadius = 0.5f;

    protected override void Start() => Bake();

    public NavGrid Bake()
    {
        Vector3 c = transform.position;
        return world.navigation.Bake(c - size * 0.5f, c + size * 0.5f, cellSize, agentRadius);
    }
}
