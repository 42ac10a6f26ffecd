using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>How leaders put a created unit into play: a copy from the pool, parented, set up, and moved at once onto its slot.</summary>
internal static class UnitPlacement
{
    /// <summary>A copy of <paramref name="template"/> for <paramref name="army"/>, standing on the slot its leader gave it; null when the pool gave nothing.</summary>
    public static Unit? SpawnOnSlot(Unit template, Transform? parent, Army? army, IFormationLeader leader, BattleZone? zone)
    {
        GameObject? copy = ObjectPoolManager.Spawn(template.gameObject, Vector3.Zero, Quaternion.Identity);
        if (copy?.GetComponent<Unit>() is not { } unit)
            return null;
        if (parent is not null)
            copy.transform.SetParent(parent, worldPositionStays: true);
        unit.Init(army, leader, zone);
        // A unit left without a slot stands where its group does, not at the world's origin (the king's start).
        if (unit is NPCUnit soldier)
            soldier.navMeshAgent?.Warp(soldier.GetFollowTarget()?.position ?? parent?.position ?? Vector3.Zero);
        return unit;
    }
}
