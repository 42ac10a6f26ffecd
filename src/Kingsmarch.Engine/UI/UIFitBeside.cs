using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Keeps a widget clear of the neighbour on its right (a chart beside a popup's panel): in a narrow window it is
/// drawn smaller, about its pivot, so it ends a margin before the neighbour; too small to read, it is not drawn.
/// </summary>
/// <remarks>Runs after the frame's updates, like the other layouts. The widget's pivot should be on its left edge.</remarks>
public sealed class UIFitBeside : Behaviour
{
    public UIRect? neighbour;

    /// <summary>Room kept between the two, in reference units.</summary>
    [ContentRange(0, 1000)]
    public float margin = 12f;

    /// <summary>Below this scale the widget is not drawn at all.</summary>
    [ContentRange(0, 1)]
    public float minScale = 0.5f;

    protected override void LateUpdate() => Apply();

    /// <summary>Sizes the widget for the window now.</summary>
    public void Apply()
    {
        if (neighbour is null || gameObject.GetComponent<UIRect>() is not { } rect)
            return;
        transform.localScale = Vector3.One;
        ScreenRect own = UILayout.ScreenRectOf(rect, out float units);
        ScreenRect other = UILayout.ScreenRectOf(neighbour);
        float room = other.x - margin * units - own.x;
        float scale = own.width > 0f ? Math.Clamp(room / own.width, 0f, 1f) : 1f;
        if (scale < minScale)
            scale = 0f;
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}
