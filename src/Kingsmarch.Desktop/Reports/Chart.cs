using System.Collections.Frozen;
using System.Collections.Immutable;
using Raylib_cs;

namespace Kingsmarch.Desktop.Reports;

/// <summary>
/// A picture drawn on the CPU (raylib's image functions need no window) and saved as a PNG: lines, boxes and
/// text in a small font of its own, since a window's fonts are not there headless.
/// </summary>
internal sealed class Chart : IDisposable
{
    // 3x5 glyphs, a row per string, '#' lit.
    private static readonly FrozenDictionary<char, ImmutableArray<string>> Glyphs = new Dictionary<char, ImmutableArray<string>>
    {
        ['0'] = ["###", "#.#", "#.#", "#.#", "###"], ['1'] = [".#.", "##.", ".#.", ".#.", "###"],
        ['2'] = ["###", "..#", "###", "#..", "###"], ['3'] = ["###", "..#", ".##", "..#", "###"],
        ['4'] = ["#.#", "#.#", "###", "..#", "..#"], ['5'] = ["###", "#..", "###", "..#", "###"],
        ['6'] = ["###", "#..", "###", "#.#", "###"], ['7'] = ["###", "..#", ".#.", ".#.", ".#."],
        ['8'] = ["###", "#.#", "###", "#.#", "###"], ['9'] = ["###", "#.#", "###", "..#", "###"],
        ['+'] = ["...", ".#.", "###", ".#.", "..."], ['-'] = ["...", "...", "###", "...", "..."],
        ['x'] = ["...", "#.#", ".#.", "#.#", "..."], ['/'] = ["..#", "..#", ".#.", "#..", "#.."],
        ['.'] = ["...", "...", "...", "...", ".#."], [':'] = ["...", ".#.", "...", ".#.", "..."],
        [' '] = ["...", "...", "...", "...", "..."], [','] = ["...", "...", "...", ".#.", "#.."],
        ['('] = [".#.", "#..", "#..", "#..", ".#."], [')'] = [".#.", "..#", "..#", "..#", ".#."],
        ['A'] = [".#.", "#.#", "###", "#.#", "#.#"], ['C'] = ["###", "#..", "#..", "#..", "###"],
        ['D'] = ["##.", "#.#", "#.#", "#.#", "##."], ['E'] = ["###", "#..", "##.", "#..", "###"],
        ['F'] = ["###", "#..", "##.", "#..", "#.."], ['G'] = ["###", "#..", "#.#", "#.#", "###"],
        ['I'] = ["###", ".#.", ".#.", ".#.", "###"], ['L'] = ["#..", "#..", "#..", "#..", "###"],
        ['M'] = ["#.#", "###", "###", "#.#", "#.#"], ['N'] = ["##.", "#.#", "#.#", "#.#", "#.#"],
        ['O'] = ["###", "#.#", "#.#", "#.#", "###"], ['P'] = ["###", "#.#", "###", "#..", "#.."],
        ['R'] = ["##.", "#.#", "##.", "#.#", "#.#"], ['S'] = ["###", "#..", "###", "..#", "###"],
        ['T'] = ["###", ".#.", ".#.", ".#.", ".#."], ['V'] = ["#.#", "#.#", "#.#", "#.#", ".#."],
        ['W'] = ["#.#", "#.#", "###", "###", "#.#"], ['Y'] = ["#.#", "#.#", ".#.", ".#.", ".#."],
        ['H'] = ["#.#", "#.#", "###", "#.#", "#.#"], ['K'] = ["#.#", "##.", "#..", "##.", "#.#"],
        ['U'] = ["#.#", "#.#", "#.#", "#.#", "###"], ['B'] = ["##.", "#.#", "##.", "#.#", "##."],
    }.ToFrozenDictionary();

    private Image image;

    public Chart(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        image = Raylib.GenImageColor(width, height, background);
    }

    public int width { get; }
    public int height { get; }

    public void Line(int x1, int y1, int x2, int y2, Color color, int thickness = 1)
    {
        for (int d = 0; d < thickness; d++)
            Raylib.ImageDrawLine(ref image, x1, y1 + d, x2, y2 + d, color);
    }

    public void Box(int x, int y, int w, int h, Color color) => Raylib.ImageDrawRectangle(ref image, x, y, w, h, color);

    /// <summary>Text in capitals, digits and + - x / . : at <paramref name="scale"/> pixels a dot; returns its width.</summary>
    public int Text(string text, int x, int y, int scale, Color color)
    {
        int at = x;
        foreach (char raw in text)
        {
            char c = raw == 'x' ? 'x' : char.ToUpperInvariant(raw);
            if (Glyphs.TryGetValue(c, out ImmutableArray<string> rows))
            {
                for (int r = 0; r < rows.Length; r++)
                {
                    for (int col = 0; col < rows[r].Length; col++)
                    {
                        if (rows[r][col] == '#')
                            Box(at + col * scale, y + r * scale, scale, scale, color);
                    }
                }
            }
            at += 4 * scale;
        }
        return at - x;
    }

    public static int TextWidth(string text, int scale) => text.Length * 4 * scale;

    /// <summary>Writes the picture; false (with the reason) when the file cannot be written.</summary>
    public bool Save(string path, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: the folder cannot be made: {e.Message}";
            return false;
        }
        if (!Raylib.ExportImage(image, path))
        {
            error = $"{path}: the picture could not be written";
            return false;
        }
        return true;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
