/*
 * Two tables of cases fix how the window decides on multisampling. Choose makes the decision, and
 * LooksSoftware supplies the machine guess it takes as its last argument. The guess ranks below
 * the player's choice and the last renderer: a software renderer's name refuses multisampling even
 * where the guess points to a graphics card.
 */
using Kingsmarch.Desktop.Rendering;

namespace Kingsmarch.Desktop.Tests;

public sealed class AntiAliasingTests
{
    [Theory]
    // The player's choice wins over everything.
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData(false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    // Unchosen: the renderer the window last drew with decides.
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false, false)]
    [InlineData(null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true, true)]
    [InlineData(null, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true, true)]
    [InlineData(null, "GDI Generic", false, false)]
    [InlineData(null, "Microsoft Basic Render Driver", false, false)]
    [InlineData(null, "softpipe", false, false)]
    // The first start: the guess from the machine.
    [InlineData(null, "", true, false)]
    [InlineData(null, "", false, true)]
    public void The_window_asks_for_multisampling_by_choice_then_by_renderer_then_by_guess(bool? chosen, string lastRenderer, bool looksSoftware, bool expected) =>
        Assert.Equal(expected, AntiAliasing.Choose(chosen, lastRenderer, looksSoftware));

    [Theory]
    [InlineData(null, true, false)]
    [InlineData(null, false, true)]
    [InlineData("1", true, true)]
    [InlineData("true", true, true)]
    [InlineData("0", true, false)]
    [InlineData("", false, true)]
    public void The_first_guess_on_linux_is_software_when_forced_or_without_a_render_node(string? forced, bool renderNode, bool expected)
    {
        // The environment and the file system come in as functions, so the result doesn't depend
        // on the machine running the test. With renderNode true, any path under /dev/dri/ exists;
        // "1" still gives true there, while "0" gives false.
        bool guess = AntiAliasing.LooksSoftware(name => name == "LIBGL_ALWAYS_SOFTWARE" ? forced : null, path => renderNode && path.StartsWith("/dev/dri/", StringComparison.Ordinal), linux: true);
        Assert.Equal(expected, guess);
        // Elsewhere a graphics card is assumed, whatever the environment says.
        Assert.False(AntiAliasing.LooksSoftware(_ => forced, _ => renderNode, linux: false));
    }
}
