using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>Lays out and draws parsed rich text: lines stacked, runs side by side, aligned in a box.</summary>
internal static class RichTextDrawer
{
    /// <summary>Draws <paramref name="lines"/> with run sizes multiplied by <paramref name="scale"/>, aligned in <paramref name="box"/>.</summary>
    public static void Draw(FontSet fonts, List<List<RichTextRun>> lines, ScreenRect box, TextAlignment align, float scale, bool outline)
    {
        float total = 0f;
        for (int l = 0; l < lines.Count; l++)
            total += LineHeight(lines[l], scale);
        int row = (int)align / 3, col = (int)align % 3;
        float y = row switch { 0 => box.y, 1 => box.center.Y - total / 2f, _ => box.yMax - total };
        for (int l = 0; l < lines.Count; l++)
        {
            List<RichTextRun> line = lines[l];
            float h = LineHeight(line, scale);
            float w = 0f;
            for (int r = 0; r < line.Count; r++)
                w += fonts.Measure(line[r].text, line[r].size * scale).X;
            float x = col switch { 0 => box.x, 1 => box.center.X - w / 2f, _ => box.xMax - w };
            for (int r = 0; r < line.Count; r++)
            {
                RichTextRun run = line[r];
                float size = run.size * scale;
                // Runs of one line share a baseline: smaller runs sit lower.
                var at = new Vector2(x, y + (h - size));
                if (outline)
                {
                    var shadow = RaylibConvert.ToRaylib(new Kingsmarch.Engine.Color(0f, 0f, 0f, run.color.a * 0.8f));
                    float o = MathF.Max(1f, size * 0.05f);
                    fonts.Draw(run.text, at + new Vector2(o, o), size, shadow);
                }
                fonts.Draw(run.text, at, size, RaylibConvert.ToRaylib(run.color));
                x += fonts.Measure(run.text, size).X;
            }
            y += h;
        }
    }

    private static float LineHeight(List<RichTextRun> line, float scale)
    {
        float h = 0f;
        for (int r = 0; r < line.Count; r++)
            h = MathF.Max(h, line[r].size * scale);
        return h > 0f ? h : 16f * scale;
    }
}
