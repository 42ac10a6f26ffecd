using System.Collections;

namespace Kingsmarch.Engine;

/// <summary>A running timed routine: an iterator that a behaviour started and that the world resumes.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, Condition, Routine }

    internal readonly IEnumerator body;
    internal WaitKind waitKind;
    internal double deadline;
    internal int frameYielded;
    internal WaitUntil? condition;
    internal Routine? awaited;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>The behaviour that owns the routine (null for a routine that never started).</summary>
    public Behaviour? owner { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool isRunning { get; internal set; }

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop() => isRunning = false;
}
