namespace Kingsmarch.Engine;

/// <summary>How text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text in a rectangle, with the rich-text markup of <see cref="RichText"/>.</summary>
public sealed class UIText : Behaviour, IColored
{
    public string text = "";

    /// <summary>Font size in reference units (scaled with the window like every widget size).</summary>
    [ContentRange(1, 500)]
    public float fontSize = 32f;

    public Color tint = Color.white;
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>Shrinks the text (never grows it) so its widest line fits the rectangle's width: a title that may be long.</summary>
    public bool fit;

    private readonly RichTextCache parsed = new();

    public Color color
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The text as lines of runs; parsed again only when the text, size or colour changed.</summary>
    public List<List<RichTextRun>> lines => parsed.Get(text, fontSize, tint);

    /// <summary>
    /// The scale from the text's sizes to pixels it is drawn at in a box <paramref name="boxWidth"/> pixels wide:
    /// <paramref name="scale"/>, shrunk to fit when <see cref="fit"/> is set.
    /// </summary>
    public float DrawnScale(float scale, float boxWidth) => fit ? TextMetrics.FitScale(lines, scale, boxWidth, world.ui.textWidth) : scale;
}
