namespace Kingsmarch.Engine;

/// <summary>On a widget the world's indicators must never cover (a HUD panel): while it is enabled, an element that would lie over it is hidden.</summary>
public sealed class IndicatorKeepOut : Behaviour
{
    private UIRect? rect;

    protected override void OnEnable()
    {
        rect = gameObject.GetComponent<UIRect>();
        if (rect is not null)
            world.indicators.KeepOut(rect);
    }

    protected override void OnDisable()
    {
        if (rect is not null)
            world.indicators.StopKeepingOut(rect);
    }
}
