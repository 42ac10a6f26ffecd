namespace Kingsmarch.Engine;

/// <summary>
/// The clock of one eased change over game time, kept by the thing that changes instead of a tween object: the
/// allocation-free form for motion started by the thousand. Timed from the frame it starts in, as tweens are.
/// </summary>
public struct EasedProgress
{
    private double startedAt;
    private float seconds;
    private Ease ease;

    /// <summary>True from <see cref="Start"/> until the time is up or <see cref="Stop"/>.</summary>
    public bool isRunning { get; private set; }

    /// <summary>Starts now; a duration of 0 or less is over at once (<see cref="isRunning"/> stays false).</summary>
    public void Start(WorldClock clock, float duration, Ease curve)
    {
        startedAt = clock.frameTimeAsDouble;
        seconds = duration;
        ease = curve;
        isRunning = duration > 0f;
    }

    public void Stop() => isRunning = false;

    /// <summary>The eased progress now (0 at the start; back and elastic ease overshoot); 1 once the time is up, which also stops it.</summary>
    public float Step(WorldClock clock)
    {
        double elapsed = clock.frameTimeAsDouble - startedAt;
        if (!isRunning || elapsed + WorldClock.Epsilon >= seconds)
        {
            isRunning = false;
            return 1f;
        }
        return Easing.Evaluate(ease, (float)(elapsed / seconds));
    }
}
