using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Works out where widgets stand on the screen.</summary>
public static class UILayout
{
    /// <summary>The pixel rectangle of <paramref name="rect"/>: its parent's (the window for a canvas) narrowed by its anchors and offsets.</summary>
    public static ScreenRect ScreenRectOf(UIRect rect)
    {
        Canvas? canvas = rect.gameObject.GetComponentInParent<Canvas>();
        ScreenInfo screen = rect.world.screen;
        float scale = canvas?.scaleFactor ?? 1f;
        return Resolve(rect.transform, canvas?.transform, new ScreenRect(0, 0, screen.width, screen.height), scale);
    }

    private static ScreenRect Resolve(Transform t, Transform? canvas, ScreenRect window, float scale)
    {
        UIRect? rect = t.gameObject.GetComponent<UIRect>();
        if (t == canvas || t.parent is null)
            return rect is null ? window : Place(rect, window, scale);
        ScreenRect parent = Resolve(t.parent, canvas, window, scale);
        if (rect is null)
            return parent;
        ScreenRect placed = Place(rect, parent, scale);
        UIScrollView? scroll = t.parent.gameObject.GetComponent<UIScrollView>();
        if (scroll is not null && scroll.content == rect)
            placed = scroll.Offset(placed, parent);
        return placed;
    }

    /// <summary>Places a rectangle inside a parent rectangle at a given scale.</summary>
    public static ScreenRect Place(UIRect r, ScreenRect parent, float scale)
    {
        Vector2 pSize = parent.size;
        Vector2 aMin = parent.position + r.anchorMin * pSize;
        Vector2 aMax = parent.position + r.anchorMax * pSize;
        Vector2 size = aMax - aMin + r.sizeDelta * scale;
        Vector2 reference = Vector2.Lerp(aMin, aMax, r.pivot);
        Vector2 pivotAt = reference + r.anchoredPosition * scale;
        Vector2 topLeft = pivotAt - r.pivot * size;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}
