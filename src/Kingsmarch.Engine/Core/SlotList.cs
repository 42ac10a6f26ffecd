namespace Kingsmarch.Engine;

/// <summary>Something a <see cref="SlotList{T}"/> holds; the list keeps its slot in it.</summary>
public interface ISlotted
{
    internal int slot { get; set; }
}

/// <summary>An unordered set (renderers, agents, animators ...) with O(1) add and remove, read by index without allocating.</summary>
public sealed class SlotList<T> where T : class, ISlotted
{
    private T[] items = new T[64];
    private int reserved;

    public int count { get; private set; }

    /// <summary>
    /// Makes room ahead for one more member. Components reserve when they wake and release when destroyed, so a
    /// list has room for every component of its kind that exists, enabled or not, and switching one on in the
    /// middle of a battle never grows it.
    /// </summary>
    internal void Reserve()
    {
        reserved++;
        if (items.Length < reserved)
            Array.Resize(ref items, Math.Max(items.Length * 2, reserved));
    }

    internal void Release()
    {
        if (reserved > 0)
            reserved--;
    }

    public T this[int index] => items[index];

    internal void Add(T item)
    {
        if (item.slot >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        item.slot = count++;
    }

    internal void Remove(T item)
    {
        int slot = item.slot;
        if (slot < 0)
            return;
        count--;
        T last = items[count];
        items[slot] = last;
        last.slot = slot;
        items[count] = null!;
        item.slot = -1;
    }
}
