namespace Kingsmarch.Engine;

/// <summary>
/// The world's clock: scaled game time, real time, the time scale, the fixed step and the frame count.
/// </summary>
/// <remarks>
/// Only <see cref="World.Step"/> advances it. Times accumulate in double precision so that
/// long sessions keep sub-millisecond accuracy; the float views are what game code reads.
/// </remarks>
public sealed class WorldClock
{
    /// <summary>Game seconds per fixed (physics) step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Slack when comparing a clock reading with a deadline, so that 5 steps of 0.02 s count as 0.1 s.</summary>
    public const double Epsilon = 1e-5;

    private float scale = 1f;

    /// <summary>Scaled game seconds since the world began (the fixed-step time while a fixed step runs).</summary>
    public double timeAsDouble => inFixedStep ? fixedTimeAsDouble : frameTimeAsDouble;

    /// <summary>Scaled game seconds at the start of the current frame.</summary>
    public double frameTimeAsDouble { get; private set; }

    /// <summary>Scaled game seconds covered by the fixed steps run so far.</summary>
    public double fixedTimeAsDouble { get; private set; }

    /// <summary>Real (unscaled) seconds since the world began.</summary>
    public double unscaledTimeAsDouble { get; private set; }

    /// <summary>Scaled seconds of the current frame (the fixed step while a fixed step runs).</summary>
    public float deltaTime => inFixedStep ? FixedStep : frameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase is running.</summary>
    public float frameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since the world began (the first frame is 1).</summary>
    public int frameCount { get; private set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool inFixedStep { get; internal set; }

    /// <summary>The most fixed steps one frame may run; time beyond them is dropped so a stall cannot snowball.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Multiplier from real to game time; 0 stops game time. Negative or NaN values count as 0.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value >= 0f ? value : 0f;
    }

    private double fixedAccumulator;

    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f) || float.IsInfinity(realSeconds))
            realSeconds = 0f;
        frameCount++;
        unscaledDeltaTime = realSeconds;
        unscaledTimeAsDouble += realSeconds;
        frameDeltaTime = realSeconds * scale;
        frameTimeAsDouble += frameDeltaTime;
        fixedAccumulator += frameDeltaTime;
    }

    /// <summary>Takes the next fixed step if enough game time has built up.</summary>
    internal bool TryTakeFixedStep(int stepsTakenThisFrame)
    {
        if (fixedAccumulator + Epsilon < FixedStep)
            return false;
        if (stepsTakenThisFrame >= maxFixedStepsPerFrame)
        {
            fixedAccumulator = 0;
            return false;
        }
        fixedAccumulator -= FixedStep;
        fixedTimeAsDouble += FixedStep;
        return true;
    }
}
