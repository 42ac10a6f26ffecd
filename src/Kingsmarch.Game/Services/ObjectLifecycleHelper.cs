using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Hands its own object back to the pool a fixed time after each hand-out, in real time.</summary>
/// <remarks>
/// The wait starts afresh each time the object is switched on and stops while it is off, so a copy handed back
/// early is not handed back twice. It counts in its own update rather than in a routine, so effects that come
/// and go all through a battle allocate nothing.
/// </remarks>
public sealed class ObjectLifecycleHelper : Behaviour
{
    /// <summary>Seconds of real time before the object goes back.</summary>
    public float returnToPoolAfterTime = 1f;

    private double returnAt;
    private bool waiting;

    protected override void OnEnable()
    {
        returnAt = Time.unscaledTimeAsDouble + returnToPoolAfterTime;
        waiting = true;
    }

    protected override void OnDisable() => waiting = false;

    protected override void Update() => ReturnToPool();

    /// <summary>Hands the object back once its time is up.</summary>
    private void ReturnToPool()
    {
        if (!waiting || Time.unscaledTimeAsDouble + 1e-5 < returnAt)
            return;
        waiting = false;
        ObjectPoolManager.Unspawn(transform);
    }
}
