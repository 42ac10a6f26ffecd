using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A leader's formation slots (under a root: groups, then slots), who holds each, the first-free hand-out, and
/// closing up after deaths.
/// </summary>
internal sealed class FormationSlots
{
    private readonly List<Transform> slots;
    private readonly List<bool> free;
    private readonly List<NPCUnit?> holders;
    private readonly List<NPCUnit> order = new();
    // Every slot before it is taken, so handing out n slots one by one costs n steps, not n squared.
    private int firstFree;
    // Each closing-up marks the soldiers it may place with a number of its own, and those it placed with the next.
    private int lastMark;

    public FormationSlots(int capacity = 0)
    {
        slots = new List<Transform>(capacity);
        free = new List<bool>(capacity);
        holders = new List<NPCUnit?>(capacity);
    }

    /// <summary>The slots in hand-out order.</summary>
    public IReadOnlyList<Transform> all => slots;

    public int count => slots.Count;

    public Transform this[int index] => slots[index];

    /// <summary>
    /// Appends every grandchild of <paramref name="root"/> in child order, each free, past the first
    /// <paramref name="skip"/> (those the formation has already).
    /// </summary>
    public void Collect(Transform? root, int skip = 0)
    {
        if (root is null)
            return;
        int seen = 0;
        for (int g = 0; g < root.childCount; g++)
        {
            Transform group = root.GetChild(g);
            // A group wholly among those the formation has already is passed over whole.
            if (seen + group.childCount <= skip)
            {
                seen += group.childCount;
                continue;
            }
            for (int s = 0; s < group.childCount; s++, seen++)
            {
                if (seen < skip)
                    continue;
                slots.Add(group.GetChild(s));
                free.Add(true);
                holders.Add(null);
            }
        }
        // Room to close up a full formation without growing in play.
        order.EnsureCapacity(slots.Count);
    }

    /// <summary>The first free slot, now taken by <paramref name="taker"/>; null when every slot is taken.</summary>
    public Transform? TakeFirstFree(NPCUnit? taker) => TakeFirstFree(taker, out _);

    /// <summary>The first free slot, now taken, and its place in the hand-out order; null and -1 when every slot is taken.</summary>
    public Transform? TakeFirstFree(NPCUnit? taker, out int index)
    {
        for (int i = Math.Clamp(firstFree, 0, slots.Count); i < slots.Count; i++)
        {
            if (free[i])
            {
                free[i] = false;
                holders[i] = taker;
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
    /// Closes the formation up: the soldiers among <paramref name="units"/> keep their order in it and take
    /// slots 0, 1, 2 ...: first those holding a slot of this formation, in slot order, then those holding none,
    /// in list order. The slots after them become free; soldiers beyond the last slot have none. Other kinds
    /// keep their follow targets. Given a <paramref name="leader"/>, soldiers that follow someone else are left alone.
    /// </summary>
    /// <remarks>
    /// Ordering by slot, not by list, keeps the close-up the same when a death moves the list's last unit into
    /// the gap (see <see cref="UnitRoster"/>): everyone behind the fallen steps up one slot.
    /// </remarks>
    /// <returns>How many soldiers were re-packed, slot or none.</returns>
    public int Repack(List<Unit> units, IFormationLeader? leader = null)
    {
        lastMark += 2;
        int mayPlace = lastMark - 1, placed = lastMark;
        foreach (Unit unit in units)
        {
            if (unit.unitType == Unit.UnitType.Soldier && unit is NPCUnit soldier && (leader is null || soldier.formationLeader == leader))
                Mark(soldier, mayPlace);
        }
        order.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            if (holders[i] is { } holder && IsMarked(holder, mayPlace) && holder.GetFollowTarget() == slots[i])
            {
                Mark(holder, placed);
                order.Add(holder);
            }
        }
        foreach (Unit unit in units)
        {
            if (unit is NPCUnit soldier && IsMarked(soldier, mayPlace))
            {
                Mark(soldier, placed);
                order.Add(soldier);
            }
        }
        for (int k = 0; k < order.Count; k++)
        {
            NPCUnit soldier = order[k];
            if (k < slots.Count)
            {
                soldier.SetFollowTarget(slots[k]);
                free[k] = false;
                holders[k] = soldier;
            }
            else
            {
                soldier.SetFollowTarget(null);
            }
        }
        for (int i = order.Count; i < slots.Count; i++)
        {
            free[i] = true;
            holders[i] = null;
        }
        firstFree = Math.Min(order.Count, slots.Count);
        int repacked = order.Count;
        order.Clear();
        return repacked;
    }

    // A soldier may be closed up by two formations (his king's and his zone's), so a mark names its formation.
    private void Mark(NPCUnit soldier, int mark)
    {
        soldier.repackBy = this;
        soldier.repackMark = mark;
    }

    private bool IsMarked(NPCUnit soldier, int mark) => soldier.repackBy == this && soldier.repackMark == mark;
}
