namespace Kingsmarch.Engine;

/// <summary>
/// The behaviours that take one frame callback, in the order they were enabled.
/// Removal during iteration leaves a hole (closed after a pass, once holes are many), so a pass never
/// skips or repeats an entry and never allocates.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, FixedUpdate, LateUpdate }

    private readonly Kind kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;
    private int firstHole = int.MaxValue;

    public BehaviourList(Kind kind) => this.kind = kind;

    public int count { get; private set; }

    public Behaviour? this[int index] => items[index];

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.Update: return ref b.updateSlot;
            case Kind.FixedUpdate: return ref b.fixedUpdateSlot;
            default: return ref b.lateUpdateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        slot = count;
        count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0)
            return;
        items[slot] = null;
        firstHole = Math.Min(firstHole, slot);
        slot = -1;
        holes++;
    }

    /// <summary>
    /// Closes the holes left by removals, keeping the order, once they are an eighth of the list: in a battle
    /// someone dies nearly every frame, and moving every behaviour after the hole each time cost more than
    /// stepping over the few holes does.
    /// </summary>
    public void Compact()
    {
        if (holes == 0 || holes * 8 < count)
            return;
        int write = firstHole;
        for (int read = firstHole; read < count; read++)
        {
            Behaviour? b = items[read];
            if (b is null)
                continue;
            items[write] = b;
            Slot(b) = write;
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
        firstHole = int.MaxValue;
    }
}
