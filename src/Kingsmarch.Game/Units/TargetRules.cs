using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Who may be picked as a target, and the plain list-order search: the first candidate nobody started to attack
/// during the last second, else the first candidate at all.
/// </summary>
internal static class TargetRules
{
    /// <summary>How long a unit someone started to attack is passed over by the first pass.</summary>
    public const float SpreadSeconds = 1f;

    /// <summary>A melee attacker never targets a flyer; everything else may.</summary>
    public static bool CanAttack(Unit attacker, Unit target) =>
        !(attacker.unitAttackType == Unit.UnitAttackType.Melee && target.unitLandType == Unit.UnitLandType.Air);

    /// <summary>The conditions of both passes but the time: kind, life, side, attack rule, range.</summary>
    public static bool Qualifies(Unit attacker, Unit candidate, float radius, bool includeBuildings, RaycastHit[] hits) =>
        (includeBuildings || !candidate.IsBuilding())
        && !candidate.IsDead()
        && candidate.army != attacker.army
        && CanAttack(attacker, candidate)
        && InRange(attacker, candidate, radius, hits);

    /// <summary>The first pass's extra condition: no attack on it began during the last second (strictly more than a second ago).</summary>
    public static bool IsSpread(Unit candidate, float now) => now - candidate.lastShotTime > SpreadSeconds;

    /// <summary>
    /// Distance between positions, at most <paramref name="radius"/>; for a big unit a ray of that length towards
    /// its position must cross one of its colliders (among the first 20 hits).
    /// </summary>
    public static bool InRange(Unit attacker, Unit? target, float radius, RaycastHit[] hits)
    {
        if (target is null || target.IsDead() || target == attacker)
            return false;
        Vector3 from = attacker.transform.position;
        Vector3 to = target.transform.position;
        if (!target.isBigUnit)
            return Vector3.DistanceSquared(from, to) <= radius * radius;
        Vector3 d = to - from;
        if (d.LengthSquared() == 0f)
            return false;
        int n = Physics.RaycastNonAlloc(from, Vector3.Normalize(d), hits, radius);
        bool found = false;
        for (int i = 0; i < n && !found; i++)
            found = hits[i].transform.gameObject.GetComponent<Unit>() == target;
        Array.Clear(hits, 0, n);
        return found;
    }

    /// <summary>
    /// The nearest candidate on the ground that <paramref name="attacker"/> may attack (buildings too), among those
    /// standing within <paramref name="hold"/>'s hold when a zone is given; none when there is none.
    /// </summary>
    public static Unit? Nearest(List<Unit> candidates, Unit attacker, BattleZone? hold)
    {
        Vector3 p = attacker.transform.position;
        Unit? best = null;
        float bestSquared = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            Unit c = candidates[i];
            if (c == attacker || c.IsDead() || c.army == attacker.army || !CanAttack(attacker, c))
                continue;
            Vector3 q = c.transform.position;
            if (hold is not null && !hold.Holds(q))
                continue;
            float dx = q.X - p.X, dz = q.Z - p.Z, squared = dx * dx + dz * dz;
            if (squared < bestSquared)
            {
                best = c;
                bestSquared = squared;
            }
        }
        return best;
    }

    /// <summary>The reference search: both passes over the list in list order.</summary>
    public static Unit? FirstInList(List<Unit> candidates, Unit attacker, float radius, bool includeBuildings, float now, RaycastHit[] hits)
    {
        foreach (Unit c in candidates)
        {
            if (IsSpread(c, now) && Qualifies(attacker, c, radius, includeBuildings, hits))
                return c;
        }
        foreach (Unit c in candidates)
        {
            if (Qualifies(attacker, c, radius, includeBuildings, hits))
                return c;
        }
        return null;
    }
}
