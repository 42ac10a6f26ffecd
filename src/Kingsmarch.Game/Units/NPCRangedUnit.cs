using System.Collections;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A soldier that attacks from a distance: it shoots ammunition from its fire points one after another, or
/// switches on the area effects that sit on them for the length of its attack animation.
/// </summary>
public class NPCRangedUnit : NPCUnit
{
    public enum RangedAttackType { Projectile = 0, AoE = 1 }

    public RangedAttackType rangedAttackType;

    /// <summary>The ammunition shot from each fire point.</summary>
    public Ammo? ammoPrefab;

    /// <summary>The fire points in firing order: each also the loaded shot shown on the unit, or the holder of an area effect.</summary>
    public List<Transform> firePoints = new();

    public float delayBetweenFirePoints;
    public bool randomFire;
    public float randomFireMinDistance, randomFireMaxDistance;
    public float randomFireY;

    /// <summary>Seconds after a shot at which every fire point is shown again.</summary>
    public float placeholderReActivationDelay;

    [RuntimeState] private int placeholderReactivationCallId = -1;

    /// <summary>One attack: start the animation; the shot follows from the fire moment, and the attack period spaces them.</summary>
    public override BTStatus AttackToTargetEnemy()
    {
        if (BTTask.current?.isStarting ?? false)
        {
            attackStartTime = Now;
            isFired = false;
            AttackAnimation();
            return BTStatus.Running;
        }
        return isAttackAnimationActive ? BTStatus.Running : BTStatus.Success;
    }

    // These replace the unit's own hooks: no attack sound at the start, and the attack never counts as playing.
    public override void OnAttackAnimationStarted()
    {
        if (rangedAttackType == RangedAttackType.AoE)
            FireAoE();
    }

    public override void OnAttackAnimationFire() => Fire();

    public override void OnAttackAnimationFinished()
    {
        if (rangedAttackType == RangedAttackType.AoE)
            StopAoE();
    }

    public override void Fire()
    {
        if (attackSounds.Count > 0)
            AudioManager.PlaySound(attackSounds[world.random.Range(0, attackSounds.Count)], 0f);
        if (rangedAttackType == RangedAttackType.AoE)
            FireAoE();
        else
            StartRoutine(FireProjectile());
    }

    /// <summary>Shoots from each fire point in turn, hiding its loaded shot, with the set delay between them.</summary>
    public virtual IEnumerator FireProjectile()
    {
        if (targetEnemy is null)
            yield break;
        isFired = true;
        WaitSeconds between = Wait.Seconds(delayBetweenFirePoints);
        for (int i = 0; i < firePoints.Count; i++)
        {
            if (targetEnemy is null)
                yield break;
            Transform point = firePoints[i];
            if (point is not null && ammoPrefab is not null && ObjectPoolManager.Spawn(ammoPrefab.gameObject, point.position, point.rotation) is { } shot)
            {
                point.gameObject.SetActive(false);
                Vector3 aim = targetEnemy.attackPoint is { } ap ? ap.position : targetEnemy.transform.position;
                if (randomFire)
                {
                    float r1 = world.random.Range(randomFireMinDistance, randomFireMaxDistance);
                    float r2 = world.random.Range(randomFireMinDistance, randomFireMaxDistance);
                    aim += new Vector3(r1, randomFireY, r2);
                }
                shot.GetComponent<Ammo>()?.Init(this, aim);
                world.tweens.Cancel(placeholderReactivationCallId);
                placeholderReactivationCallId = world.tweens.DelayedCall(gameObject, placeholderReActivationDelay, ShowFirePoints).id;
            }
            yield return between;
        }
    }

    private void ShowFirePoints()
    {
        foreach (Transform point in firePoints)
        {
            if (point is not null)
                point.gameObject.SetActive(true);
        }
    }

    /// <summary>Switches every fire point's area effect on (again), aimed from where it sits.</summary>
    public virtual void FireAoE()
    {
        isFired = true;
        foreach (Transform point in firePoints)
        {
            if (point is null)
                continue;
            point.gameObject.SetActive(true);
            point.gameObject.GetComponent<AreaOfEffect>()?.Init(this, point.position);
        }
    }

    /// <summary>Switches every fire point off, whatever the attack type.</summary>
    public virtual void StopAoE()
    {
        foreach (Transform point in firePoints)
        {
            if (point is not null)
                point.gameObject.SetActive(false);
        }
    }

    public override bool StopAoEAttackIfExist()
    {
        StopAoE();
        return false;
    }
}
