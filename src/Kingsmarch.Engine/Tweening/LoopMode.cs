namespace Kingsmarch.Engine;

/// <summary>How a looping tween repeats.</summary>
public enum LoopMode
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Each cycle goes to the end value and back (two legs of the tween's duration).</summary>
    PingPong,
}
