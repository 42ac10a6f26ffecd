using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Works out where widgets stand on the screen.</summary>
public static class UILayout
{
    /// <summary>
    /// The pixel rectangle of <paramref name="rect"/>: its parent's (the window for a canvas) narrowed by its
    /// anchors and offsets, then scaled about its pivot by its transform's scale (which also scales everything
    /// under it, so a popup part can grow in from nothing).
    /// </summary>
    public static ScreenRect ScreenRectOf(UIRect rect) => ScreenRectOf(rect, out _);

    /// <summary>The pixel rectangle and the scale from reference units to pixels that its contents (text) take.</summary>
    public static ScreenRect ScreenRectOf(UIRect rect, out float contentScale)
    {
        Canvas? canvas = rect.gameObject.GetComponentInParent<Canvas>();
        ScreenInfo screen = rect.world.screen;
        float scale = canvas?.scaleFactor ?? 1f;
        return Resolve(rect.transform, canvas?.transform, new ScreenRect(0, 0, screen.width, screen.height), scale, out contentScale);
    }

    private static ScreenRect Resolve(Transform t, Transform? canvas, ScreenRect window, float baseScale, out float scale)
    {
        UIRect? rect = t.gameObject.GetComponent<UIRect>();
        ScreenRect parent;
        if (t == canvas || t.parent is null)
        {
            parent = window;
            scale = baseScale;
        }
        else
        {
            parent = Resolve(t.parent, canvas, window, baseScale, out scale);
        }
        if (rect is null)
            return parent;
        ScreenRect placed = Place(rect, parent, scale);
        if (t != canvas && t.parent is not null)
        {
            UIScrollView? scroll = t.parent.gameObject.GetComponent<UIScrollView>();
            if (scroll is not null && scroll.content == rect)
                placed = scroll.Offset(placed, parent);
        }
        Vector3 own = t.localScale;
        if (own.X == 1f && own.Y == 1f)
            return placed;
        scale *= own.Y;
        Vector2 pivotAt = placed.position + rect.pivot * placed.size;
        Vector2 size = placed.size * new Vector2(own.X, own.Y);
        Vector2 topLeft = pivotAt - rect.pivot * size;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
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
