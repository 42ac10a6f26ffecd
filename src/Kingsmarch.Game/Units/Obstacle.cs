using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A hazard in the level (collider on the "Obstacle" layer) that hurts the player's units walking into it,
/// once per entry. Units with colliders of their own notice it through their <see cref="UnitObstacleDetector"/>;
/// soldiers, which have none, are looked for by the hazard itself each physics step: their feet inside its
/// collider's bounds.
/// </summary>
public sealed class Obstacle : Behaviour
{
    /// <summary>Damage dealt each time a unit's detector enters the hazard.</summary>
    [ContentRange(0, 100000)]
    public float damage;

    // The collider-less units inside now, so each entry hurts once.
    private readonly HashSet<Unit> inside = new(ReferenceEqualityComparer.Instance);
    private readonly List<Unit> left = new();
    private Collider? area;

    public float GetDamage() => damage;

    protected override void Start() => area = GetComponent<Collider>();

    protected override void FixedUpdate()
    {
        if (area is null || !area.enabled)
            return;
        Bounds b = area.bounds;
        Unit[] found = WorldState.Of(world).hazardNear;
        float reach = MathF.Sqrt(b.extents.X * b.extents.X + b.extents.Z * b.extents.Z);
        int n = LevelContext.Of(world).targets.PlayerUnitsNear(b.center, reach, found);
        left.Clear();
        foreach (Unit u in inside)
        {
            if (!EngineObject.IsAlive(u) || u.IsDead() || !Within(b, u.transform.position))
                left.Add(u);
        }
        foreach (Unit u in left)
            inside.Remove(u);
        for (int i = 0; i < n; i++)
        {
            Unit u = found[i];
            if (!u.hasOwnCollider && !u.IsDead() && Within(b, u.transform.position) && inside.Add(u))
                u.TakeDamage(damage);
        }
        Array.Clear(found, 0, n);
    }

    // The feet inside the box seen from above, at any height the box covers or just below it.
    private static bool Within(Bounds b, Vector3 p) =>
        p.X >= b.min.X && p.X <= b.max.X && p.Z >= b.min.Z && p.Z <= b.max.Z && p.Y <= b.max.Y && p.Y >= b.min.Y - 0.5f;
}
