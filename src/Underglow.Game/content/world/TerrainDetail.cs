namespace Underglow.Game;

/// <summary>
/// Coarser stand-ins for a terrain tile, for far off. The tile's grid is cut into rectangles, each split further only
/// while two triangles over its corners stray from the ground (or its colours) by more than a tolerance, so level
/// ground and gentle slopes take few triangles and ridges keep theirs. Every corner of the grid on the tile's edge is
/// kept as it is, so a coarse tile meets its neighbours (coarse or detailed) along the very same edge: no cracks.
/// The coarse meshes keep the detailed tile's vertices (heights, normals, colours) and only drop some of them.
/// </summary>
public static class TerrainDetail
{
    /// <summary>
    /// Colour strays count as this many metres of height per unit of colour: a patch of ground turning a shade
    /// lighter shows as much as its edge moving, and large patches show first.
    /// </summary>
    public const float MetresPerColour = 12f;

    /// <summary>One stand-in: its mesh and how far its ground strays from the detailed tile (height, and colour as height).</summary>
    public readonly record struct Level(Mesh mesh, float heightError, float colourError)
    {
        /// <summary>The stray that decides how far off it may be drawn.</summary>
        public float Stray => MathF.Max(heightError, colourError * MetresPerColour);
    }

    /// <summary>Tolerances tried for the stand-ins, finest first, in metres.</summary>
    static readonly float[] Tolerances = { 0.25f, 0.5f, 1f, 2f };
    /// <summary>A stand-in is kept only when it drops at least this share of the triangles of the one before it.</summary>
    const float LeastSaving = 0.2f;
    /// <summary>Stand-ins for switching farther than this are never seen: it is past the driving camera's far plane.</summary>
    public const float Farthest = 1800f;
    /// <summary>The nearest switch: a stand-in exact to the tile is still not drawn under the wheels, where lamps light it patch by patch.</summary>
    public const float Nearest = 40f;

    /// <summary>
    /// The stand-ins worth drawing for a tile, coarsest last, each with the distance from which it replaces the one
    /// before it (the detailed tile first). The distances rise strictly.
    /// </summary>
    public static List<(Level level, float from)> Levels(Mesh detailed, int rows, int cols)
    {
        var kept = new List<(Level level, float from)>();
        for (int i = 0; i < Tolerances.Length; i++)
        {
            var level = Simplify(detailed, rows, cols, Tolerances[i], $"{detailed.name} far{i}");
            float from = MathF.Max(Nearest, DetailPairs.SwitchDistance(level.Stray));
            if (from > Farthest) break;
            // A coarser stand-in as true as the one before replaces it.
            while (kept.Count > 0 && from <= kept[^1].from) kept.RemoveAt(kept.Count - 1);
            int before = kept.Count > 0 ? kept[^1].level.mesh.triangles.Length : detailed.triangles.Length;
            if (level.mesh.triangles.Length <= before * (1f - LeastSaving)) kept.Add((level with { mesh = WithBoxOf(level.mesh, detailed) }, from));
        }
        return kept;
    }

