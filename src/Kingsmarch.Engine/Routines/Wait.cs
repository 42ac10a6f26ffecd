namespace Kingsmarch.Engine;

/// <summary>What a timed routine can yield. Yielding null waits one frame.</summary>
/// <remarks>Wait objects hold no running state, so one instance can be cached and yielded again and again.</remarks>
public static class Wait
{
    /// <summary>Waits until the next frame (the same as yielding null).</summary>
    public static readonly object? NextFrame;

    /// <summary>Waits <paramref name="seconds"/> of game time; stops while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Waits <paramref name="seconds"/> of real time; runs on while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>Waits until <paramref name="condition"/> is true, checked once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    /// <summary>Waits while <paramref name="condition"/> is true, checked once a frame.</summary>
    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);
}

/// <summary>A wait of some seconds of game or real time.</summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool realTime)
    {
        this.seconds = seconds;
        this.realTime = realTime;
    }

    public float seconds { get; }

    public bool realTime { get; }
}

/// <summary>A wait on a condition checked once a frame.</summary>
public sealed class WaitUntil
{
    internal WaitUntil(Func<bool> condition, bool expected)
    {
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
        this.expected = expected;
    }

    internal Func<bool> condition { get; }

    internal bool expected { get; }
}
