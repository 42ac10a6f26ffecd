using System.Collections;

namespace Kingsmarch.Engine;

/// <summary>A component that can be switched on and off and takes part in the frame.</summary>
/// <remarks>
/// The world calls <see cref="Start"/> once before the first <see cref="FixedUpdate"/> or
/// <see cref="Update"/>, then <see cref="FixedUpdate"/> every fixed step, <see cref="Update"/>
/// and <see cref="LateUpdate"/> every frame, while the behaviour is active and enabled.
/// Only the callbacks a type overrides are scheduled.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;
    internal List<Routine>? routines;

    internal int updateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal bool startQueued;

    /// <summary>Whether the behaviour wants to run; it runs when also its object is active in the scene.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
                return;
            isEnabled = value;
            GameObject go = gameObject;
            if (go.activeInHierarchy && stage != ComponentStage.Destroyed)
                go.world.lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool started { get; internal set; }

    internal override bool wantsEnabled => isEnabled;

    internal void SetEnabledQuietly(bool value) => isEnabled = value;

    /// <summary>Called once, before the first fixed step or frame the behaviour takes part in.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected virtual void Update() { }

    /// <summary>Called every fixed step (0.02 s of game time).</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called every frame after routines, tweens and animation (cameras follow here).</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called when a trigger contact with <paramref name="other"/> begins.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called when a trigger contact with <paramref name="other"/> ends.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>Starts a timed routine owned by this behaviour; it runs to its first wait at once.</summary>
    /// <remarks>The routine stops when this object is deactivated or destroyed. On an inactive object nothing starts and a stopped routine comes back.</remarks>
    public Routine StartRoutine(IEnumerator routine) => world.routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this)
            routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (routines is null)
            return;
        for (int i = routines.Count - 1; i >= 0; i--)
            routines[i].Stop();
        routines.Clear();
    }
}
