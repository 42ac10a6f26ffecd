using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>A viewport that shows part of a larger content rectangle; its children outside the viewport are clipped.</summary>
public sealed class UIScrollView : Behaviour
{
    /// <summary>The content, a child of the viewport.</summary>
    public UIRect? content;

    public bool horizontal;
    public bool vertical = true;

    /// <summary>False: the pointer cannot scroll it (code still can).</summary>
    public bool scrollingEnabled = true;

    /// <summary>Scroll position, 0..1 per axis: x 0 = left edge shown, y 1 = top shown, 0 = bottom shown.</summary>
    public Vector2 normalizedPosition = new(0f, 1f);

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition.X = Math.Clamp(value, 0f, 1f);
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition.Y = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Moves the content rectangle for the scroll position; the content keeps its size.</summary>
    internal ScreenRect Offset(ScreenRect contentRect, ScreenRect viewport)
    {
        float x = contentRect.x, y = contentRect.y;
        if (horizontal)
        {
            float spare = MathF.Max(0f, contentRect.width - viewport.width);
            x = viewport.x - spare * Math.Clamp(normalizedPosition.X, 0f, 1f);
        }
        if (vertical)
        {
            float spare = MathF.Max(0f, contentRect.height - viewport.height);
            y = viewport.y - spare * (1f - Math.Clamp(normalizedPosition.Y, 0f, 1f));
        }
        return new ScreenRect(x, y, contentRect.width, contentRect.height);
    }

    /// <summary>Scrolls by a pointer drag of <paramref name="deltaPixels"/>.</summary>
    internal void Drag(Vector2 deltaPixels, ScreenRect viewport)
    {
        if (content is null)
            return;
        ScreenRect c = content.GetScreenRect();
        if (horizontal && c.width > viewport.width)
            horizontalNormalizedPosition -= deltaPixels.X / (c.width - viewport.width);
        if (vertical && c.height > viewport.height)
            verticalNormalizedPosition += deltaPixels.Y / (c.height - viewport.height);
    }
}
