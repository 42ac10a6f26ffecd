namespace Kingsmarch.Engine;

/// <summary>Text standing in the world (gate titles, box labels), turned towards the camera, with rich-text markup.</summary>
public sealed class TextMesh3D : Behaviour, IColored, ISlotted
{
    public string text = "";

    /// <summary>Height of a line of the base size, in world units.</summary>
    [ContentRange(0.01, 100)]
    public float fontSize = 1f;

    /// <summary>The base size markup sizes are relative to: &lt;size=N&gt; draws N / baseSize times <see cref="fontSize"/>.</summary>
    [ContentRange(1, 500)]
    public float baseSize = 32f;

    public Color tint = Color.white;

    /// <summary>The widest the text may stand, in world units (0: no limit): a longer line is drawn smaller, so neighbours never run together.</summary>
    [ContentRange(0, 1000)]
    public float maxWidth;

    int ISlotted.slot { get; set; } = -1;

    private readonly RichTextCache parsed = new();

    public Color color
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The text as lines of runs (sizes in markup units); parsed again only after a change.</summary>
    public List<List<RichTextRun>> lines => parsed.Get(text, baseSize, tint);

    /// <summary>
    /// The scale from markup sizes to pixels the text is drawn at where a world unit is
    /// <paramref name="pixelsPerUnit"/> pixels: its font size, shrunk so a line stays within <see cref="maxWidth"/>.
    /// </summary>
    public float DrawnScale(float pixelsPerUnit)
    {
        float scale = fontSize * pixelsPerUnit / MathF.Max(1f, baseSize);
        return maxWidth > 0f ? TextMetrics.FitScale(lines, scale, maxWidth * pixelsPerUnit, world.ui.textWidth) : scale;
    }

    protected override void OnEnable() => world.rendering.texts.Add(this);

    protected override void OnDisable() => world.rendering.texts.Remove(this);

    protected override void Awake() => world.rendering.texts.Reserve();

    protected override void OnDestroy() => world.rendering.texts.Release();
}
