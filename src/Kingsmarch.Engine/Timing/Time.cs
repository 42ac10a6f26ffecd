namespace Kingsmarch.Engine;

/// <summary>The current world's clock, as game code reads it.</summary>
public static class Time
{
    private static WorldClock Clock => World.CurrentOrThrow.clock;

    /// <summary>Scaled game seconds (the fixed-step time inside <c>FixedUpdate</c>).</summary>
    public static float time => (float)Clock.timeAsDouble;

    /// <summary>Scaled game seconds as a double.</summary>
    public static double timeAsDouble => Clock.timeAsDouble;

    /// <summary>Real seconds since the world began; pausing does not stop it.</summary>
    public static float unscaledTime => (float)Clock.unscaledTimeAsDouble;

    /// <summary>Real seconds since the world began, in double precision.</summary>
    public static double unscaledTimeAsDouble => Clock.unscaledTimeAsDouble;

    /// <summary>Real seconds since the world began.</summary>
    public static float realtimeSinceStartup => (float)Clock.unscaledTimeAsDouble;

    /// <summary>Scaled seconds of this frame (the fixed step inside <c>FixedUpdate</c>).</summary>
    public static float deltaTime => Clock.deltaTime;

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    /// <summary>Game seconds per fixed step.</summary>
    public static float fixedDeltaTime => WorldClock.FixedStep;

    /// <summary>Game seconds covered by fixed steps.</summary>
    public static float fixedTime => (float)Clock.fixedTimeAsDouble;

    /// <summary>Frames begun so far.</summary>
    public static int frameCount => Clock.frameCount;

    /// <summary>Real-to-game time multiplier; 0 pauses scaled time. Read-only here: the game's play flow sets it.</summary>
    public static float timeScale => Clock.timeScale;
}
