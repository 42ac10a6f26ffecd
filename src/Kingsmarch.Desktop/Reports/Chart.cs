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

    /// <summary>
    /// Writes the picture; false (with the reason) when the file cannot be written. It is written beside its
    /// place, checked whole (the PNG signature first, the end chunk last) and only then moved there: the image
    /// export says it succeeded after a cut write on a full disk.
    /// </summary>
    public bool Save(string path, out string error) => Save(path, out error, file => Raylib.ExportImage(image, file));

    internal static bool Save(string path, out string error, Func<string, bool> export)
    {
        error = "";
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: the folder cannot be made: {e.Message}";
            return false;
        }
        // The exporter picks the format by the name's ending, so the file being written ends in .png too.
        string writing = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".writing.png");
        try
        {
            if (!export(writing) || !IsWholePng(writing))
            {
                error = $"{path}: the picture could not be written whole (is the disk full?)";
                return false;
            }
            File.Move(writing, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: the picture could not be written: {e.Message}";
            return false;
        }
        finally
        {
            try
            {
                File.Delete(writing);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left beside the report; it starts with a dot.
            }
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // The end chunk: no data, its type, and its checksum, the same in every PNG.
    private static ReadOnlySpan<byte> PngEnd => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>True when the file starts as a PNG and ends with its end chunk: nothing was cut off.</summary>
    internal static bool IsWholePng(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists || info.Length < PngSignature.Length + PngEnd.Length)
            return false;
        using FileStream stream = info.OpenRead();
        Span<byte> head = stackalloc byte[8];
        Span<byte> tail = stackalloc byte[12];
        stream.ReadExactly(head);
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        return head.SequenceEqual(PngSignature) && tail.SequenceEqual(PngEnd);
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
