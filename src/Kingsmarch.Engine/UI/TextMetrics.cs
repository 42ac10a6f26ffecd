using System.Collections.Immutable;
namespace Kingsmarch.Engine;

/// <summary>
/// How wide text is, for fitting it into its box: the host measures with the font it draws with
/// (<see cref="UIRegistry.textWidth"/>); headless worlds use <see cref="EstimateWidth"/>, the advances of the bold
/// sans-serif face the desktop prefers, so a layout checked headless holds in the window.
/// </summary>
public static class TextMetrics
{
    // Advance widths of the printable ASCII characters (32 to 126) in thousandths of the size.
    private static readonly ImmutableArray<short> Advances =
    [
        348, 456, 521, 838, 696, 1002, 872, 306, 457, 457, 523, 838, 380, 415, 380, 365,
        696, 696, 696, 696, 696, 696, 696, 696, 696, 696, 400, 400, 838, 838, 838, 580,
        1000, 774, 762, 734, 830, 683, 683, 821, 837, 372, 372, 805, 637, 995, 837, 850,
        733, 850, 770, 720, 682, 812, 774, 1103, 771, 734, 725, 457, 365, 457, 838, 500,
        500, 675, 716, 593, 716, 678, 444, 716, 712, 343, 343, 684, 343, 1042, 712, 687,
        716, 716, 493, 595, 478, 712, 652, 924, 645, 652, 582, 712, 365, 712, 838,
    ];

    // The gates' and counters' signs and anything else: about a wide letter's width.
    private const float OtherAdvance = 838f;

    // The desktop draws with a gap of this share of the size between characters.
    private const float Spacing = 0.02f;

    /// <summary>The width of <paramref name="text"/> drawn <paramref name="size"/> pixels high, estimated from the face's advances.</summary>
    public static float EstimateWidth(string text, float size)
    {
        float thousandths = 0f;
        foreach (char c in text)
            thousandths += c is >= ' ' and <= '~' ? Advances[c - ' '] : OtherAdvance;
        return thousandths / 1000f * size + MathF.Max(0, text.Length - 1) * Spacing * size;
    }

    /// <summary>The width of the widest of <paramref name="lines"/>, each run drawn at its size times <paramref name="scale"/>.</summary>
    public static float WidestLine(List<List<RichTextRun>> lines, float scale, Func<string, float, float> width)
    {
        float widest = 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            float w = 0f;
            List<RichTextRun> line = lines[l];
            for (int r = 0; r < line.Count; r++)
                w += width(line[r].text, line[r].size * scale);
            widest = MathF.Max(widest, w);
        }
        return widest;
    }

    /// <summary>
    /// The scale that draws <paramref name="lines"/> no wider than <paramref name="maxWidth"/> pixels:
    /// <paramref name="scale"/> itself when they fit, smaller when they do not (text never grows to fill).
    /// </summary>
    public static float FitScale(List<List<RichTextRun>> lines, float scale, float maxWidth, Func<string, float, float> width)
    {
        if (maxWidth <= 0f)
            return scale;
        float widest = WidestLine(lines, scale, width);
        return widest > maxWidth ? scale * maxWidth / widest : scale;
    }
}
