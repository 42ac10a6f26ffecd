using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Damage, the damaged effect, death and the attack bookkeeping.
public partial class Unit
{
    public virtual void TakeDamage(float hitDamage)
    {
        // Once the flag has fallen the fight is over for the player's side: a king or soldier struck on the
        // victory walk would leave the reward meter, and the stairs, one short.
        if (army is { isPlayerBase: true } && PlayFlow.Of(world)?.state == GameController.PlayState.Won)
            return;
        HP -= hitDamage;
        if (HP > 0f)
        {
            HitAnimation();
            DamagedVFX();
            if (HP < maxHP)
                ShowWoundedHealthBar();
        }
        else if (!isDead)
        {
            Dead();
        }
        if (hpSlider is not null)
            hpSlider.value = MathF.Max(HP, 0f) / maxHP;
    }

    // Shown once per life and then only resized, from its min scale at full health towards its max at none.
    private void DamagedVFX()
    {
        if (vfxUnitDamaged is null)
            return;
        float ratio = MathF.Max(HP, 0f) / maxHP;
        if (ratio < damageRatioForUnitDamagedVFX)
            return;
        if (damagedVfx is null)
        {
            damagedVfx = ObjectPoolManager.Spawn(vfxUnitDamaged, transform.position, Quaternion.Identity)?.transform;
            damagedVfx?.SetParent(transform, worldPositionStays: true);
        }
        if (damagedVfx is not null)
            damagedVfx.localScale = maxDamagedVFXScale + (minDamagedVFXScale - maxDamagedVFXScale) * Math.Clamp(ratio, 0f, 1f);
    }

    /// <summary>The death sequence; runs at most once per life.</summary>
    protected virtual void Dead()
    {
        if (isDead)
            return;
        DeadAnimation();
        isDead = true;
        ObjectPoolManager.Unspawn(gameObject, unspawnDelayAfterDie);
        if (behaviourTree is not null)
            behaviourTree.enabled = false;
        RaiseUnitDead(this);
        if (vfxUnitDestroyed is not null)
            ObjectPoolManager.Spawn(vfxUnitDestroyed, transform.position, Quaternion.Identity);
        hudNavigationElement?.gameObject.SetActive(false);
        bool isPlayers = army?.isPlayerBase ?? false;
        if (isPlayers)
            HapticManager.Warning();
        else
            HapticManager.Soft();
        LevelContext.Of(world).SpawnRandomSplat(!isPlayers, transform.position, deadSplatScale);
    }

    /// <summary>Hit by ammunition: remember the shooter, take the damage, and let the shooter know whom it hit.</summary>
    public virtual void OnRangedShot(Ammo ammo)
    {
        shotBy = ammo.shooter;
        lastShotTime = Now;
        EngageZoneAgainst(ammo.shooter);
        TakeDamage(ammo.damage);
        if (ammo.shooter is not null)
        {
            ammo.shooter.lastHit = this;
            ammo.shooter.lastHitTime = Now;
        }
    }

    /// <summary>An attack on this unit begins; target searches pass over it for a second.</summary>
    public void AttackStarted(Unit attacker)
    {
        shotBy = attacker;
        lastShotTime = Now;
        EngageZoneAgainst(attacker);
    }

    // A group attacked by the other side fights back as one, whichever of its units was hit.
    private void EngageZoneAgainst(Unit? attacker)
    {
        if (attacker is not null && attacker.army != army)
            battleZone?.Engage();
    }

    public virtual void OnAttackAnimationStarted()
    {
        isAttackAnimationActive = true;
        if (attackSounds.Count > 0)
            AudioManager.PlaySound(attackSounds[world.random.Range(0, attackSounds.Count)], attackAnimationSFXDelay);
    }

    public virtual void OnAttackAnimationFinished() => isAttackAnimationActive = false;

    /// <summary>The moment the blow or shot happens; the subclasses deal it.</summary>
    public virtual void OnAttackAnimationFire() { }
}
