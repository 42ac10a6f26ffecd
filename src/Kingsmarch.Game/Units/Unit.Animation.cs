using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Requests on the standard unit controller: bools "walk"/"run", triggers "attack", "hit", "dead", "dance".
public partial class Unit
{
    public void IdleAnimation() => SetLocomotion(walk: false, run: false);

    public void WalkAnimation() => SetLocomotion(walk: true, run: false);

    public void RunAnimation() => SetLocomotion(walk: false, run: true);

    private void SetLocomotion(bool walk, bool run)
    {
        if (animator is null || HP <= 0f)
            return;
        animator.SetBool("walk", walk);
        animator.SetBool("run", run);
    }

    public virtual void AttackAnimation()
    {
        if (animator is not null && HP > 0f)
            animator.SetTrigger("attack");
    }

    /// <summary>Restarts the hit reaction even when one is already asked for.</summary>
    public void HitAnimation()
    {
        if (animator is null || HP <= 0f)
            return;
        animator.ResetTrigger("hit");
        animator.SetTrigger("hit");
    }

    /// <summary>The death plays on in real time, so it goes on while the game is stopped.</summary>
    public void DeadAnimation()
    {
        if (animator is not null)
        {
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            animator.SetTrigger("dead");
        }
        if (destroySound is not null)
            AudioManager.PlaySound(destroySound, 0f);
    }

    public void DanceRandom() => animator?.SetTrigger("dance");
}
