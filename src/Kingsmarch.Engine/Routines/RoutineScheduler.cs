/*
 * Drives iterator routines by polling: Start runs a body at once up to its first yield, and later
 * Run calls move it on when its wait is over. Advance takes one step, and SetWait turns the
 * yielded object into a wait kind with its deadline, frame, condition or awaited routine, which
 * IsReady tests on later passes. Ending a routine only clears isRunning; its entry leaves the
 * running list in the sweep that closes Run, so indexes hold while bodies start or stop routines.
 */
using System.Collections;

namespace Kingsmarch.Engine;

/// <summary>Resumes the world's timed routines once a frame, after <c>Update</c>.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();

    public RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Includes routines that have ended since the last sweep in Run.
    /// </summary>
    public int count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy || owner.isDestroyed)
        {
            world.log.Log($"Routine not started: '{owner.name}' is not active in the scene");
            return routine;
        }
        // Set before Advance, which ignores the first yield of a routine that is not running.
        routine.isRunning = true;
        (owner.routines ??= new List<Routine>(2)).Add(routine);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops the routines of every behaviour on <paramref name="go"/>.</summary>
    public void StopAllOn(GameObject go)
    {
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b)
                b.StopAllRoutines();
        }
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    public void Run()
    {
        // Bodies can append routines during the loop. Those have already run to their first yield,
        // so the count taken here leaves them for the next pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = running[i];
            if (r.isRunning && IsReady(r))
                Advance(r);
        }
        // A static lambda allocates nothing; stopped routines also leave their owner's list here.
        running.RemoveAll(static r =>
        {
            if (r.isRunning)
                return false;
            r.owner?.routines?.Remove(r);
            return true;
        });
    }

    private bool IsReady(Routine r)
    {
        WorldClock clock = world.clock;
        switch (r.waitKind)
        {
            case Routine.WaitKind.NextFrame:
                return clock.frameCount > r.frameYielded;
            case Routine.WaitKind.GameTime:
                return clock.frameTimeAsDouble + WorldClock.Epsilon >= r.deadline;
            case Routine.WaitKind.RealTime:
                return clock.unscaledTimeAsDouble + WorldClock.Epsilon >= r.deadline;
            case Routine.WaitKind.Condition:
                try
                {
                    return r.condition!.condition() == r.condition.expected;
                }
                catch (Exception e)
                {
                    r.isRunning = false;
                    world.ReportError(e, r.owner, "routine wait condition");
                    return false;
                }
            default:
                // Finishing, failing, being stopped and never having started all end the wait.
                return !r.awaited!.isRunning;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            r.isRunning = false;
            world.ReportError(e, r.owner, "routine");
            return;
        }
        // The body may have stopped its own routine during MoveNext; what it yielded is then
        // ignored.
        if (!r.isRunning)
            return;
        if (!more)
        {
            Finish(r);
            return;
        }
        SetWait(r, r.body.Current);
    }

    private void SetWait(Routine r, object? yielded)
    {
        WorldClock clock = world.clock;
        r.condition = null;
        r.awaited = null;
        switch (yielded)
        {
            case WaitSeconds w when w.realTime:
                r.waitKind = Routine.WaitKind.RealTime;
                r.deadline = clock.unscaledTimeAsDouble + w.seconds;
                break;
            case WaitSeconds w:
                r.waitKind = Routine.WaitKind.GameTime;
                // Counted from the current frame, so lateness adds up: a 0.5 second wait set at
                // 10.02 by a routine that was due at 10.00 ends at 10.52.
                r.deadline = clock.frameTimeAsDouble + w.seconds;
                break;
            case WaitUntil u:
                r.waitKind = Routine.WaitKind.Condition;
                r.condition = u;
                break;
            case Routine inner:
                r.waitKind = Routine.WaitKind.Routine;
                r.awaited = inner;
                break;
            case IEnumerator nested when r.owner is not null:
                r.waitKind = Routine.WaitKind.Routine;
                // Runs the nested body to its first yield right here. Even if it ends without
                // yielding, this routine resumes only at a later check.
                r.awaited = Start(r.owner, nested);
                break;
            default:
                r.waitKind = Routine.WaitKind.NextFrame;
                // Null and unrecognised objects land here. Yielded in frame 7, the routine is
                // ready from frame 8, so a Run still to come in frame 7 passes over it.
                r.frameYielded = clock.frameCount;
                break;
        }
    }

    private static void Finish(Routine r)
    {
        r.isRunning = false;
        r.owner?.routines?.Remove(r);
    }
}
