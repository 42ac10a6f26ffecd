using System.Runtime.InteropServices;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Asks the X server named by DISPLAY, before the window library does, for what the window needs: a connection,
/// the GLX extension and a double-buffered colour visual. The library crashes the process when any is missing
/// (a server that refuses it, one without GLX, one of 8-bit colour).
/// </summary>
internal static partial class X11Probe
{
    /// <summary>What the server said.</summary>
    public enum Answer
    {
        /// <summary>libX11 or libGL is not here to ask: the window library is left to try.</summary>
        Unknown,
        Refused,
        NoGlx,
        NoColourVisual,
        Usable,
    }

    private const int GlxRgba = 4, GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseVisual(IntPtr display, int screen, int[] attributes);

    /// <summary>Opens the display, asks, and closes it again.</summary>
    public static Answer Ask()
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Answer.Unknown;
        }
        if (display == IntPtr.Zero)
            return Answer.Refused;
        try
        {
            return AskGlx(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static Answer AskGlx(IntPtr display)
    {
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
                return Answer.NoGlx;
            // Any double-buffered RGB visual will do: the window library takes the closest to what it asks for.
            int[] wanted = [GlxRgba, GlxDoubleBuffer, GlxRedSize, 1, GlxGreenSize, 1, GlxBlueSize, 1, 0];
            IntPtr visual = glXChooseVisual(display, XDefaultScreen(display), wanted);
            if (visual == IntPtr.Zero)
                return Answer.NoColourVisual;
            XFree(visual);
            return Answer.Usable;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Answer.Unknown;
        }
    }
}
