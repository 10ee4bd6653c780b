using System.Runtime.InteropServices;

namespace Underglow.Desktop;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap (a depth-only clear, depth copies, a comparing depth texture). Raylib's loader exports its function
/// pointers on Linux; where it does not, callers fall back to what rlgl offers.
/// </summary>
static unsafe class GlNative
{
    static delegate* unmanaged<uint, void> glClear;
    static delegate* unmanaged<uint, uint, void> glBindFramebuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> glBlitFramebuffer;
    static delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> glCopyImageSubData;
    static delegate* unmanaged<uint, uint, void> glBindTexture;
    static delegate* unmanaged<uint, uint, int, void> glTexParameteri;
    /// <summary>Vertex attribute component types.</summary>
    public const int Float = 0x1406, UnsignedByte = 0x1401;
    const uint Texture2D = 0x0DE1;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, Nearest = 0x2600;
    public const uint DepthBufferBit = 0x00000100, StencilBufferBit = 0x00000400, ColorBufferBit = 0x00004000;

    /// <summary>Looks the pointers up; call after the window (and its GL context) exists.</summary>
    public static void Init()
    {
        glClear = null;
        glBindFramebuffer = null;
        glBlitFramebuffer = null;
        glCopyImageSubData = null;
        glBindTexture = null;
        glTexParameteri = null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot))
                glClear = *(delegate* unmanaged<uint, void>*)slot;
            if (NativeLibrary.TryGetExport(lib, "glad_glCopyImageSubData", out var copy))
                glCopyImageSubData = *(delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>*)copy;
            if (NativeLibrary.TryGetExport(lib, "glad_glBindFramebuffer", out var bind)
                && NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var blit))
            {
                glBindFramebuffer = *(delegate* unmanaged<uint, uint, void>*)bind;
                glBlitFramebuffer = *(delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>*)blit;
                // glad fills its slots only for the functions the context has
                if (glBindFramebuffer == null || glBlitFramebuffer == null) glBindFramebuffer = null;
            }
            if (NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bindTex)
                && NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var texParam))
            {
                glBindTexture = *(delegate* unmanaged<uint, uint, void>*)bindTex;
                glTexParameteri = *(delegate* unmanaged<uint, uint, int, void>*)texParam;
                if (glBindTexture == null || glTexParameteri == null) glTexParameteri = null;
            }
        }
        catch (Exception) { glClear = null; glBindFramebuffer = null; glCopyImageSubData = null; glTexParameteri = null; }
    }

    /// <summary>True when depth can be copied between framebuffers (<see cref="BlitDepth"/>).</summary>
    public static bool CanBlit => glBindFramebuffer != null && glBlitFramebuffer != null;

    /// <summary>
    /// Copies the depth of a rectangle (texels, x0/y0 inclusive, x1/y1 exclusive) from one framebuffer to the same
    /// place in another, and leaves <paramref name="to"/> bound for drawing.
    /// </summary>
    public static void BlitDepth(uint from, uint to, int x0, int y0, int x1, int y1) => BlitDepthShifted(from, to, x0, y0, x1, y1, x0, y0);

    /// <summary>
    /// Copies the depth of a rectangle (texels, x0/y0 inclusive, x1/y1 exclusive) from one framebuffer to another
    /// with its lower left corner at (<paramref name="toX"/>, <paramref name="toY"/>), and leaves <paramref name="to"/> bound.
    /// </summary>
    public static void BlitDepthShifted(uint from, uint to, int x0, int y0, int x1, int y1, int toX, int toY)
    {
        if (!CanBlit) return;
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        glBlitFramebuffer(x0, y0, x1, y1, toX, toY, toX + (x1 - x0), toY + (y1 - y0), DepthBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, to);
    }

    /// <summary>True when texels can be copied between textures without drawing (<see cref="CopyTexels"/>).</summary>
    public static bool CanCopyTexels => glCopyImageSubData != null;

    /// <summary>
    /// Copies a rectangle of texels (x, y from the texture's first row) of level 0 between two 2D textures of the
    /// same format; false when that is not available here.
    /// </summary>
    public static bool CopyTexels(uint from, uint to, int x, int y, int w, int h)
    {
        if (glCopyImageSubData == null) return false;
        if (w > 0 && h > 0) glCopyImageSubData(from, Texture2D, 0, x, y, 0, to, Texture2D, 0, x, y, 0, w, h, 1);
        return true;
    }

    /// <summary>True when a depth texture can be made to compare (<see cref="CompareDepth"/>).</summary>
    public static bool CanCompare => glBindTexture != null && glTexParameteri != null;

    /// <summary>
    /// Makes a depth texture answer shadow look-ups (<paramref name="on"/>): each read compares the reference depth
    /// with the 2×2 texels round the point and blends the results, one look-up for a filtered edge; or back to plain
    /// nearest reads. Leaves no texture bound on the active slot. False (the texture unchanged) when that is not
    /// available here.
    /// </summary>
    public static bool CompareDepth(uint texture, bool on)
    {
        if (!CanCompare || texture == 0) return false;
        const uint MinFilter = 0x2801, MagFilter = 0x2800, CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, NearestFilter = 0x2600, RefToTexture = 0x884E, NoCompare = 0, LessOrEqual = 0x0203;
        glBindTexture(Texture2D, texture);
        glTexParameteri(Texture2D, MinFilter, on ? Linear : NearestFilter);
        glTexParameteri(Texture2D, MagFilter, on ? Linear : NearestFilter);
        glTexParameteri(Texture2D, CompareMode, on ? RefToTexture : NoCompare);
        glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
        glBindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>Clears the depth buffer only; false when that is not available here.</summary>
    public static bool ClearDepth()
    {
        if (glClear == null) return false;
        // With the stencil (which nothing uses): a combined depth-stencil buffer is then filled whole instead of
        // having its depth bits masked in pixel by pixel (half the clear's work on the software rasterizer).
        glClear(DepthBufferBit | StencilBufferBit);
        return true;
    }

    /// <summary>Clears colour (to the clear colour set), depth and stencil; false when that is not available here.</summary>
    public static bool ClearAll()
    {
        if (glClear == null) return false;
        glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        return true;
    }
}
