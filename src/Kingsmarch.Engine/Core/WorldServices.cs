namespace Kingsmarch.Engine;

/// <summary>
/// One object of each type a world holds for the code that runs in it (a game's managers, say): set when the
/// object wakes, read by type, cleared when it goes. Each world has its own, so two worlds never see each
/// other's. Reads are a slot in an array, without allocating, for code that asks every frame.
/// </summary>
public sealed class WorldServices
{
    private object?[] slots = new object?[16];

    // Each type gets its slot number once, shared by every world.
    private static class Slot<T>
    {
        public static readonly int index = Interlocked.Increment(ref next) - 1;
    }

    private static int next;

    /// <summary>The world's object of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Makes <paramref name="value"/> the world's object of type <typeparamref name="T"/> (null empties the slot).</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.index;
        if (i >= slots.Length)
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = value;
    }

    /// <summary>
    /// The world's object of type <typeparamref name="T"/>, made by <paramref name="make"/> from <paramref name="arg"/>
    /// and kept the first time it is asked for (a static <paramref name="make"/> allocates nothing on later asks).
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> make) where T : class
    {
        if (Get<T>() is { } existing)
            return existing;
        T made = make(arg);
        Set(made);
        return made;
    }

    /// <summary>Empties the slot of type <typeparamref name="T"/> if <paramref name="value"/> holds it (a later one may have taken it).</summary>
    public void Clear<T>(T value) where T : class
    {
        int i = Slot<T>.index;
        if (i < slots.Length && ReferenceEquals(slots[i], value))
            slots[i] = null;
    }

    /// <summary>Adds <paramref name="handler"/> to the world's listeners of its delegate type (a class-wide event kept per world).</summary>
    public void AddHandler<T>(T? handler) where T : Delegate
    {
        if (handler is not null)
            Set((T?)Delegate.Combine(Get<T>(), handler));
    }

    public void RemoveHandler<T>(T? handler) where T : Delegate
    {
        if (handler is not null)
            Set((T?)Delegate.Remove(Get<T>(), handler));
    }

    /// <summary>How many listeners the world's events hold, all types together (a leak shows as growth).</summary>
    public int HandlerCount()
    {
        int n = 0;
        foreach (object? slot in slots)
        {
            if (slot is Delegate d)
                n += d.GetInvocationList().Length;
        }
        return n;
    }
}
