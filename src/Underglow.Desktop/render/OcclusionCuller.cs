using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// Leaves out what solid boxes (<see cref="Occluder"/>, the City's buildings) hide. The nearest occluders' faces
/// are drawn into a small depth grid on the CPU; a thing is hidden when every cell its bounds cover holds an
/// occluder nearer than the nearest corner of those bounds. Both sides err towards drawing: a cell counts as
/// covered only when a face covers all of it, and it keeps the farthest depth that face has inside it. On a
/// software rasterizer every triangle costs the drawing thread whether or not a pixel of it shows, and down a
/// street most of the city stands behind the first row of buildings.
/// </summary>
sealed class OcclusionCuller
{
    public const int GridWidth = 160;
    /// <summary>Occluders drawn into the grid each frame, the largest on screen first.</summary>
    public const int MaxOccluders = 64;

    int w, h;
    float[] depth = Array.Empty<float>();
    Matrix4x4 vp;
    bool ready;
    readonly List<(float score, int index)> picked = new();
    readonly Vector4[] clip = new Vector4[8];
    readonly Vector3[] poly = new Vector3[16];
    readonly Vector4[] face = new Vector4[4], clipped = new Vector4[8];

    /// <summary>Occluders drawn into the grid by the last <see cref="Build"/>.</summary>
    public int Drawn { get; private set; }

    // The six faces of a box by corner index (bit 0: +x, bit 1: +y, bit 2: +z), with the axis and side they face.
    static readonly int[][] Faces =
    {
        new[] { 0, 4, 6, 2 }, new[] { 1, 3, 7, 5 }, // -x, +x
        new[] { 0, 1, 5, 4 }, new[] { 2, 6, 7, 3 }, // -y, +y
        new[] { 0, 2, 3, 1 }, new[] { 4, 5, 7, 6 }, // -z, +z
    };

    /// <summary>
    /// Draws the occluders a camera at <paramref name="eye"/> sees through <paramref name="viewProj"/> (GL clip
    /// depth −1..1, row vectors) into the grid. With none in view, <see cref="Hides"/> answers false.
    /// </summary>
    public void Build(IReadOnlyList<Occluder> occluders, in Matrix4x4 viewProj, Vector3 eye, float aspect, ReadOnlySpan<Vector4> planes)
    {
        ready = false;
        Drawn = 0;
        if (occluders.Count == 0 || !(aspect > 0f) || !float.IsFinite(aspect)) return;
        vp = viewProj;
        // Pick the boxes that cover the most of the screen (size over distance), in view, not around the eye.
        picked.Clear();
        for (int i = 0; i < occluders.Count; i++)
        {
            var o = occluders[i];
            if (!o.isActiveAndEnabled) continue;
            var m = o.transform.localToWorldMatrix;
            var half = Vector3.Abs(o.size) * 0.5f;
            if (!(half.X > 0 && half.Y > 0 && half.Z > 0)) continue;
            var b = new Bounds(o.center, half * 2f).Transformed(m);
            if (!GlMath.BoxVisible(planes, b.center, b.extents)) continue;
            // An eye in (the box round) an occluder would see it from inside: left out.
            var off = Vector3.Abs(eye - b.center);
            if (off.X <= b.extents.X && off.Y <= b.extents.Y && off.Z <= b.extents.Z) continue;
            float d2 = Math.Max(Vector3.DistanceSquared(eye, b.center), 1e-4f);
            float score = b.extents.LengthSquared() / d2;
            if (picked.Count < MaxOccluders) picked.Add((score, i));
            else
            {
                int worst = 0;
                for (int k = 1; k < picked.Count; k++) if (picked[k].score < picked[worst].score) worst = k;
                if (picked[worst].score < score) picked[worst] = (score, i);
            }
        }
        if (picked.Count == 0) return;

        w = GridWidth;
        h = Math.Clamp((int)MathF.Round(GridWidth / aspect), 8, GridWidth * 2);
        if (depth.Length != w * h) depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        foreach (var (_, index) in picked) DrawBox(occluders[index], eye);
        ready = Drawn > 0;
    }

