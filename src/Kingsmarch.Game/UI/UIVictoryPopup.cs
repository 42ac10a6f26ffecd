using System.Collections;
using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The popup that closes a won level: the level and the reward, the wheel, earn (the reward times the multiplier
/// under the pointer, paid at once) and no thanks (the plain reward). Three seconds after paying, the
/// leaderboard shows the rank rising by a quarter of the gems; then continue starts the next level.
/// </summary>
public sealed class UIVictoryPopup : UIPopup
{
    public GameObject? continueButton;
    public UIText? title;
    public UIText? rewardText;
    public GameObject? currentGem;
    public GameObject? adWheel;
    public GameObject? earnButton;
    public GameObject? noThanksButton;

    private bool claimed;

    protected override void Awake()
    {
        Bind(continueButton?.GetComponent<UIButton>(), OnContinueButtonClick);
        Bind(earnButton?.GetComponent<UIButton>(), OnRewardedClaimButtonClick);
        Bind(noThanksButton?.GetComponent<UIButton>(), OnClaimButtonClick);
    }

    public override void Init()
    {
        Scale(continueButton, 0f);
        // The level just won, as the play flow heard it.
        PlayFlow flow = PlayFlow.Of(world);
        string level = flow.state == GameController.PlayState.Won ? flow.level.title.ToUpperInvariant() : "";
        if (title is not null)
            title.text = "<size=100>" + level + "</size>\n<color=#47FF00>COMPLETED</color>";
        int reward = RewardMeter.instance?.GetRewardAmount() ?? 0;
        if (rewardText is not null)
            rewardText.text = reward.ToString(CultureInfo.InvariantCulture);
        foreach (GameObject? part in new[] { currentGem, adWheel, earnButton, noThanksButton, continueButton })
            Scale(part, 0f);
        Grow(currentGem, 1f, 0.3f, 0f, Easing.Default);
        Grow(adWheel, 0.7f, 0.3f, 0.4f, Ease.OutBack);
        // The reward's buttons take a click only once they have grown in, so a click meant for the meter
        // before the popup opened cannot spend the reward on a button the player has not seen.
        claimed = false;
        Lock();
        Grow(earnButton, 0.7f, 0.3f, 0.8f, Ease.OutBack)?.OnComplete(() => Unlock(earnButton));
        Grow(noThanksButton, 1f, 0.3f, 0.8f, Easing.Default)?.OnComplete(() => Unlock(noThanksButton));
        AdWheelManager.instance?.Init(reward);
    }

    private static void Scale(GameObject? part, float s)
    {
        if (part is not null)
            part.transform.localScale = new Vector3(s);
    }

    private Tween? Grow(GameObject? part, float to, float seconds, float delay, Ease ease) =>
        part is null ? null : world.tweens.Scale(part.transform, new Vector3(to), seconds).SetDelay(delay).SetEase(ease);

    // Not once the reward is taken: the other button stays shut.
    private void Unlock(GameObject? button)
    {
        if (!claimed && button?.GetComponent<UIButton>() is { } b)
            b.interactable = true;
    }

    private void Lock()
    {
        if (earnButton?.GetComponent<UIButton>() is { } earn)
            earn.interactable = false;
        if (noThanksButton?.GetComponent<UIButton>() is { } noThanks)
            noThanks.interactable = false;
    }

    /// <summary>No thanks: the plain reward.</summary>
    public void OnClaimButtonClick() => Collect(AdWheelManager.instance?.NoThanks());

    /// <summary>Earn: the reward times the multiplier under the pointer, paid at once.</summary>
    public void OnRewardedClaimButtonClick() => Collect(AdWheelManager.instance?.StopWheel());

    // Either button: pay what the wheel gave (the meter's reward without a wheel), shut both, then move on.
    private void Collect(float? fromWheel)
    {
        claimed = true;
        int amount = (int)(fromWheel ?? RewardMeter.instance?.GetRewardAmount() ?? 0);
        GameController.instance?.ClaimReward(amount);
        Lock();
        StartRoutine(AfterCollecting(amount));
    }

    private IEnumerator AfterCollecting(int rewardAmount)
    {
        yield return Wait.Seconds(3f);
        foreach (GameObject? part in new[] { currentGem, adWheel, earnButton, noThanksButton, title?.gameObject })
            Scale(part, 0f);
        if (Leaderboard.Instance is not { } board)
        {
            ShowContinue();
            yield break;
        }
        int old = board.GetRank();
        board.Show(old, NewRank(old, rewardAmount), ShowContinue);
    }

    /// <summary>A quarter of the gems, in whole ranks, never past rank 1.</summary>
    internal static int NewRank(int oldRank, int gems) => (int)Math.Clamp((long)oldRank - gems / 4, 1L, int.MaxValue);

    private void ShowContinue()
    {
        if (continueButton is null)
            return;
        world.tweens.Scale(continueButton.transform, new Vector3(0.7f), 0.3f).SetEase(Ease.OutBack);
        // Pressable (and so focused) only once it shows.
        if (continueButton.GetComponent<UIButton>() is { } button)
            button.interactable = true;
    }

    public void OnContinueButtonClick()
    {
        PlayFlow.Of(world).Reload();
        Close();
    }
}
