/*
 * Turns markup into lines of runs, each run holding text of a single size and colour. Parse scans
 * once, collecting characters in a buffer that its local Flush turns into a run. TryApply
 * recognises a tag, flushes the text before it, then changes the style, with one stack per
 * property restoring the outer value on a closing tag. Plain runs the same parser and keeps only
 * the text.
 */
using System.Globalization;
using System.Text;

namespace Kingsmarch.Engine;

/// <summary>A piece of text in one size and colour.</summary>
public readonly record struct RichTextRun(string text, float size, Color color);

/// <summary>
/// The markup widgets and 3D text understand: &lt;size=N&gt;...&lt;/size&gt;, &lt;color=#RRGGBB&gt;...&lt;/color&gt;
/// (also #RRGGBBAA), and line breaks ("\n" or &lt;br&gt;). Tags nest; anything else is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="markup"/> into lines of runs.</summary>
    public static List<List<RichTextRun>> Parse(string markup, float baseSize, Color baseColor)
    {
        var lines = new List<List<RichTextRun>> { new() };
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        float size = baseSize;
        Color color = baseColor;
        var text = new StringBuilder();

        void Flush()
        {
            // Adjacent tags therefore add no empty runs, and a blank line stays an empty list.
            if (text.Length == 0)
                return;
            lines[^1].Add(new RichTextRun(text.ToString(), size, color));
            text.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '\n')
            {
                Flush();
                lines.Add(new List<RichTextRun>());
                i++;
                continue;
            }
            if (c == '\r')
            {
                // Dropped, so "\r\n" makes one line break.
                i++;
                continue;
            }
            if (c == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = markup[(i + 1)..close];
                    if (TryApply(tag, ref size, ref color, sizes, colors, out bool lineBreak, Flush))
                    {
                        if (lineBreak)
                            lines.Add(new List<RichTextRun>());
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A rejected tag loses nothing: only its "<" is taken as text and the scan resumes one
            // character on, so in "a<b<br>" the "<br>" still breaks the line.
            text.Append(c);
            i++;
        }
        Flush();
        return lines;
    }

    /// <summary>The text without markup, lines joined with "\n".</summary>
    public static string Plain(string markup)
    {
        var sb = new StringBuilder();
        List<List<RichTextRun>> lines = Parse(markup, 1f, Color.white);
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0)
                sb.Append('\n');
            foreach (RichTextRun run in lines[l])
                sb.Append(run.text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Flushing must come before the style changes, because Flush reads the same size and color
    /// variables these refs point to. At base size 20, "a&lt;size=30&gt;b&lt;/size&gt;c" gives a at
    /// 20, b at 30 and c at 20.
    /// </summary>
    private static bool TryApply(string tag, ref float size, ref Color color, Stack<float> sizes, Stack<Color> colors, out bool lineBreak, Action flush)
    {
        lineBreak = false;
        if (tag is "br" or "br/" or "br /")
        {
            flush();
            lineBreak = true;
            return true;
        }
        // Zero, negative or unreadable sizes fail here, so the tag is shown as written.
        if (tag.StartsWith("size=", StringComparison.Ordinal) &&
            float.TryParse(tag.AsSpan(5).Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float newSize) && newSize > 0f)
        {
            flush();
            sizes.Push(size);
            size = newSize;
            return true;
        }
        // A closing tag with nothing open is shown as text. Separate stacks let size and colour
        // tags overlap without being strictly nested.
        if (tag == "/size" && sizes.Count > 0)
        {
            flush();
            size = sizes.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHex(tag[6..].Trim('"'), out Color newColor))
        {
            flush();
            colors.Push(color);
            color = newColor;
            return true;
        }
        if (tag == "/color" && colors.Count > 0)
        {
            flush();
            color = colors.Pop();
            return true;
        }
        return false;
    }
}
