using System.Runtime.InteropServices;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Asks the X server named by DISPLAY for a connection, and closes it again, before the window library does: the
/// library crashes the process when a server that exists refuses it (no access rights).
/// </summary>
internal static class X11Probe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when the server took the connection, false when it refused, null when libX11 is not here to ask.</summary>
    public static bool? Connects()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
