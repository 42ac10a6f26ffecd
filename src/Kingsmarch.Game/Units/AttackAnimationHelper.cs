using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The hook on a unit's attack state: tells the unit when the attack starts, when the blow or shot must happen
/// (once per pass, on the first update at or after the unit's fire delay) and when the attack ends.
/// </summary>
/// <remarks>The unit is the <see cref="Unit"/> on the parent of the animator's object (the model is a child of the unit).</remarks>
public sealed class AttackAnimationHelper : StateMachineBehaviour
{
    private float attackAnimationFireDelay;
    private float attackAnimationStartTime;
    private bool isFireTriggered;

    private static Unit? FindUnit(Animator animator) => animator.transform.parent?.gameObject.GetComponent<Unit>();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Unit? unit = FindUnit(animator);
        unit?.OnAttackAnimationStarted();
        attackAnimationStartTime = Time.time;
        isFireTriggered = false;
        attackAnimationFireDelay = unit?.attackAnimationFireDelay ?? 0f;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The slack keeps float sums of frame times from firing one frame late.
        if (isFireTriggered || Time.time - attackAnimationStartTime + 1e-5f < attackAnimationFireDelay)
            return;
        FindUnit(animator)?.OnAttackAnimationFire();
        isFireTriggered = true;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        FindUnit(animator)?.OnAttackAnimationFinished();
}
