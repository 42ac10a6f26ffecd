using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>One running tween or delayed call. Configure it right after creating it; cancel it by id.</summary>
/// <remarks>
/// Start values are taken when the delay is over. The tween applies its value once per frame in
/// the tween phase, by game time unless <see cref="SetUnscaled"/> is set. A ping-pong cycle plays the
/// eased curve forwards, then the same curve backwards in time.
/// </remarks>
public sealed class Tween
{
    internal enum Kind
    {
        Move, MoveLocal, MoveY, Scale, Rotate, RotateAxis, RotateAround, Color,
        ValueFloat, ValueVector, ValueColor, Spline, DelayedCall,
    }

    internal readonly Kind kind;
    internal readonly Transform? transform;
    internal Vector3 fromV, toV, axis;
    internal float fromF, toF;
    internal Quaternion fromQ, toQ;
    internal Color fromC, toC;
    internal int eulerAxis;
    internal bool hasFrom;
    internal bool begun;
    internal Spline? spline;
    internal bool orientToPath;
    internal bool orientUpright;
    internal List<IColored>? colorTargets;
    internal double gameStamp, realStamp;
    internal Action<float>? onUpdate;
    internal Action<Vector3>? onUpdateVector;
    internal Action<Color>? onUpdateColor;
    internal Action? onComplete;

    internal Tween(int id, Kind kind, GameObject? target, Transform? transform, float duration, WorldClock clock)
    {
        this.id = id;
        this.kind = kind;
        this.target = target;
        this.transform = transform;
        this.duration = duration >= 0f ? duration : 0f;
        gameStamp = clock.frameTimeAsDouble;
        realStamp = clock.unscaledTimeAsDouble;
        isAlive = true;
    }

    /// <summary>The id the tween library gave this tween; cancel with it.</summary>
    public int id { get; }

    /// <summary>The scene object the tween belongs to (cancelling all tweens of it cancels this one).</summary>
    public GameObject? target { get; }

    /// <summary>Seconds per leg (one play from start to end).</summary>
    public float duration { get; }

    /// <summary>Seconds before the tween starts.</summary>
    public float delay { get; private set; }

    public Ease ease { get; private set; } = Easing.Default;

    /// <summary>Cycles to play; -1 repeats without end.</summary>
    public int cycles { get; private set; } = 1;

    public LoopMode loopMode { get; private set; } = LoopMode.Restart;

    /// <summary>True when the tween follows real time and runs on while the game is paused.</summary>
    public bool unscaled { get; private set; }

    /// <summary>False once the tween has completed or was cancelled.</summary>
    public bool isAlive { get; internal set; }

    /// <summary>The eased progress last applied (0 = start value, 1 = end value).</summary>
    public float progress { get; internal set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Repeats the tween <paramref name="count"/> cycles (-1: without end); a ping-pong cycle is there and back.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        cycles = count < 0 ? -1 : Math.Max(count, 1);
        loopMode = mode;
        return this;
    }

    /// <summary>Follows real time instead of game time.</summary>
    public Tween SetUnscaled(bool value = true)
    {
        unscaled = value;
        return this;
    }

    /// <summary>Called after every update: with the value for a float value tween, else with the eased progress.</summary>
    public Tween OnUpdate(Action<float> callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Called after every update of a vector value tween with the value.</summary>
    public Tween OnUpdate(Action<Vector3> callback)
    {
        onUpdateVector = callback;
        return this;
    }

    /// <summary>Called after every update of a colour tween with the colour.</summary>
    public Tween OnUpdate(Action<Color> callback)
    {
        onUpdateColor = callback;
        return this;
    }

    /// <summary>Called once when the last cycle ends (not when cancelled).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Turns the moved object to face along a spline path; <paramref name="upright"/> turns it about the vertical only, so a figure climbing stays on its feet.</summary>
    public Tween SetOrientToPath(bool value = true, bool upright = false)
    {
        orientToPath = value;
        orientUpright = upright;
        return this;
    }

    /// <summary>Starts a move or scale from <paramref name="value"/> instead of the current value.</summary>
    public Tween From(Vector3 value)
    {
        fromV = value;
        hasFrom = true;
        return this;
    }

    /// <summary>Starts a colour tween from <paramref name="value"/> instead of the current colour.</summary>
    public Tween From(Color value)
    {
        fromC = value;
        hasFrom = true;
        return this;
    }
}
