using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Window;

/// <summary>
/// How far one window frame may move the game. A frame slower than two physics steps (40 ms) moves it by two
/// steps only, so the game runs slower for a moment instead of crowding the next frame with catch-up steps that
/// make it slow too; a stalled or minimised window never jumps the game forward.
/// </summary>
/// <remarks>
/// Recorded and scripted runs step a fixed 1/60 s, less than one physics step, so they never reach either bound:
/// each of their frames runs at most one step, as it always did, and replays stay exact.
/// </remarks>
internal static class SlowFrames
{
    /// <summary>The most physics steps one window frame runs.</summary>
    public const int MaxPhysicsSteps = 2;

    /// <summary>The longest frame the world is stepped by: what those steps cover.</summary>
    public const float MaxFrameSeconds = MaxPhysicsSteps * WorldClock.FixedStep;

    /// <summary>Bounds the world's catch-up steps for a window.</summary>
    public static void Bound(WorldClock clock) => clock.maxFixedStepsPerFrame = MaxPhysicsSteps;

    /// <summary>The game seconds a frame of <paramref name="realSeconds"/> is stepped by.</summary>
    public static float FrameSeconds(double realSeconds) => (float)Math.Clamp(realSeconds, 0, MaxFrameSeconds);
}
