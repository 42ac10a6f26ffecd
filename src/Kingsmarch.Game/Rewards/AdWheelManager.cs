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
        [ContentRange(0, 100)]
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

    /// <summary>The dial's pictures of the segments, in the order of <see cref="segments"/>: the one under the pointer is lit.</summary>
    public List<UIImage> segmentImages = new();

    /// <summary>How much a segment away from the pointer keeps of its colour's opacity, and how much larger the lit one stands.</summary>
    public float dimmedAlpha = 0.3f;
    public float litScale = 1.15f;

    private int currentRewardMultiplier;
    private float currentReward;
    private int lastRewardMultiplier;
    private int litSegment = -2;
    private readonly List<Color> segmentColors = new();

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
        int segment = SegmentAt(v);
        int m = segment >= 0 ? segments[segment].multiplier : 1;
        currentRewardMultiplier = m;
        Light(segment);
        if (m == lastRewardMultiplier)
            return;
        if (buttonTitle is not null)
            buttonTitle.text = "+" + (currentReward * m).ToString(CultureInfo.InvariantCulture);
        lastRewardMultiplier = m;
    }

    /// <summary>The first segment holding <paramref name="rotation"/>; -1 when none does (the multiplier is then 1).</summary>
    private int SegmentAt(float rotation)
    {
        for (int i = 0; i < segments.Count; i++)
        {
            if (segments[i].minValue <= rotation && rotation <= segments[i].maxValue)
                return i;
        }
        return -1;
    }

    /// <summary>The segment that is lit now (the one whose multiplier earn pays), or -1.</summary>
    public int GetLitSegment() => litSegment;

    // The segment under the pointer in its full colour and a little larger; the others dimmed.
    private void Light(int segment)
    {
        if (segment == litSegment)
            return;
        litSegment = segment;
        if (segmentColors.Count != segmentImages.Count)
        {
            segmentColors.Clear();
            foreach (UIImage image in segmentImages)
                segmentColors.Add(image?.tint ?? Color.white);
        }
        for (int i = 0; i < segmentImages.Count; i++)
        {
            if (segmentImages[i] is not { } image)
                continue;
            bool lit = i == segment;
            Color c = segmentColors[i];
            image.tint = lit ? c : c with { a = c.a * dimmedAlpha };
            float scale = lit ? litScale : 1f;
            image.transform.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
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
