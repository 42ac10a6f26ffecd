using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The world's tween library: creates tweens, advances them once a frame and cancels them by id or by scene object.</summary>
public sealed class Tweener
{
    private readonly World world;
    private readonly List<Tween> running = new(256);
    private readonly Dictionary<int, Tween> byId = new(256);
    private int nextId;

    internal Tweener(World world) => this.world = world;

    /// <summary>Tweens that have not completed or been cancelled.</summary>
    public int count => byId.Count;

    private Tween Add(Tween.Kind kind, GameObject? target, Transform? transform, float seconds)
    {
        nextId = nextId == int.MaxValue ? 1 : nextId + 1;
        var tween = new Tween(nextId, kind, target, transform, seconds, world.clock);
        running.Add(tween);
        byId[tween.id] = tween;
        return tween;
    }

    private Tween ForTransform(Tween.Kind kind, Transform t, float seconds)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Add(kind, t.gameObject, t, seconds);
    }

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform t, Vector3 to, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.Move, t, seconds);
        tw.toV = to;
        return tw;
    }

    /// <summary>Moves to a local position.</summary>
    public Tween MoveLocal(Transform t, Vector3 to, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.MoveLocal, t, seconds);
        tw.toV = to;
        return tw;
    }

    /// <summary>Moves to a world height, keeping x and z.</summary>
    public Tween MoveY(Transform t, float y, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.MoveY, t, seconds);
        tw.toF = y;
        return tw;
    }

    /// <summary>Scales to a local scale.</summary>
    public Tween Scale(Transform t, Vector3 to, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.Scale, t, seconds);
        tw.toV = to;
        return tw;
    }

    /// <summary>Turns to a local rotation along the shortest way.</summary>
    public Tween Rotate(Transform t, Quaternion to, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.Rotate, t, seconds);
        tw.toQ = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Turns one local Euler angle (0 = x, 1 = y, 2 = z) to <paramref name="degrees"/>, starting from the current angle read in -180..180.</summary>
    public Tween RotateAxisTo(Transform t, int eulerAxis, float degrees, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(eulerAxis);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(eulerAxis, 2);
        Tween tw = ForTransform(Tween.Kind.RotateAxis, t, seconds);
        tw.eulerAxis = eulerAxis;
        tw.toF = degrees;
        return tw;
    }

    /// <summary>Turns by <paramref name="degrees"/> about a local axis, relative to the rotation at the start.</summary>
    public Tween RotateAround(Transform t, Vector3 localAxis, float degrees, float seconds)
    {
        Tween tw = ForTransform(Tween.Kind.RotateAround, t, seconds);
        tw.axis = localAxis.LengthSquared() > 0f ? Vector3.Normalize(localAxis) : Vector3.UnitY;
        tw.toF = degrees;
        return tw;
    }

    /// <summary>Tints every <see cref="IColored"/> component on <paramref name="target"/> and below it, from the first one's current colour.</summary>
    public Tween ColorTo(GameObject target, Color to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween tw = Add(Tween.Kind.Color, target, target.transform, seconds);
        tw.toC = to;
        return tw;
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>; read it in <see cref="Tween.OnUpdate(Action{float})"/>.</summary>
    public Tween Value(GameObject? owner, float from, float to, float seconds)
    {
        Tween tw = Add(Tween.Kind.ValueFloat, owner, null, seconds);
        tw.fromF = from;
        tw.toF = to;
        return tw;
    }

    /// <summary>Runs a vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(GameObject? owner, Vector3 from, Vector3 to, float seconds)
    {
        Tween tw = Add(Tween.Kind.ValueVector, owner, null, seconds);
        tw.fromV = from;
        tw.toV = to;
        return tw;
    }

    /// <summary>Runs a colour from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(GameObject? owner, Color from, Color to, float seconds)
    {
        Tween tw = Add(Tween.Kind.ValueColor, owner, null, seconds);
        tw.fromC = from;
        tw.toC = to;
        return tw;
    }

    /// <summary>Moves along a spline's world positions.</summary>
    public Tween MoveSpline(Transform t, Spline path, float seconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        Tween tw = ForTransform(Tween.Kind.Spline, t, seconds);
        tw.spline = path;
        return tw;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; cancelled with its id or its owner.</summary>
    public Tween DelayedCall(GameObject? owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Tween tw = Add(Tween.Kind.DelayedCall, owner, null, 0f);
        tw.SetDelay(seconds);
        tw.onComplete = action;
        return tw;
    }

    /// <summary>True while the tween with <paramref name="id"/> runs.</summary>
    public bool IsRunning(int id) => byId.ContainsKey(id);

    /// <summary>True while any tween of <paramref name="target"/> runs.</summary>
    public bool IsTweening(GameObject target)
    {
        foreach (Tween t in byId.Values)
        {
            if (t.target == target)
                return true;
        }
        return false;
    }

    /// <summary>Cancels one tween; with <paramref name="complete"/> it jumps to its end and completes first.</summary>
    public bool Cancel(int id, bool complete = false)
    {
        if (!byId.TryGetValue(id, out Tween? tween))
            return false;
        if (complete)
            Finish(tween);
        else
            Kill(tween);
        return true;
    }

    /// <summary>Cancels every tween of <paramref name="target"/>; returns how many.</summary>
    public int CancelAll(GameObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Tween t = running[i];
            if (t.isAlive && t.target == target)
            {
                if (complete)
                    Finish(t);
                else
                    Kill(t);
                n++;
            }
        }
        return n;
    }

    /// <summary>Cancels every tween (scene resets).</summary>
    public void CancelEverything()
    {
        foreach (Tween t in running)
            t.isAlive = false;
        running.Clear();
        byId.Clear();
    }

    private void Kill(Tween t)
    {
        t.isAlive = false;
        byId.Remove(t.id);
    }

    internal void Update()
    {
        WorldClock clock = world.clock;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = running[i];
            if (!t.isAlive)
                continue;
            try
            {
                Advance(t, clock);
            }
            catch (Exception e)
            {
                Kill(t);
                world.ReportError(e, t.target, "tween callback");
            }
        }
        running.RemoveAll(static t => !t.isAlive);
    }

    private void Advance(Tween t, WorldClock clock)
    {
        if ((t.target is not null && t.target.isDestroyed) || (t.transform is not null && t.transform.isDestroyed))
        {
            Kill(t);
            return;
        }
        double now = t.unscaled ? clock.unscaledTimeAsDouble - t.realStamp : clock.frameTimeAsDouble - t.gameStamp;
        double elapsed = now - t.delay;
        if (elapsed + WorldClock.Epsilon < 0)
            return;
        if (!t.begun)
        {
            t.begun = true;
            TweenApplier.Begin(t);
        }
        if (t.duration <= 0f)
        {
            Finish(t);
            return;
        }
        bool pingPong = t.loopMode == LoopMode.PingPong;
        long legs = t.cycles < 0 ? long.MaxValue : (long)t.cycles * (pingPong ? 2 : 1);
        long leg = (long)Math.Floor((elapsed + WorldClock.Epsilon) / t.duration);
        if (leg >= legs)
        {
            Finish(t);
            return;
        }
        float local = (float)Math.Clamp((elapsed - leg * (double)t.duration) / t.duration, 0.0, 1.0);
        bool backwards = pingPong && (leg & 1) == 1;
        float eased = Easing.Evaluate(t.ease, backwards ? 1f - local : local);
        TweenApplier.Apply(t, eased);
    }

    /// <summary>Applies the end value, completes and retires a tween.</summary>
    private void Finish(Tween t)
    {
        if (!t.isAlive)
            return;
        if (t.kind != Tween.Kind.DelayedCall)
        {
            if (!t.begun)
            {
                t.begun = true;
                TweenApplier.Begin(t);
            }
            // A ping-pong ends where it began.
            TweenApplier.Apply(t, t.loopMode == LoopMode.PingPong ? 0f : 1f);
        }
        Kill(t);
        t.onComplete?.Invoke();
    }
}
