using System.Numerics;

namespace Underglow.Desktop;

/// <summary>
/// Lamps that light a small part of a large mesh (a street lamp's pool on a long road) cost their work at every
/// pixel of it. Such a mesh is drawn with only the lamps that light most of it, then again inside each lamp's
/// screen rectangle with the lamps that reach there (the second draw's pixels replace the first's at the same
/// depth, as the projectors' rectangles do). A lamp gives nothing past its range, so the picture is the same. A
/// lamp whose reach on the mesh has no pixel on screen is left out altogether.
/// </summary>
sealed partial class SceneRenderer
{
    /// <summary>A rectangle of pixels (lower left origin, x1/y1 exclusive) and the lamps, by bit, drawn in it.</summary>
    internal record struct LampRect(int x0, int y0, int x1, int y1, int lamps)
    {
        public readonly long Area => (long)Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
        public readonly bool Overlaps(in LampRect o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
        public readonly LampRect Union(in LampRect o) => new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1), lamps | o.lamps);
        public readonly LampRect Clip(in LampRect o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1), lamps);
    }

    internal const int MaxLampRects = 4;
    /// <summary>A pixel's work without lamps, in lamps' worth (the sun, its shadow, the reflection, the fog).</summary>
    const float PixelBase = 4f;
    /// <summary>What a further draw costs the drawing thread, in pixels × lamps of the rasterizer's threads' work.</summary>
    const float DrawCost = 30000f, TriangleCost = 100f;
    /// <summary>Meshes smaller than this on screen (pixels) are drawn in one go: the split cannot pay for its draw.</summary>
    const long MinSplitArea = 20000;

    /// <summary>
    /// Plans the draws of a mesh with screen rectangle <paramref name="item"/> lit by lamps whose reach on it covers
    /// <paramref name="reach"/> (clipped to the screen; empty where none of it shows). Returns the lamps (by bit)
    /// of the whole-mesh draw and fills <paramref name="rects"/> with the rectangles to draw again, in order;
    /// <paramref name="count"/> of them (0: one draw with the lamps returned).
    /// </summary>
    internal static int PlanLampRects(in LampRect item, ReadOnlySpan<LampRect> reach, int triangles, Span<LampRect> rects, out int count)
    {
        count = 0;
        int all = 0, wide = 0, nAll = 0, nWide = 0;
        long itemArea = item.Area;
        Span<LampRect> local = stackalloc LampRect[MaxLights];
        int nLocal = 0;
        for (int i = 0; i < reach.Length; i++)
        {
            var r = reach[i].Clip(item);
            if (r.Area == 0) continue; // none of its light on this mesh shows
            all |= 1 << i; nAll++;
            if (r.Area * 2 > itemArea) { wide |= 1 << i; nWide++; }
            else local[nLocal++] = r with { lamps = 1 << i };
        }
        if (nLocal == 0 || itemArea < MinSplitArea) return all;
        float extra = DrawCost + TriangleCost * triangles;
        // Rectangles that overlap much are drawn as one: merge the pair that costs least merged, while merging pays
        // or there are too many.
        while (nLocal > 1)
        {
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            for (int i = 0; i < nLocal; i++)
                for (int j = i + 1; j < nLocal; j++)
                {
                    var u = local[i].Union(local[j]);
                    float gain = Cost(u, nWide, extra) - Cost(local[i], nWide, extra) - Cost(local[j], nWide, extra);
                    if (gain < best) { best = gain; bi = i; bj = j; }
                }
            if (best > 0 && nLocal <= MaxLampRects) break;
            local[bi] = local[bi].Union(local[bj]);
            local[bj] = local[--nLocal];
        }
        // Every lamp whose reach overlaps a rectangle is drawn in it: the rectangle's pixels are the last drawn there.
        for (int j = 0; j < nLocal; j++)
            for (int i = 0; i < reach.Length; i++)
                if ((all & (1 << i)) != 0 && (wide & (1 << i)) == 0 && reach[i].Clip(item).Overlaps(local[j])) local[j].lamps |= 1 << i;
        float split = itemArea * (PixelBase + nWide);
        for (int j = 0; j < nLocal; j++) split += Cost(local[j], nWide, extra);
        float whole = itemArea * (PixelBase + nAll);
        if (split >= whole) return all;
        for (int j = 0; j < nLocal; j++) rects[j] = local[j] with { lamps = local[j].lamps | wide };
        count = nLocal;
        return wide;
    }

    static float Cost(in LampRect r, int wideLamps, float extra) => r.Area * (PixelBase + wideLamps + BitCount(r.lamps)) + extra;

    static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);

    /// <summary>The pixels of the part of the box lo..hi lamp <paramref name="L"/> can reach.</summary>
    void LampReachRect(in Matrix4x4 vp, in LightData L, Vector3 lo, Vector3 hi, out LampRect r)
    {
        var range = new Vector3(L.pos.W);
        var a = Vector3.Max(lo, L.Position - range);
        var b = Vector3.Min(hi, L.Position + range);
        if (a.X > b.X || a.Y > b.Y || a.Z > b.Z) { r = default; return; }
        ScreenRect(vp, a, b, litViewW, litViewH, out int x0, out int y0, out int x1, out int y1);
        r = new LampRect(x0, y0, x1, y1, 0);
    }

    static int Triangles(in DrawItem it)
    {
        int n = 0;
        if (it.first < 0 || it.g.cells == null || it.last >= it.g.cells.Length)
            foreach (var c in it.g.chunks) n += c.indexCount;
        else
            for (int i = it.first; i <= it.last; i++) n += it.g.cells[i].count;
        return n / 3;
    }
}
