using Kingsmarch.Desktop.Platform;

namespace Kingsmarch.Desktop.Tests;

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
    [InlineData(null, "wayland-0", true, false)]
    [InlineData(null, null, false, false)]
    public void Without_a_display_the_window_is_not_tried_and_the_message_says_how_to_run(string? display, string? wayland, bool linux, bool missing)
    {
        // Only display 99 has a server here.
        string? reason = DisplayCheck.MissingDisplay(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, linux,
            socket => socket == "/tmp/.X11-unix/X99", connects: () => true);
        Assert.Equal(missing, reason is not null);
        if (reason is not null)
        {
            Assert.Contains("--headless", reason, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", reason, StringComparison.Ordinal);
        }
    }

    // A server that is there but will not have us (another user's, or one without access) is told apart from a
    // missing one, and no window is tried; one the probe cannot ask (no libX11) is left to the window library.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(null, false)]
    public void A_display_whose_server_refuses_the_connection_is_not_tried(bool? connects, bool refused)
    {
        string? reason = DisplayCheck.MissingDisplay(name => name == "DISPLAY" ? ":99" : null, isLinux: true,
            socket => socket == "/tmp/.X11-unix/X99", connects: () => connects);

        Assert.Equal(refused, reason is not null);
        if (reason is not null)
        {
            Assert.Contains("refused the connection", reason, StringComparison.Ordinal);
            Assert.Contains("--headless", reason, StringComparison.Ordinal);
        }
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
