using System.Collections.Immutable;
using System.Runtime.InteropServices;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// Whether the window asks for 4x multisampling. On a software rasteriser it triples the cost of a frame, so
/// unless the player has chosen, the game leaves it off there and on with a graphics card. The renderer seen at
/// the last start decides (its name is stored); the first start guesses from the machine.
/// </summary>
internal static class AntiAliasing
{
    /// <summary>The store's key for the OpenGL renderer the window last drew with.</summary>
    public const string RendererKey = "GLRenderer";

    private const uint GL_RENDERER = 0x1F01;

    // Names the common software rasterisers give: Mesa's llvmpipe, softpipe and swrast, Windows' fallbacks.
    private static readonly ImmutableArray<string> SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "gdi generic", "basic render"];

    /// <summary>The choice at start: the player's, else by the renderer last seen, else by the first guess.</summary>
    public static bool Choose(bool? chosen, string? lastRenderer, bool looksSoftware) =>
        chosen ?? (string.IsNullOrEmpty(lastRenderer) ? !looksSoftware : !IsSoftware(lastRenderer));

    public static bool IsSoftware(string renderer)
    {
        foreach (string name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Before any window has told us: on Linux, a forced software GL or no render node (a virtual display, a
    /// container) means software; elsewhere a graphics card is assumed.
    /// </summary>
    public static bool LooksSoftware(Func<string, string?> environment, Func<string, bool> renderNodeExists, bool linux)
    {
        if (!linux)
            return false;
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
            return true;
        return !renderNodeExists("/dev/dri/renderD128");
    }

    /// <summary>The current OpenGL context's renderer name, or null where it cannot be asked.</summary>
    public static unsafe string? CurrentRenderer()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr getString))
            return null;
        IntPtr name = ((delegate* unmanaged<uint, IntPtr>)getString)(GL_RENDERER);
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }
}
