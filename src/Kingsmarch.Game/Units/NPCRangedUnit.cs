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

    [ContentRange(0, 60)]
    public float delayBetweenFirePoints;
    public bool randomFire;
    public float randomFireMinDistance, randomFireMaxDistance;
    public float randomFireY;

    /// <summary>Seconds after a shot at which every fire point is shown again.</summary>
    [ContentRange(0, 600)]
    public float placeholderReActivationDelay;

    // The shots of one attack leave one after another, and the loaded shots show again after a pause. Both are
    // kept as times the unit's tick looks at, not routines or delayed calls: a battle of archers fires hundreds
    // of shots a second and must not allocate for them.
    [RuntimeState] private int nextFirePoint = -1;
    [RuntimeState] private float nextFireTime;
    [RuntimeState] private float placeholderReactivationTime = float.PositiveInfinity;

    /// <summary>Soldier set-up; a copy back from the pool also starts with its loaded shots shown and no shots pending.</summary>
    public override void Init(Army? army, IFormationLeader? formationLeader, BattleZone? battleZone)
    {
        base.Init(army, formationLeader, battleZone);
        isFired = false;
        nextFirePoint = -1;
        placeholderReactivationTime = float.PositiveInfinity;
        if (rangedAttackType == RangedAttackType.AoE)
            StopAoE();
        else
            ShowFirePoints();
    }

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
            FireProjectile();
    }

    /// <summary>
    /// Shoots from the first fire point now and from each later one <see cref="delayBetweenFirePoints"/> after
    /// the one before, hiding each loaded shot as it leaves; nothing when there is no target.
    /// </summary>
    public virtual void FireProjectile()
    {
        if (targetEnemy is null)
            return;
        isFired = true;
        nextFirePoint = 0;
        nextFireTime = Now;
        FireDueShots();
    }

    public override void OnEachUpdate()
    {
        FireDueShots();
        if (Now + 1e-5f >= placeholderReactivationTime)
        {
            placeholderReactivationTime = float.PositiveInfinity;
            ShowFirePoints();
        }
    }

    // The same slack as every other deadline, so float sums of frames do not miss by one.
    private void FireDueShots()
    {
        while (nextFirePoint >= 0 && Now + 1e-5f >= nextFireTime)
        {
            if (targetEnemy is null || nextFirePoint >= firePoints.Count)
            {
                nextFirePoint = -1;
                return;
            }
            FireFrom(firePoints[nextFirePoint]);
            nextFirePoint++;
            nextFireTime += delayBetweenFirePoints;
        }
    }

    private void FireFrom(Transform? point)
    {
        if (point is null || ammoPrefab is null || targetEnemy is null
            || ObjectPoolManager.Spawn(ammoPrefab.gameObject, point.position, point.rotation) is not { } shot)
            return;
        point.gameObject.SetActive(false);
        Vector3 aim = targetEnemy.attackPoint is { } ap ? ap.position : targetEnemy.transform.position;
        if (randomFire)
        {
            float r1 = world.random.Range(randomFireMinDistance, randomFireMaxDistance);
            float r2 = world.random.Range(randomFireMinDistance, randomFireMaxDistance);
            aim += new Vector3(r1, randomFireY, r2);
        }
        shot.GetComponent<Ammo>()?.Init(this, aim);
        // A new shot puts the showing off again.
        placeholderReactivationTime = Now + placeholderReActivationDelay;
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