    void DrawBox(Occluder o, Vector3 eye)
    {
        var m = o.transform.localToWorldMatrix;
        var half = Vector3.Abs(o.size) * 0.5f;
        Span<Vector3> world = stackalloc Vector3[8];
        bool allInFront = true;
        for (int c = 0; c < 8; c++)
        {
            var p = o.center + new Vector3((c & 1) != 0 ? half.X : -half.X, (c & 2) != 0 ? half.Y : -half.Y, (c & 4) != 0 ? half.Z : -half.Z);
            world[c] = Vector3.Transform(p, m);
            clip[c] = Vector4.Transform(new Vector4(world[c], 1f), vp);
            allInFront &= clip[c].Z + clip[c].W > 0f && clip[c].W > 1e-6f;
        }
        Span<Vector4> planes = stackalloc Vector4[3];
        int nPlanes = 0;
        bool any = false;
        Span<Vector3> grid = stackalloc Vector3[8];
        if (allInFront) for (int c = 0; c < 8; c++) grid[c] = ToGrid(clip[c]);
        foreach (var f in Faces)
        {
            // Faces turned towards the eye only: their plane has the eye on its outer side.
            var a = world[f[0]];
            var n = Vector3.Cross(world[f[1]] - a, world[f[3]] - a);
            if (Vector3.Dot(n, eye - a) <= 0f) continue;
            if (allInFront)
            {
                // Wholly in front of the camera: the box is drawn once as its outline, below.
                for (int k = 0; k < 4; k++) poly[k] = grid[f[k]];
                if (nPlanes < planes.Length && DepthPlane(poly.AsSpan(0, 4), out planes[nPlanes])) nPlanes++;
                continue;
            }
            for (int k = 0; k < 4; k++) face[k] = clip[f[k]];
            int count = ClipNear(face, clipped);
            if (count < 3) continue;
            for (int k = 0; k < count; k++) poly[k] = ToGrid(clipped[k]);
            if (DepthPlane(poly.AsSpan(0, count), out var own)) any |= FillConvex(poly.AsSpan(0, count), stackalloc[] { own });
        }
        // A convex box seen from outside: its outline is the hull of its corners, and along any ray through it the
        // surface is where the last of its front planes is crossed, so the depth is the farthest front plane. One
        // outline leaves no uncovered seam down the edge between two faces.
        if (allInFront && nPlanes > 0)
        {
            int count = Hull(grid, poly);
            if (count >= 3) any |= FillConvex(poly.AsSpan(0, count), planes[..nPlanes]);
        }
        if (any) Drawn++;
    }

