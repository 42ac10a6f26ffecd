namespace Kingsmarch.Desktop.Platform;

/// <summary>Whether a window can open here at all: the window library crashes the process, rather than failing, when it has no display to talk to.</summary>
internal static class DisplayCheck
{
    private const string HowToRun = "Run with --headless, or under a virtual display: "
        + "xvfb-run -s \"-screen 0 1280x720x24\" dotnet run --project src/Kingsmarch.Desktop";

    /// <summary>Why no window can open, or null when a display looks usable (or the platform has no such notion).</summary>
    /// <remarks>
    /// The window library here speaks X11 only, so a Wayland session needs its X server (XWayland, DISPLAY). A local
    /// X display (":N") is checked for its socket; then any X display is asked (<paramref name="probe"/>, by
    /// default <see cref="X11Probe.Ask"/>) for a connection, GLX and a colour visual, each of whose absence would
    /// crash the window library. Without libX11 or libGL to ask, the display is trusted.
    /// </remarks>
    public static string? MissingDisplay(Func<string, string?> environment, bool isLinux, Func<string, bool>? socketExists = null, Func<X11Probe.Answer>? probe = null)
    {
        if (!isLinux)
            return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. " + HowToRun
                : "no X display: the window needs X11, and this Wayland session has no X server for it (DISPLAY is not set; start XWayland). " + HowToRun;
        }
        if (LocalDisplayNumber(display) is string number)
        {
            string socket = "/tmp/.X11-unix/X" + number;
            if (!(socketExists ?? File.Exists)(socket))
                return $"no display: DISPLAY is '{display}' but no X server listens there ({socket} is missing). " + HowToRun;
        }
        return (probe ?? X11Probe.Ask)() switch
        {
            X11Probe.Answer.Refused => $"the X server at DISPLAY '{display}' refused the connection (no access to it: check XAUTHORITY, or xhost on that server). " + HowToRun,
            X11Probe.Answer.NoGlx => $"the X server at DISPLAY '{display}' has no GLX, which the window draws with (OpenGL). " + HowToRun,
            X11Probe.Answer.NoColourVisual => $"the X server at DISPLAY '{display}' offers no double-buffered colour visual for OpenGL (a screen of 8-bit colour?); use a depth of 24. " + HowToRun,
            _ => null,
        };
    }

    // ":0", ":1.0" and "unix:2" are on this machine; "host:0" is not.
    private static string? LocalDisplayNumber(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix"))
            return null;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot >= 0 ? rest[..dot] : rest;
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? number : null;
    }
}
