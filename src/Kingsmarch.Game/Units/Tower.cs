using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A ranged unit whose attack is a squash of its barrel: it fires when the squash is over.</summary>
public sealed class Tower : NPCRangedUnit
{
    /// <summary>Seconds the barrel's squash takes, there and back.</summary>
    [ContentRange(0, 60)]
    public float attackAnimationDuration;

    public override void AttackAnimation()
    {
        if (HP <= 0f)
            return;
        if (barrel is not null)
        {
            world.tweens.Scale(barrel, new Vector3(1f, 1f, 0.75f), attackAnimationDuration * 0.5f)
                .SetEase(Ease.InOutSine)
                .SetLoops(1, LoopMode.PingPong)
                .OnComplete(SquashOver);
        }
        OnAttackAnimationStarted();
        if (barrel is null)
            SquashOver();
    }

    private void SquashOver()
    {
        OnAttackAnimationFire();
        if (attackSounds.Count > 0)
            AudioManager.PlaySound(attackSounds[world.random.Range(0, attackSounds.Count)], 0f);
        OnAttackAnimationFinished();
    }
}
