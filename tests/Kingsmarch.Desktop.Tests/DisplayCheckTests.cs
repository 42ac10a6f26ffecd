using Kingsmarch.Desktop.Platform;

namespace Kingsmarch.Desktop.Tests;

[Collection(ProcessConsole.Name)]
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("", "", true, true)]
    [InlineData(":99", null, true, false)]
    [InlineData(":77", null, true, true)]
    [InlineData(":77.0", null, true, true)]
    [InlineData("unix:77", null, true, true)]
    [InlineData("otherhost:77", null, true, false)]
    // The window speaks X11 only: a Wayland session is usable through its X server, not without one.
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(":99", "wayland-0", true, false)]
    [InlineData(null, null, false, false)]
    public void Without_a_display_the_window_is_not_tried_and_the_message_says_how_to_run(string? display, string? wayland, bool linux, bool missing)
    {
        // Only display 99 has a server here.
        string? reason = DisplayCheck.MissingDisplay(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, linux,
            socket => socket == "/tmp/.X11-unix/X99", probe: () => X11Probe.Answer.Usable);
        Assert.Equal(missing, reason is not null);
        if (reason is not null)
        {
            Assert.Contains("--headless", reason, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", reason, StringComparison.Ordinal);
        }
    }

    // A server that is there but cannot hold the window (it will not have us, it has no GLX, its screen has no
    // colour visual) is told apart from a missing one, and no window is tried; one the probe cannot ask (no
    // libX11 or libGL) is left to the window library.
    [Theory]
    [InlineData("Refused", "refused the connection")]
    [InlineData("NoGlx", "has no GLX")]
    [InlineData("NoColourVisual", "no double-buffered colour visual")]
    [InlineData("Usable", null)]
    [InlineData("Unknown", null)]
    public void A_display_that_cannot_hold_the_window_is_not_tried(string said, string? told)
    {
        X11Probe.Answer answer = Enum.Parse<X11Probe.Answer>(said);
        string? reason = DisplayCheck.MissingDisplay(name => name == "DISPLAY" ? ":99" : null, isLinux: true,
            socket => socket == "/tmp/.X11-unix/X99", probe: () => answer);

        if (told is null)
        {
            Assert.Null(reason);
            return;
        }
        Assert.NotNull(reason);
        Assert.Contains(told, reason, StringComparison.Ordinal);
        Assert.Contains("--headless", reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_with_code_4_when_the_display_has_no_server()
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY"), savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":7719");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            if (!OperatingSystem.IsLinux())
                return;
            Assert.Equal(4, Program.Main(["--frames", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "km-nodisplay-" + Guid.NewGuid().ToString("N"))]));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }

    [Fact]
    public void A_folder_flush_on_this_system_runs_and_a_missing_folder_is_no_error()
    {
        Action<string>? flush = FolderSync.ForThisSystem();
        Assert.Equal(OperatingSystem.IsLinux(), flush is not null);
        flush?.Invoke(Path.GetTempPath());
        flush?.Invoke(Path.Combine(Path.GetTempPath(), "km-no-such-folder-" + Guid.NewGuid().ToString("N")));
    }
}
