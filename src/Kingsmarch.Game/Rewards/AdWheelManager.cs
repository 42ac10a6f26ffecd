using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The reward wheel of the victory popup: a pointer swings over a half-dial of multipliers, and the earn button's
/// caption always shows the reward times the multiplier under it. Earn stops the pointer and pays that amount;
/// no thanks pays the plain reward. Either way the gem icons fly from the earn button to the counter.
/// </summary>
public sealed class AdWheelManager : Manager<AdWheelManager>
{
    /// <summary>A stretch of the pointer's sweep (0 at -90 degrees, 1 upright, 2 at +90, both ends inclusive) and its multiplier.</summary>
    public struct WheelSegment
    {
        public float minValue;
        public float maxValue;
        public int multiplier;

        public WheelSegment(float minValue, float maxValue, int multiplier)
        {
            this.minValue = minValue;
            this.maxValue = maxValue;
            this.multiplier = multiplier;
        }
    }

    /// <summary>Turned about its local z.</summary>
    public GameObject? pointer;

    /// <summary>The pointer's tip, a widget: widgets do not turn, so the tip is carried round the dial at <see cref="pointerRadius"/>.</summary>
    public UIRect? pointerTip;

    /// <summary>Reference units from the pointer's pivot to its tip.</summary>
    public float pointerRadius = 90f;
    public List<WheelSegment> segments = new();

    /// <summary>The earn button's caption; the gem icons start from it.</summary>
    public UIText? buttonTitle;

    private int currentRewardMultiplier;
    private float currentReward;
    private int lastRewardMultiplier;

    /// <summary>Starts the pointer swinging for a reward of <paramref name="_currentReward"/>.</summary>
    public void Init(float _currentReward)
    {
        currentReward = _currentReward;
        lastRewardMultiplier = 0;
        if (pointer is null)
            return;
        world.tweens.CancelAll(pointer);
        SetAngle(-90f);
        world.tweens.Value(pointer, 0f, 2f, 1f)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopMode.PingPong)
            .OnUpdate((float v) =>
            {
                SetAngle(-90f + 90f * v);
                OnSweep(v);
            });
    }

    // 0 is upright, -90 left and +90 right as the player sees the dial.
    private void SetAngle(float degrees)
    {
        if (pointer is not null)
            pointer.transform.localRotation = MathEx.Euler(0f, 0f, degrees);
        if (pointerTip is not null)
        {
            float a = degrees * MathF.PI / 180f;
            pointerTip.anchoredPosition = new System.Numerics.Vector2(pointerRadius * MathF.Sin(a), -pointerRadius * MathF.Cos(a));
        }
    }

    /// <summary>The pointer is at sweep value <paramref name="v"/>: the multiplier under it, and the caption when that changed.</summary>
    internal void OnSweep(float v)
    {
        int m = GetRewardMultiplier(v);
        currentRewardMultiplier = m;
        if (m == lastRewardMultiplier)
            return;
        if (buttonTitle is not null)
            buttonTitle.text = "+" + (currentReward * m).ToString(CultureInfo.InvariantCulture);
        lastRewardMultiplier = m;
    }

    /// <summary>The multiplier of the first segment holding <paramref name="rotation"/>; 1 when none does.</summary>
    private int GetRewardMultiplier(float rotation)
    {
        foreach (WheelSegment s in segments)
        {
            if (s.minValue <= rotation && rotation <= s.maxValue)
                return s.multiplier;
        }
        return 1;
    }

    public int GetCurrentMultiplier() => currentRewardMultiplier;

    /// <summary>Earn: the pointer stops where it is; pays the reward times the multiplier under it.</summary>
    public float StopWheel()
    {
        if (pointer is not null)
            world.tweens.CancelAll(pointer);
        float amount = currentReward * currentRewardMultiplier;
        LaunchGems((int)amount);
        return amount;
    }

    /// <summary>No thanks: pays the plain reward; the pointer swings on.</summary>
    public float NoThanks()
    {
        LaunchGems((int)currentReward);
        return currentReward;
    }

    private void LaunchGems(int amount)
    {
        if (UIHome.instance?.gem is { } counter && buttonTitle?.GetComponent<UIRect>() is { } from)
            counter.Gain(amount, from);
    }
}
