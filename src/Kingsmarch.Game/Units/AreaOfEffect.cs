using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A part of a ranged unit that, while switched on, hurts every enemy inside a sphere once per interval and
/// may throw soldiers up or away. It neither moves nor expires.
/// </summary>
public sealed class AreaOfEffect : Ammo
{
    public enum AoEHitAnimationType { None = 0, BlowUp = 1, BlowAway = 2 }

    /// <summary>The centre of the damage sphere.</summary>
    public Transform? effectCenterPoint;

    [ContentRange(0, 100)]
    public float effectRadius;

    /// <summary>Seconds from <see cref="Init"/> to the first damage.</summary>
    [ContentRange(0, 60)]
    public float initialEffectDelay;

    /// <summary>Seconds between damage pulses.</summary>
    [ContentRange(0.05, 60)]
    public float damageInterval;

    public AoEHitAnimationType aoEHitAnimationType;

    /// <summary>Game time of the next damage pulse.</summary>
    [RuntimeState] public float nextDamageTime;

    /// <summary>Starts the pulses: the first after <see cref="initialEffectDelay"/>. The target point is not used.</summary>
    public override void Init(Unit? _shooter, Vector3 _targetPoint)
    {
        shooter = _shooter;
        startTime = Time.time;
        nextDamageTime = Time.time + initialEffectDelay;
    }

    public override void OnEachUpdate()
    {
        // The same slack as every other deadline, so float sums of steps do not miss by one.
        if (Time.time + 1e-5f < nextDamageTime)
            return;
        nextDamageTime = Time.time + damageInterval;
        ScanArea();
        if (impactPrefab is not null)
            ObjectPoolManager.Spawn(impactPrefab, transform.position, impactPrefab.transform.rotation);
    }

    private void ScanArea()
    {
        if (effectCenterPoint is null)
            return;
        Collider[] found = OverlapBuffer;
        int n = Physics.OverlapSphereNonAlloc(effectCenterPoint.position, effectRadius, found);
        for (int i = 0; i < n; i++)
        {
            if (EngineObject.IsAlive(shooter) && found[i].gameObject.GetComponent<Unit>() is { } u && IsEnemy(u))
                OnAreaHit(u);
        }
        if (EngineObject.IsAlive(shooter))
            HitBodies(effectCenterPoint.position, effectRadius);
    }

    protected override void OnBodyHit(Unit target) => OnAreaHit(target);

    private void OnAreaHit(Unit target)
    {
        if (!EngineObject.IsAlive(target) || target == shooter || !EngineObject.IsAlive(shooter))
            return;
        target.OnRangedShot(this);
        if (target is NPCUnit soldier && EngineObject.IsAlive(soldier))
        {
            if (aoEHitAnimationType == AoEHitAnimationType.BlowUp)
                soldier.BlownUp();
            else if (aoEHitAnimationType == AoEHitAnimationType.BlowAway)
                soldier.BlownAway();
        }
    }
}
