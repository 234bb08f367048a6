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

    private static delegate* unmanaged<uint, void> clear;

    public static bool IsLoaded => clear != null;

    /// <summary>Call once the window exists.</summary>
    public static void Load()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return;
        if (NativeLibrary.TryGetExport(library, "glad_glClear", out var slot))
            clear = *(delegate* unmanaged<uint, void>*)slot;
    }

    /// <summary>Clears the depth buffer alone (within the scissor rectangle), keeping the colour an earlier camera drew.</summary>
    public static void ClearDepth()
    {
        if (clear != null) clear(DepthBufferBit);
    }
}
