namespace Kingsmarch.Engine;

/// <summary>The enabled canvases of a world, in drawing order.</summary>
public sealed class UIRegistry
{
    private readonly List<Canvas> canvases = new(4);
    private bool sorted = true;

    public int count => canvases.Count;

    /// <summary>The player's interface size: every canvas's widgets are drawn this much larger (1 as written).</summary>
    public float scale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private float uiScale = 1f;

    /// <summary>
    /// How wide a string is drawn at a pixel size: the host sets its font's measure; headless worlds estimate
    /// (<see cref="TextMetrics.EstimateWidth"/>). Texts that fit their boxes shrink by it.
    /// </summary>
    public Func<string, float, float> textWidth { get; set; } = TextMetrics.EstimateWidth;

    /// <summary>The canvas at <paramref name="index"/> in drawing order (low sort order first).</summary>
    public Canvas this[int index]
    {
        get
        {
            if (!sorted)
            {
                // A stable insertion sort: equal sort orders keep the order they were enabled in.
                for (int i = 1; i < canvases.Count; i++)
                {
                    Canvas c = canvases[i];
                    int j = i - 1;
                    while (j >= 0 && canvases[j].sortOrder > c.sortOrder)
                    {
                        canvases[j + 1] = canvases[j];
                        j--;
                    }
                    canvases[j + 1] = c;
                }
                sorted = true;
            }
            return canvases[index];
        }
    }

    internal void Add(Canvas c)
    {
        canvases.Add(c);
        sorted = false;
    }

    internal void Remove(Canvas c) => canvases.Remove(c);
}
