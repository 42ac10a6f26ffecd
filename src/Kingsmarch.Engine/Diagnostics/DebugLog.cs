namespace Kingsmarch.Engine;

/// <summary>
/// The world's plain-text debug log: one line per message, no level, no prefix.
/// Keeps the most recent lines in memory so tests (and the desktop's console) can read them.
/// </summary>
public sealed class DebugLog
{
    private readonly string[] ring;
    private int start;
    private int count;

    public DebugLog(int capacity = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
    }

    /// <summary>Raised for every line written, after it is stored.</summary>
    public event Action<string>? lineWritten;

    /// <summary>How many lines are held (at most the capacity; older ones drop out).</summary>
    public int lineCount => count;

    /// <summary>Every line written since the log began, including those that dropped out.</summary>
    public long totalLines { get; private set; }

    /// <summary>Writes one line.</summary>
    public void Log(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (count < ring.Length)
        {
            ring[(start + count) % ring.Length] = line;
            count++;
        }
        else
        {
            ring[start] = line;
            start = (start + 1) % ring.Length;
        }
        totalLines++;
        lineWritten?.Invoke(line);
    }

    /// <summary>The held line at <paramref name="index"/> (0 = oldest held).</summary>
    public string this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
            return ring[(start + index) % ring.Length];
        }
    }

    /// <summary>A copy of the held lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new string[count];
        for (int i = 0; i < count; i++)
            lines[i] = this[i];
        return lines;
    }

    /// <summary>True when a held line equals <paramref name="line"/>.</summary>
    public bool Contains(string line)
    {
        for (int i = 0; i < count; i++)
        {
            if (this[i] == line)
                return true;
        }
        return false;
    }

    /// <summary>Forgets the held lines.</summary>
    public void Clear()
    {
        start = 0;
        count = 0;
        Array.Clear(ring);
    }
}
