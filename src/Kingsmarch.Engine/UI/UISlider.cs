namespace Kingsmarch.Engine;

/// <summary>
/// A horizontal slider between two values; dragging it with the pointer sets the value, and while it has the
/// focus left and right step it.
/// </summary>
public sealed class UISlider : UISelectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>How far one left or right key moves the value; 0 takes a tenth of the range (one, for whole numbers, at least).</summary>
    public float keyStep;
    public Color backgroundColor = new(0.15f, 0.15f, 0.2f, 0.85f);
    public Color fillColor = new(0.3f, 0.75f, 0.35f);
    public Color handleColor = Color.white;

    /// <summary>
    /// An image that shows the value as its fill amount; a slider with one draws only its background and no
    /// handle, which suits bars such as health bars.
    /// </summary>
    public UIImage? fillImage;

    [ContentField] private float current;

    /// <summary>Raised when the value changes, with the new value.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>True while the pointer drags the slider.</summary>
    public bool isDragging { get; internal set; }

    /// <summary>The value, kept within the range (and whole when <see cref="wholeNumbers"/> is set).</summary>
    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
        if (v == current)
            return;
        current = v;
        SyncFill();
        if (notify)
            onValueChanged?.Invoke(v);
    }

    protected override void OnEnable() => SyncFill();

    /// <summary>The value one key step moves.</summary>
    public float step
    {
        get
        {
            float range = MathF.Abs(maxValue - minValue);
            float s = keyStep > 0f ? keyStep : range / 10f;
            return wholeNumbers ? MathF.Max(1f, MathF.Round(s)) : s;
        }
    }

    /// <summary>True for a slider of two values, which works as an on/off switch.</summary>
    public bool isSwitch => wholeNumbers && MathF.Abs(maxValue - minValue) == 1f;

    /// <summary>Moves the value by <paramref name="steps"/> key steps (negative: down), raising <see cref="onValueChanged"/>.</summary>
    public void Step(int steps)
    {
        if (interactable && isActiveAndEnabled && steps != 0)
            value = current + steps * step;
    }

    /// <summary>A switch flips between its two values; any other slider does nothing.</summary>
    public void Toggle()
    {
        if (interactable && isActiveAndEnabled && isSwitch)
            value = current == maxValue ? minValue : maxValue;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isDragging = false;
    }

    private void SyncFill()
    {
        if (fillImage is not null)
            fillImage.fillAmount = Math.Clamp(normalizedValue, 0f, 1f);
    }
}
