using System.Runtime.InteropServices;

namespace Underglow.Desktop;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap (a depth-only clear). Raylib's loader exports its function
/// pointers on Linux; where it does not, callers fall back to what rlgl offers.
/// </summary>
static unsafe class GlNative
{
    static delegate* unmanaged<uint, void> glClear;
    public const uint DepthBufferBit = 0x00000100;

    /// <summary>Looks the pointers up; call after the window (and its GL context) exists.</summary>
    public static void Init()
    {
        glClear = null;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot))
                glClear = *(delegate* unmanaged<uint, void>*)slot;
        }
        catch (Exception) { glClear = null; }
    }

    /// <summary>Clears the depth buffer only; false when that is not available here.</summary>
    public static bool ClearDepth()
    {
        if (glClear == null) return false;
        glClear(DepthBufferBit);
        return true;
    }
}
