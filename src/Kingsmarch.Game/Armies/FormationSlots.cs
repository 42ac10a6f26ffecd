using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The slot bookkeeping leaders share: slots under a root (groups, then slots), first free hand-out, and re-packing.</summary>
internal static class FormationSlots
{
    /// <summary>
    /// Appends every grandchild of <paramref name="root"/> in child order, each free, past the first
    /// <paramref name="skip"/> (those a leader has already).
    /// </summary>
    public static void Collect(Transform? root, List<Transform> slots, List<bool> free, int skip = 0)
    {
        if (root is null)
            return;
        int seen = 0;
        for (int g = 0; g < root.childCount; g++)
        {
            Transform group = root.GetChild(g);
            for (int s = 0; s < group.childCount; s++, seen++)
            {
                if (seen < skip)
                    continue;
                slots.Add(group.GetChild(s));
                free.Add(true);
            }
        }
    }

    /// <summary>The first free slot, now taken; null when every slot is taken.</summary>
    /// <param name="firstFree">Where the search starts: every slot before it is taken. The leader keeps it, so
    /// handing out n slots one by one costs n steps, not n squared.</param>
    public static Transform? TakeFirstFree(List<Transform> slots, List<bool> free, ref int firstFree) => TakeFirstFree(slots, free, ref firstFree, out _);

    /// <summary>The first free slot, now taken, and its place in the hand-out order; null and -1 when every slot is taken.</summary>
    public static Transform? TakeFirstFree(List<Transform> slots, List<bool> free, ref int firstFree, out int index)
    {
        for (int i = Math.Clamp(firstFree, 0, slots.Count); i < slots.Count; i++)
        {
            if (free[i])
            {
                free[i] = false;
                index = i;
                firstFree = i + 1;
                return slots[i];
            }
        }
        firstFree = slots.Count;
        index = -1;
        return null;
    }

    /// <summary>
    /// Soldiers in list order take slots 0, 1, 2 ...; the slots after them become free. Other kinds keep their
    /// follow targets. Soldiers beyond the last slot have none. Given a <paramref name="leader"/>, soldiers that
    /// follow someone else are left alone.
    /// </summary>
    /// <returns>How many soldiers were re-packed, slot or none.</returns>
    public static int Repack(List<Unit> units, List<Transform> slots, List<bool> free, ref int firstFree, IFormationLeader? leader = null)
    {
        int index = 0;
        foreach (Unit unit in units)
        {
            if (unit.unitType != Unit.UnitType.Soldier || unit is not NPCUnit soldier)
                continue;
            if (leader is not null && soldier.formationLeader != leader)
                continue;
            if (index < slots.Count)
            {
                soldier.SetFollowTarget(slots[index]);
                free[index] = false;
            }
            else
            {
                soldier.SetFollowTarget(null);
            }
            index++;
        }
        for (int i = index; i < slots.Count; i++)
            free[i] = true;
        firstFree = Math.Min(index, slots.Count);
        return index;
    }
}
