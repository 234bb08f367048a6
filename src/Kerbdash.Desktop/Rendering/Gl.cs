using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap, taken from the function pointers raylib's own loader
/// filled in (its glad_gl* variables), so we use the very context raylib made.
/// </summary>
internal static unsafe class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint StencilBufferBit = 0x00000400;
    public const uint ColorBufferBit = 0x00004000;

    private static delegate* unmanaged<uint, void> clear;

    public static bool IsLoaded => clear != null;

    /// <summary>Call once the window exists.</summary>
    public static void Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return;
        if (NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
            clear = *(delegate* unmanaged<uint, void>*)slot;
    }

    /// <summary>
    /// Clears the given buffers (within the scissor rectangle, when it is on). Stencil goes with
    /// depth: they share their pixels, and clearing depth alone makes the software renderer
    /// mask every one of them to keep a stencil nothing uses.
    /// </summary>
    public static void Clear(uint buffers)
    {
        if (clear != null && buffers != 0) clear(buffers);
    }
}
