namespace Kingsmarch.Engine;

/// <summary>
/// The children of a transform, or the scene's roots, in sibling order: read by index, added at the end and
/// taken from either end in constant time. A pool parks copies at the end of its manager's children and hands
/// out the one parked longest ago from the front; with a plain list every hand-out shifted thousands of siblings.
/// </summary>
internal sealed class SiblingList
{
    private Transform[] items = [];
    private int head;
    private int reserved;

    /// <summary>Makes room ahead for one more sibling (the scene's roots keep room for every scene object, so a
    /// pooled copy handed out to the root in a battle never grows the list).</summary>
    public void Reserve()
    {
        reserved++;
        if (items.Length < reserved)
            Grow(Math.Max(items.Length * 2, reserved));
    }

    public void Release()
    {
        if (reserved > 0)
            reserved--;
    }

    public int Count { get; private set; }

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), $"{index} is not below the {Count} siblings");
            return items[Slot(index)];
        }
    }

    private int Slot(int index)
    {
        int i = head + index;
        return i >= items.Length ? i - items.Length : i;
    }

    public void Add(Transform t)
    {
        if (Count == items.Length)
            Grow(Math.Max(4, items.Length * 2));
        items[Slot(Count)] = t;
        Count++;
    }

    public void Insert(int index, Transform t)
    {
        if ((uint)index > (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (Count == items.Length)
            Grow(Math.Max(4, items.Length * 2));
        for (int i = Count; i > index; i--)
            items[Slot(i)] = items[Slot(i - 1)];
        items[Slot(index)] = t;
        Count++;
    }

    /// <summary>The position of <paramref name="t"/>, looked for from both ends at once, or -1.</summary>
    public int IndexOf(Transform t)
    {
        for (int lo = 0, hi = Count - 1; lo <= hi; lo++, hi--)
        {
            if (items[Slot(lo)] == t)
                return lo;
            if (items[Slot(hi)] == t)
                return hi;
        }
        return -1;
    }

    public bool Remove(Transform t)
    {
        int i = IndexOf(t);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes the sibling at <paramref name="index"/>, moving whichever side of it is shorter.</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (index < Count / 2)
        {
            for (int i = index; i > 0; i--)
                items[Slot(i)] = items[Slot(i - 1)];
            items[head] = null!;
            head = head + 1 == items.Length ? 0 : head + 1;
        }
        else
        {
            for (int i = index; i < Count - 1; i++)
                items[Slot(i)] = items[Slot(i + 1)];
            items[Slot(Count - 1)] = null!;
        }
        Count--;
    }

    private void Grow(int capacity)
    {
        var bigger = new Transform[capacity];
        for (int i = 0; i < Count; i++)
            bigger[i] = items[Slot(i)];
        items = bigger;
        head = 0;
    }
}
