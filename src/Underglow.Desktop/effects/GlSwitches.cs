using System.Runtime.InteropServices;

namespace Underglow.Desktop;

/// <summary>OpenGL capability switches rlgl does not wrap (multisampled rasterisation).</summary>
static unsafe class GlSwitches
{
    const uint Multisample = 0x809D;
    static delegate* unmanaged<uint, void> glEnable, glDisable;
    static int applied = -1;

    /// <summary>Looks the entry points up in Raylib's loader; call once the window's GL context exists.</summary>
    public static void Init()
    {
        glEnable = glDisable = null;
        applied = -1;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "glad_glEnable", out var en) && NativeLibrary.TryGetExport(lib, "glad_glDisable", out var dis))
            {
                glEnable = *(delegate* unmanaged<uint, void>*)en;
                glDisable = *(delegate* unmanaged<uint, void>*)dis;
            }
        }
        catch (Exception) { glEnable = glDisable = null; }
    }

    /// <summary>Turns multisampled drawing on or off; only has an effect where the window was made with samples.</summary>
    public static void SetMultisampling(bool on)
    {
        int want = on ? 1 : 0;
        if (want == applied || glEnable == null || glDisable == null) return;
        if (on) glEnable(Multisample); else glDisable(Multisample);
        applied = want;
    }
}
