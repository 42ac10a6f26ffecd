using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>A rectangle in window pixels, y down from the top-left corner.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public Vector2 position => new(x, y);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public float xMax => x + width;

    public float yMax => y + height;

    /// <summary>True when the point is inside; a rectangle without area (a widget scaled to nothing) holds no point.</summary>
    public bool Contains(Vector2 point) => width > 0f && height > 0f && point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;
}
