namespace Kingsmarch.Engine;

/// <summary>The size of the window the world is drawn in (1280x720 when headless).</summary>
public sealed class ScreenInfo
{
    private int w = 1280, h = 720;

    /// <summary>Width in pixels (at least 1).</summary>
    public int width
    {
        get => w;
        set => w = Math.Max(1, value);
    }

    /// <summary>Height in pixels (at least 1).</summary>
    public int height
    {
        get => h;
        set => h = Math.Max(1, value);
    }
}
