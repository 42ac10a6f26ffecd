using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The moving, fighting soldier: a unit on the walkable area under a behaviour tree, with a slot in its leader's
/// formation, an enemy it sees and an enemy it attacks. Its small operations are the tree's tasks.
/// </summary>
/// <remarks>Moving is the agent's: tasks only set destinations and stop or release it. A unit without an agent counts as one with its agent disabled.</remarks>
public partial class NPCUnit : Unit
{
    public NavMeshAgent? navMeshAgent;

    /// <summary>Turning speed of <see cref="AimAt_Target"/>, degrees per second.</summary>
    public float attackRotationSpeed;

    [RuntimeState] public Unit? targetEnemy;
    [RuntimeState] public Unit? detectedEnemy;

    /// <summary>Optional part (a turret or gun) that aiming turns instead of the whole unit.</summary>
    public Transform? barrel;

    public bool scaleDownWhenGetDamage;
    public Vector3 minScale;
    public Vector3 maxScale;

    /// <summary>A guardian holds <see cref="guardianModeHoldPoint"/> instead of a formation slot.</summary>
    public bool isGuardian;
    public Transform? guardianModeHoldPoint;

    private Transform? followTarget;
    private Vector3 destination;
    private float initialPositionDelayTime;
    private float randomDestinationRadius;
    [RuntimeState] protected bool isFired;
    [RuntimeState] protected bool isStunned;
    private int blownUpFallTweenId;

    /// <summary>How long new units take their slots before they react.</summary>
    internal const float InitialPositionDelay = 0.75f;

    private bool AgentEnabled => navMeshAgent is not null && navMeshAgent.enabled;

    private static bool IsFirstTick => BTTask.current?.isStarting ?? false;

    public override void Init(Army? army, IFormationLeader? formationLeader, BattleZone? battleZone)
    {
        base.Init(army, formationLeader, battleZone);
        UpdateFollowTarget();
        targetEnemy = null;
        detectedEnemy = null;
        isFired = false;
        isStunned = false;
        if (navMeshAgent is not null)
            navMeshAgent.enabled = true;
        if (scaleDownWhenGetDamage)
            transform.localScale = maxScale;
        initialPositionDelayTime = Now + InitialPositionDelay;
        FollowKing();
    }

    /// <summary>A guardian takes its hold point, a building stands where it was put; anyone else asks its leader for a slot.</summary>
    public void UpdateFollowTarget() =>
        followTarget = isGuardian ? guardianModeHoldPoint : TakesFormationSlot() ? formationLeader?.GetNewFollowTarget(this) : null;

    /// <summary>
    /// True for a unit that walks in its leader's formation. A tower or a barrack stands where it was put: given a
    /// slot, it kept a soldier of its zone from one.
    /// </summary>
    public bool TakesFormationSlot() => !isGuardian && !IsBuilding();

    public void SetFollowTarget(Transform? target) => followTarget = target;

    /// <summary>Scratch of a formation closing up (see <see cref="FormationSlots.Repack"/>).</summary>
    internal FormationSlots? repackBy;
    internal int repackMark;

    public Transform? GetFollowTarget() => followTarget;

    /// <summary>Switches the unit's behaviour tree on or off.</summary>
    public void EnableAI(bool isEnabled)
    {
        if (GetComponent<BehaviourTree>() is { } tree)
            tree.enabled = isEnabled;
    }

    // Locomotion follows the agent's squared speed: run at or above the threshold, idle at 0.01 or below.
    protected override void Update()
    {
        if (navMeshAgent is not null && navMeshAgent.enabled)
        {
            float s = navMeshAgent.velocity.LengthSquared();
            if (s >= walkToRunMagnitude)
                RunAnimation();
            else if (s <= 0.01f)
                IdleAnimation();
            else
                WalkAnimation();
        }
        QuietHealthBar();
        OnEachUpdate();
    }

    /// <summary>Per-frame work of subclasses, after the locomotion choice.</summary>
    public virtual void OnEachUpdate() { }

    public override void TakeDamage(float hitDamage)
    {
        base.TakeDamage(hitDamage);
        if (HP <= 0f)
        {
            if (AgentEnabled)
            {
                navMeshAgent!.obstacleAvoidanceType = ObstacleAvoidanceType.None;
                navMeshAgent.isStopped = true;
                navMeshAgent.enabled = false;
            }
        }
        else if (scaleDownWhenGetDamage)
        {
            float t = Math.Clamp(MathF.Max(HP, 0f) / maxHP, 0f, 1f);
            world.tweens.Scale(transform, minScale + (maxScale - minScale) * t, 0.2f).SetEase(Ease.OutBounce);
        }
    }

    public override void OnAttackAnimationFire()
    {
        if (!isFired)
            Fire();
    }

    /// <summary>The melee blow; the flash shows whether or not the blow kills.</summary>
    public virtual void Fire()
    {
        isFired = true;
        if (targetEnemy is null)
            return;
        targetEnemy.TakeDamage(damage);
        if (targetEnemy.HP <= 0f)
            targetEnemy = null;
        if (meleeAttackFlashVFX is not null)
        {
            GameObject? flash = ObjectPoolManager.Spawn(meleeAttackFlashVFX);
            if (flash is not null && meleeAttackFlashPosition is not null)
                flash.transform.position = meleeAttackFlashPosition.position;
        }
    }
}
