/*
 * Draws and measures text with one raylib font, chosen in the constructor for the object's life.
 * Measure and Draw both get their text from Bytes as a cached UTF-8 pointer and use the same
 * Spacing, so a measured width fits what is drawn. The copies are unmanaged memory, so Dispose has
 * to free them, and it must run while raylib's window is open.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>The text font: a system TrueType font when one is found (DejaVu on Debian), raylib's built-in font otherwise.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly ImmutableArray<string> Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    private readonly Dictionary<string, IntPtr> utf8 = new(StringComparer.Ordinal);
    private readonly bool owned;

    public FontSet(Action<string> log)
    {
        string? path = Candidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            // ASCII plus the signs gates and counters use.
            int[] codepoints = Enumerable.Range(32, 95).Concat(new[] { 0xF7, 0xD7, 0x2212, 0xB7 }).ToArray();
            // Codes 32 to 126 and four signs make 99 glyphs, rasterised at 64 pixels; other sizes
            // scale that atlas, hence the bilinear filter.
            font = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                owned = true;
                name = Path.GetFileName(path);
                return;
            }
        }
        // Reached when no candidate exists or the one found does not load as valid. owned stays
        // false, so Dispose leaves raylib's own font alone.
        font = Raylib.GetFontDefault();
        name = "raylib built-in";
        log("Font: no TrueType font found; using raylib's built-in font");
    }

    public Font font { get; }

    public string name { get; }

    private sbyte* Bytes(string text)
    {
        if (!utf8.TryGetValue(text, out IntPtr p))
        {
            // Emptied before the new copy is made, so the pointer returned below stays valid for
            // the call it is passed to. Don't hold one across another Bytes call.
            if (utf8.Count > 4096)
                Clear();
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // One byte more than the text, for the zero that ends a C string.
            p = Marshal.AllocHGlobal(bytes.Length + 1);
            Marshal.Copy(bytes, 0, p, bytes.Length);
            ((byte*)p)[bytes.Length] = 0;
            utf8[text] = p;
        }
        return (sbyte*)p;
    }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, Bytes(text), size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, RColor color) =>
        Raylib.DrawTextEx(font, Bytes(text), position, size, Spacing(size), color);

    private void Clear()
    {
        foreach (IntPtr p in utf8.Values)
            Marshal.FreeHGlobal(p);
        utf8.Clear();
    }

    public void Dispose()
    {
        Clear();
        if (owned)
            Raylib.UnloadFont(font);
    }
}
