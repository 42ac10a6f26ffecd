using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Hands its own object back to the pool a fixed time after each hand-out, in real time.</summary>
public sealed class ObjectLifecycleHelper : Behaviour
{
    /// <summary>Seconds of real time before the object goes back.</summary>
    public float returnToPoolAfterTime = 1f;

    protected override void OnEnable() => StartRoutine(ReturnToPool());

    private IEnumerator ReturnToPool()
    {
        yield return Wait.RealSeconds(returnToPoolAfterTime);
        ObjectPoolManager.Unspawn(transform);
    }
}
