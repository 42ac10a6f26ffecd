using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The figure that stands for the player's king on the reward meter: it jumps, lands on the last box and dances.</summary>
public sealed class EndOfLevelKing : Behaviour
{
    public Animator? animator;
    public AnimationClip? idleAnimationClip;
    public AnimationClip? jumpPoseAnimationClip;
    public AnimationClip? landingAnimationClip;
    public List<AnimationClip> danceAnimationClips = new();

    private AnimatorOverrideController? animatorOverrideController;

    // The figure's own clips in the controller's slots; its dance is picked once for its life.
    protected override void Awake()
    {
        if (animator?.runtimeController is null || animatorOverrideController is not null)
            return;
        animatorOverrideController = new AnimatorOverrideController(animator.runtimeController);
        animator.overrideController = animatorOverrideController;
        Slot("JumpPose", jumpPoseAnimationClip);
        Slot("Landing", landingAnimationClip);
        Slot("Idle", idleAnimationClip);
        if (danceAnimationClips.Count > 0)
            Slot("Dance", danceAnimationClips[world.random.Range(0, danceAnimationClips.Count)]);
    }

    private void Slot(string slot, AnimationClip? clip)
    {
        if (clip is not null)
            animatorOverrideController![slot] = clip;
    }

    public void JumpPoseAnimation() => animator?.SetTrigger("jumpPose");

    public void LandingAnimation() => animator?.SetTrigger("landing");

    public void DanceRandom() => animator?.SetTrigger("dance");

    // Every box the figure passes on its way flashes.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == GameLayers.Stair)
            other.gameObject.GetComponent<RewardBox>()?.OnKingEnter();
    }
}
