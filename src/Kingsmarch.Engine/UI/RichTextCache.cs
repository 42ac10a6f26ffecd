namespace Kingsmarch.Engine;

/// <summary>Parsed rich text kept until its text, base size or colour changes, so drawing every frame parses nothing.</summary>
internal sealed class RichTextCache
{
    private string? text;
    private float size;
    private Color color;
    private List<List<RichTextRun>> lines = new();

    public List<List<RichTextRun>> Get(string? markup, float baseSize, Color baseColor)
    {
        if (!ReferenceEquals(text, markup) || size != baseSize || color != baseColor)
        {
            lines = RichText.Parse(markup ?? "", baseSize, baseColor);
            text = markup;
            size = baseSize;
            color = baseColor;
        }
        return lines;
    }
}
