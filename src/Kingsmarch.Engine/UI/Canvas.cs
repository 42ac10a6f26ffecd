namespace Kingsmarch.Engine;

/// <summary>The root of a widget tree, covering the whole window; its widgets scale with the window height.</summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The window height the widgets' sizes and offsets are written for.</summary>
    [ContentRange(100, 10000)]
    public float referenceHeight = 720f;

    /// <summary>Canvases draw in this order, low first; equal orders draw in the order they were enabled.</summary>
    public int sortOrder;

    /// <summary>False for canvases that only show things (such as the indicators), so the pointer never walks them.</summary>
    public bool receivesPointer = true;

    /// <summary>Reference units to pixels for the current window and the player's interface size.</summary>
    public float scaleFactor => world.screen.height / MathF.Max(1f, referenceHeight) * world.ui.scale;

    protected override void OnEnable() => world.ui.Add(this);

    protected override void OnDisable() => world.ui.Remove(this);
}