    /// <summary>The stand-in given the detailed tile's box (its highest and lowest corners may be gone), so both switch at one distance.</summary>
    static Mesh WithBoxOf(Mesh coarse, Mesh detailed)
    {
        // from the vertices themselves, so that both work out the very same box to the last bit
        Vector3 lo = detailed.vertices[0], hi = lo;
        foreach (var v in detailed.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        WorldBuild.Reach(coarse, lo, hi);
        return coarse;
    }

    /// <summary>
    /// The detailed tile as a grid of <paramref name="rows"/> + 1 by <paramref name="cols"/> + 1 vertices (row by row)
    /// simplified so that no rectangle's two triangles stray by more than <paramref name="tolerance"/> metres (or
    /// <paramref name="tolerance"/> / <see cref="MetresPerColour"/> in colour) from the grid.
    /// </summary>
    public static Level Simplify(Mesh detailed, int rows, int cols, float tolerance, string name)
    {
        int w = cols + 1, h = rows + 1;
        var v = detailed.vertices;
        var colours = detailed.colors;
        if (v.Length != w * h) throw new ArgumentException($"terrain tile {detailed.name} has {v.Length} vertices, not {w} by {h}");
        var grid = new Grid(v, colours, w);
        var leaves = new List<(int r0, int c0, int r1, int c1)>();
        Split(grid, 0, 0, rows, cols, tolerance, leaves);

        // Every leaf's corners stay, and the tile's whole edge.
        var kept = new bool[w * h];
        foreach (var (r0, c0, r1, c1) in leaves)
        {
            kept[r0 * w + c0] = kept[r0 * w + c1] = kept[r1 * w + c0] = kept[r1 * w + c1] = true;
        }
        for (int c = 0; c < w; c++) kept[c] = kept[rows * w + c] = true;
        for (int r = 0; r < h; r++) kept[r * w] = kept[r * w + cols] = true;

        var tris = new List<int>();
        foreach (var leaf in leaves) Triangulate(leaf, kept, w, v, tris);

        // Only the vertices still used, in the grid's order.
        var remap = new int[w * h];
        int count = 0;
        var used = new bool[w * h];
        foreach (int i in tris) used[i] = true;
        for (int i = 0; i < used.Length; i++) remap[i] = used[i] ? count++ : -1;
        var nv = new Vector3[count]; var nn = new Vector3[count]; var nu = new Vector2[count]; var nc = new Color[count];
        for (int i = 0; i < used.Length; i++)
        {
            if (!used[i]) continue;
            int j = remap[i];
            nv[j] = v[i];
            nn[j] = detailed.normals[i];
            nu[j] = detailed.uv[i];
            nc[j] = colours[i];
        }
        var nt = new int[tris.Count];
        for (int i = 0; i < nt.Length; i++) nt[i] = remap[tris[i]];
        var (he, ce) = Stray(grid, rows, cols, tris);
        var mesh = new Mesh { name = name, vertices = nv, normals = nn, uv = nu, colors = nc, triangles = nt }.Finish();
        return new Level(mesh, he, ce);
    }

    /// <summary>The tile's grid of heights and colours, addressed by row and column.</summary>
    sealed class Grid(Vector3[] v, Color[] c, int w)
    {
        public float H(int r, int col) => v[r * w + col].Y;
        public Color C(int r, int col) => c[r * w + col];
        public int W => w;
    }

    /// <summary>A rectangle of cells becomes a leaf once its two triangles are close enough to the grid; else it is halved each way.</summary>
    static void Split(Grid g, int r0, int c0, int r1, int c1, float tolerance, List<(int, int, int, int)> leaves)
    {
        bool single = r1 - r0 <= 1 && c1 - c0 <= 1;
        if (single || Fits(g, r0, c0, r1, c1, tolerance))
        {
            leaves.Add((r0, c0, r1, c1));
            return;
        }
        int rm = r1 - r0 > 1 ? (r0 + r1) / 2 : -1, cm = c1 - c0 > 1 ? (c0 + c1) / 2 : -1;
        if (rm < 0) { Split(g, r0, c0, r1, cm, tolerance, leaves); Split(g, r0, cm, r1, c1, tolerance, leaves); return; }
        if (cm < 0) { Split(g, r0, c0, rm, c1, tolerance, leaves); Split(g, rm, c0, r1, c1, tolerance, leaves); return; }
        Split(g, r0, c0, rm, cm, tolerance, leaves); Split(g, r0, cm, rm, c1, tolerance, leaves);
        Split(g, rm, c0, r1, cm, tolerance, leaves); Split(g, rm, cm, r1, c1, tolerance, leaves);
    }

    /// <summary>Whether the rectangle's two triangles (split along its (r0,c0)-(r1,c1) diagonal) stay within the tolerance of every grid corner inside.</summary>
    static bool Fits(Grid g, int r0, int c0, int r1, int c1, float tolerance)
    {
        float colourTolerance = tolerance / MetresPerColour;
        float h00 = g.H(r0, c0), h10 = g.H(r0, c1), h01 = g.H(r1, c0), h11 = g.H(r1, c1);
        Color k00 = g.C(r0, c0), k10 = g.C(r0, c1), k01 = g.C(r1, c0), k11 = g.C(r1, c1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                float fx = (c - c0) / (float)(c1 - c0), fz = (r - r0) / (float)(r1 - r0);
                // the same split as the detailed grid's cells: below the diagonal (fx >= fz) the (0,0),(1,0),(1,1) triangle
                float a, b, d;
                if (fx >= fz) { a = 1 - fx; b = fx - fz; d = fz; } else { a = 1 - fz; b = fz - fx; d = fx; }
                // weights of (00, 10, 11) or (00, 01, 11)
                float hh = fx >= fz ? a * h00 + b * h10 + d * h11 : a * h00 + b * h01 + d * h11;
                if (MathF.Abs(hh - g.H(r, c)) > tolerance) return false;
                var kk = fx >= fz ? Mix(k00, k10, k11, a, b, d) : Mix(k00, k01, k11, a, b, d);
                if (ColourGap(kk, g.C(r, c)) > colourTolerance) return false;
            }
        return true;
    }

    static Color Mix(Color p, Color q, Color s, float a, float b, float d) =>
        new(p.r * a + q.r * b + s.r * d, p.g * a + q.g * b + s.g * d, p.b * a + q.b * b + s.b * d);

    static float ColourGap(Color x, Color y) => MathF.Max(MathF.Abs(x.r - y.r), MathF.Max(MathF.Abs(x.g - y.g), MathF.Abs(x.b - y.b)));

    /// <summary>
    /// A leaf's triangles over every kept corner along its edge: two triangles when only its corners are kept, a
    /// zip between the long sides when it is one cell across, else a fan from a grid corner inside it.
    /// </summary>
    static void Triangulate((int r0, int c0, int r1, int c1) leaf, bool[] kept, int w, Vector3[] v, List<int> tris)
    {
        var (r0, c0, r1, c1) = leaf;
        int Id(int r, int c) => r * w + c;
        // the kept corners round the edge, counter-clockwise seen from above (x along columns, z along rows)
        var ring = new List<int>();
        for (int c = c0; c < c1; c++) if (kept[Id(r0, c)]) ring.Add(Id(r0, c));
        for (int r = r0; r < r1; r++) if (kept[Id(r, c1)]) ring.Add(Id(r, c1));
        for (int c = c1; c > c0; c--) if (kept[Id(r1, c)]) ring.Add(Id(r1, c));
        for (int r = r1; r > r0; r--) if (kept[Id(r, c0)]) ring.Add(Id(r, c0));
        if (ring.Count == 4)
        {
            Add(tris, v, Id(r0, c0), Id(r1, c1), Id(r0, c1));
            Add(tris, v, Id(r0, c0), Id(r1, c0), Id(r1, c1));
            return;
        }
        if (r1 - r0 >= 2 && c1 - c0 >= 2)
        {
            int apex = Id((r0 + r1) / 2, (c0 + c1) / 2);
            for (int i = 0; i < ring.Count; i++) Add(tris, v, apex, ring[i], ring[(i + 1) % ring.Count]);
            return;
        }
        // One cell across: the two long sides, each in order from the same end, zipped together.
        bool acrossColumns = c1 - c0 == 1; // one column wide, long along the rows
        var sideA = new List<int>(); var sideB = new List<int>();
        if (acrossColumns)
            for (int r = r0; r <= r1; r++) { if (kept[Id(r, c0)]) sideA.Add(Id(r, c0)); if (kept[Id(r, c1)]) sideB.Add(Id(r, c1)); }
        else
            for (int c = c0; c <= c1; c++) { if (kept[Id(r0, c)]) sideA.Add(Id(r0, c)); if (kept[Id(r1, c)]) sideB.Add(Id(r1, c)); }
        int ia = 0, ib = 0;
        float Along(int id) => acrossColumns ? v[id].Z : v[id].X;
        while (ia < sideA.Count - 1 || ib < sideB.Count - 1)
        {
            bool stepA = ib >= sideB.Count - 1 || (ia < sideA.Count - 1 && Along(sideA[ia + 1]) <= Along(sideB[ib + 1]));
            if (stepA) { Add(tris, v, sideA[ia], sideA[ia + 1], sideB[ib]); ia++; }
            else { Add(tris, v, sideA[ia], sideB[ib + 1], sideB[ib]); ib++; }
        }
    }

    /// <summary>A triangle facing up (its winding put right from its corners' places).</summary>
    static void Add(List<int> tris, Vector3[] v, int a, int b, int c)
    {
        Vector3 ab = v[b] - v[a], ac = v[c] - v[a];
        float up = ab.Z * ac.X - ab.X * ac.Z;
        if (MathF.Abs(up) < 1e-6f) return;
        tris.Add(a);
        if (up > 0) { tris.Add(b); tris.Add(c); } else { tris.Add(c); tris.Add(b); }
    }

    /// <summary>How far the triangles stray from the grid at its corners: the largest height gap and colour gap.</summary>
    static (float height, float colour) Stray(Grid g, int rows, int cols, List<int> tris)
    {
        float he = 0, ce = 0;
        int w = g.W;
        for (int t = 0; t < tris.Count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int ra = a / w, ca = a % w, rb = b / w, cb = b % w, rc = c / w, cc = c % w;
            float det = (rb - ra) * (cc - ca) - (cb - ca) * (rc - ra);
            if (det == 0) continue;
            for (int r = Math.Min(ra, Math.Min(rb, rc)); r <= Math.Max(ra, Math.Max(rb, rc)); r++)
                for (int col = Math.Min(ca, Math.Min(cb, cc)); col <= Math.Max(ca, Math.Max(cb, cc)); col++)
                {
                    // barycentric weights of (r, col) in the triangle, in grid units
                    float wb = ((r - ra) * (cc - ca) - (col - ca) * (rc - ra)) / det;
                    float wc = ((rb - ra) * (col - ca) - (cb - ca) * (r - ra)) / det;
                    float wa = 1 - wb - wc;
                    if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
                    float hh = wa * g.H(ra, ca) + wb * g.H(rb, cb) + wc * g.H(rc, cc);
                    he = MathF.Max(he, MathF.Abs(hh - g.H(r, col)));
                    var k = Mix(g.C(ra, ca), g.C(rb, cb), g.C(rc, cc), wa, wb, wc);
                    ce = MathF.Max(ce, ColourGap(k, g.C(r, col)));
                }
        }
        return (he, ce);
    }
}
