using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A widget's rectangle inside its parent's: anchors (0..1 of the parent, (0, 0) top-left), a pivot,
/// an offset of the pivot from the anchors and a size added to the anchors' span. Offsets and sizes are in
/// reference units that scale with the window (see <see cref="Canvas"/>).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>This rectangle in window pixels.</summary>
    public ScreenRect GetScreenRect() => UILayout.ScreenRectOf(this);
}