    /// <summary>The convex hull of points in the grid (x, y), counter-clockwise; returns how many it wrote.</summary>
    int Hull(ReadOnlySpan<Vector3> pts, Vector3[] output)
    {
        Span<Vector3> p = stackalloc Vector3[pts.Length];
        pts.CopyTo(p);
        // Insertion sort by x then y: eight points.
        for (int i = 1; i < p.Length; i++)
        {
            var v = p[i]; int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
            p[j + 1] = v;
        }
        static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        Span<Vector3> h = stackalloc Vector3[2 * p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 0) k--;
            h[k++] = p[i];
        }
        int n = Math.Min(k - 1, output.Length);
        for (int i = 0; i < n; i++) output[i] = h[i];
        return n;
    }

    /// <summary>Cuts a polygon in clip space to the side of the near plane the camera sees (z ≥ −w).</summary>
    static int ClipNear(ReadOnlySpan<Vector4> input, Span<Vector4> output)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Length];
            float da = a.Z + a.W, db = b.Z + b.W;
            if (da >= 0) output[n++] = a;
            if ((da >= 0) != (db >= 0)) output[n++] = Vector4.Lerp(a, b, da / (da - db));
        }
        return n;
    }

    /// <summary>Clip space to grid cells (x right, y down, one unit a cell) with the depth in z (−1 near, 1 far).</summary>
    Vector3 ToGrid(Vector4 c)
    {
        float iw = 1f / Math.Max(c.W, 1e-6f);
        return new Vector3((c.X * iw * 0.5f + 0.5f) * w, (0.5f - c.Y * iw * 0.5f) * h, c.Z * iw);
    }

    /// <summary>
    /// The depth over the grid of a flat polygon, z = x·X + y·Y + z (w: how much more it can reach within a cell
    /// than at the cell's centre), from its widest corner triangle; false when it is seen edge-on.
    /// </summary>
    static bool DepthPlane(ReadOnlySpan<Vector3> poly, out Vector4 plane)
    {
        plane = default;
        var p0 = poly[0];
        float best = 0; int bi = 1;
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            var e1 = poly[i] - p0; var e2 = poly[i + 1] - p0;
            float a = MathF.Abs(e1.X * e2.Y - e2.X * e1.Y);
            if (a > best) { best = a; bi = i; }
        }
        var u = poly[bi] - p0; var v = poly[bi + 1] - p0;
        float det = u.X * v.Y - v.X * u.Y;
        if (MathF.Abs(det) < 1e-6f) return false;
        float dzdx = (u.Z * v.Y - v.Z * u.Y) / det;
        float dzdy = (v.Z * u.X - u.Z * v.X) / det;
        if (!float.IsFinite(dzdx) || !float.IsFinite(dzdy)) return false;
        plane = new Vector4(dzdx, dzdy, p0.Z - dzdx * p0.X - dzdy * p0.Y, 0.5f * (MathF.Abs(dzdx) + MathF.Abs(dzdy)));
        return true;
    }

    /// <summary>
    /// Writes into the cells a convex polygon covers whole the farthest depth its planes reach in them; false when
    /// it covers none.
    /// </summary>
    bool FillConvex(ReadOnlySpan<Vector3> poly, ReadOnlySpan<Vector4> planes)
    {
        int count = poly.Length;
        // Twice the signed area, for the winding.
        float area = 0;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) < 1e-4f) return false;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            minX = MathF.Min(minX, poly[i].X); maxX = MathF.Max(maxX, poly[i].X);
            minY = MathF.Min(minY, poly[i].Y); maxY = MathF.Max(maxY, poly[i].Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY) - 1);
        if (x0 > x1 || y0 > y1) return false;

        // Edge functions, inside ≥ 0; a cell is inside all of them only if its worst corner is.
        Span<Vector3> edges = stackalloc Vector3[count];
        float sign = area > 0 ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % count];
            float a = (q.Y - p.Y) * -sign, b = (q.X - p.X) * sign;
            float c0 = -(a * p.X + b * p.Y);
            edges[i] = new Vector3(a, b, c0 - 0.5f * (MathF.Abs(a) + MathF.Abs(b)));
        }
        bool wrote = false;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            int row = y * w;
            // The cells of a row inside every edge of a convex polygon are one run: worked out from the edges, then
            // its ends checked cell by cell so that it is exactly the run the per-cell test gives.
            float lo = x0, hi = x1;
            for (int i = 0; i < count && lo <= hi; i++)
            {
                var e = edges[i];
                float rest = e.Y * cy + e.Z;
                if (e.X > 0f) lo = MathF.Max(lo, -rest / e.X - 0.5f);
                else if (e.X < 0f) hi = MathF.Min(hi, -rest / e.X - 0.5f);
                else if (rest < 0f) hi = lo - 1;
            }
            if (!(lo <= hi)) continue;
            int a = Math.Clamp((int)MathF.Ceiling(lo), x0, x1), b = Math.Clamp((int)MathF.Floor(hi), x0, x1);
            while (a > x0 && Inside(edges, a - 1, cy)) a--;
            while (a <= b && !Inside(edges, a, cy)) a++;
            while (b < x1 && Inside(edges, b + 1, cy)) b++;
            while (b >= a && !Inside(edges, b, cy)) b--;
            for (int x = a; x <= b; x++)
            {
                float cx = x + 0.5f;
                float z = float.MinValue;
                foreach (var pl in planes) z = MathF.Max(z, pl.X * cx + pl.Y * cy + pl.Z + pl.W);
                if (z < depth[row + x]) { depth[row + x] = z; wrote = true; }
            }
        }
        return wrote;
    }

    /// <summary>Whether cell <paramref name="x"/> of the row at <paramref name="cy"/> lies inside every edge, at its worst corner.</summary>
    static bool Inside(ReadOnlySpan<Vector3> edges, int x, float cy)
    {
        float cx = x + 0.5f;
        foreach (var e in edges) if (!(e.X * cx + e.Y * cy + e.Z >= 0f)) return false;
        return true;
    }

    /// <summary>True when occluders hide the whole of a world box from the camera of the last <see cref="Build"/>.</summary>
    public bool Hides(Vector3 center, Vector3 extents)
    {
        if (!ready) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, nearZ = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            var p = center + new Vector3((c & 1) != 0 ? extents.X : -extents.X, (c & 2) != 0 ? extents.Y : -extents.Y, (c & 4) != 0 ? extents.Z : -extents.Z);
            var k = Vector4.Transform(new Vector4(p, 1f), vp);
            // A box reaching behind the near plane is around the camera: drawn.
            if (k.Z + k.W <= 0f || k.W <= 1e-6f) return false;
            var g = ToGrid(k);
            minX = MathF.Min(minX, g.X); maxX = MathF.Max(maxX, g.X);
            minY = MathF.Min(minY, g.Y); maxY = MathF.Max(maxY, g.Y);
            nearZ = MathF.Min(nearZ, g.Z);
        }
        if (!float.IsFinite(minX + maxX + minY + maxY + nearZ)) return false;
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY) - 1);
        // Off the grid altogether: not ours to judge.
        if (x0 > x1 || y0 > y1) return false;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * w;
            for (int x = x0; x <= x1; x++)
                if (!(depth[row + x] < nearZ)) return false;
        }
        return true;
    }
}
