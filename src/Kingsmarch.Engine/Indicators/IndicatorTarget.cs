using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Marks its object with an indicator element while enabled; tells listeners when the element is ready.</summary>
public sealed class IndicatorTarget : Behaviour, ISlotted, IPrepareAhead
{
    /// <summary>The widget template copied for this target (parts found by name, such as "Fill" and "Slider").</summary>
    public GameObject? elementTemplate;

    /// <summary>Where over the object the element sits.</summary>
    public Vector3 worldOffset = new(0f, 2.6f, 0f);

    public bool showOnScreen = true;
    public bool showOffScreen = true;

    /// <summary>Raised once the element exists (each time the target registers).</summary>
    public event Action<IndicatorElement>? onElementReady;

    /// <summary>The element, kept while the target is switched off (a pooled unit keeps its bar), or null.</summary>
    public IndicatorElement? element { get; internal set; }

    int ISlotted.slot { get; set; } = -1;

    protected override void Start() => world.indicators.Register(this);

    /// <summary>Makes the element now, hidden; the first registration then shows it instead of copying it.</summary>
    public void PrepareAhead() => world.indicators.Prepare(this);

    protected override void OnEnable()
    {
        if (started)
            world.indicators.Register(this);
    }

    protected override void OnDisable() => world.indicators.Unregister(this);

    protected override void Awake() => world.indicators.Reserve();

    protected override void OnDestroy()
    {
        world.indicators.Forget(this);
        world.indicators.Release();
    }

    internal void RaiseReady(IndicatorElement e) => onElementReady?.Invoke(e);
}
