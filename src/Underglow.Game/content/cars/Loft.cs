namespace Underglow.Game;

/// <summary>
/// Sweeps a cross-section ring along Z. Each ring runs over one half of the car (x ≤ 0), from the top
/// centre down the right side to the bottom centre; quads are sent per ring segment to a target
/// builder (or dropped), so one sweep can make body, glass and underbody pieces that meet exactly.
/// Normals come from the surface itself (smooth along Z, smooth across the ring except at creases).
/// </summary>
static class Loft
{
    public delegate MeshBuilder? Route(int segment, float zFrom, float zTo);
    public delegate Vector2 UvOf(Vector3 p, int segment);

    public static void Sweep(IReadOnlyList<float> zs, Func<float, Vector3[]> ring, bool[] crease, Route route, UvOf uv, float normalInset = 0f)
    {
        int n = zs.Count;
        if (n < 2) return;
        var pts = new Vector3[n][];
        for (int i = 0; i < n; i++) pts[i] = ring(zs[i]);
        int m = pts[0].Length;

        Vector3 Normal(int i, int j, int seg)
        {
            // Across the ring: one-sided at creases (and the ring ends), central elsewhere.
            Vector3 across;
            var p = pts[i];
            if (j == seg) across = crease[j] || j == 0 ? p[j + 1] - p[j] : p[j + 1] - p[j - 1];
            else across = crease[j] || j == m - 1 ? p[j] - p[j - 1] : p[j + 1] - p[j - 1];
            if (across.LengthSquared() < 1e-12f) across = p[seg + 1] - p[seg];
            var along = pts[Math.Min(i + 1, n - 1)][j] - pts[Math.Max(i - 1, 0)][j];
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            var nn = Vector3.Cross(across, along);
            if (nn.LengthSquared() < 1e-14f)
            {
                // Degenerate rows (a collapsed end): use the segment's face.
                var a = pts[Math.Max(i - 1, 0)]; var b = pts[Math.Min(i + 1, n - 1)];
                nn = Vector3.Cross(p[seg + 1] - p[seg], (b[seg] + b[seg + 1]) - (a[seg] + a[seg + 1]));
            }
            return nn.LengthSquared() < 1e-14f ? Vector3.UnitY : Vector3.Normalize(nn);
        }

        for (int seg = 0; seg + 1 < m; seg++)
        {
            // Runs of consecutive stations that go to the same target share vertices.
            int i = 0;
            while (i < n - 1)
            {
                var target = route(seg, zs[i], zs[i + 1]);
                int end = i + 1;
                while (end < n - 1 && route(seg, zs[end], zs[end + 1]) == target) end++;
                if (target != null)
                {
                    int first = target.Count;
                    for (int k = i; k <= end; k++)
                    {
                        var na = Normal(k, seg, seg); var nb = Normal(k, seg + 1, seg);
                        var a = pts[k][seg] - na * normalInset; var b = pts[k][seg + 1] - nb * normalInset;
                        target.V(a, na, uv(a, seg));
                        target.V(b, nb, uv(b, seg));
                    }
                    for (int k = 0; k < end - i; k++)
                    {
                        int a0 = first + k * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                        target.Q(a0, b0, b1, a1);
                    }
                }
                i = end;
            }
        }
    }

    /// <summary>
    /// Closes one end of a sweep (both halves) with two fans, one per side, so each side keeps its own texture
    /// coordinates (<paramref name="uv"/> gets the side by the sign of x: the centre line is passed with x = ∓0).
    /// Faces +Z at the front end, −Z at the back.
    /// </summary>
    public static void Cap(MeshBuilder b, Vector3[] halfRing, bool front, Func<Vector3, bool, Vector2> uv)
    {
        var c = Vector3.Zero;
        foreach (var p in halfRing) c += p with { X = 0 };
        c /= halfRing.Length;
        var n = front ? Vector3.UnitZ : -Vector3.UnitZ;
        foreach (bool right in new[] { true, false })
        {
            int ci = b.V(c, n, uv(c, right));
            int first = b.Count;
            foreach (var p in halfRing) { var q = right ? p : p with { X = -p.X }; b.V(q, n, uv(q, right)); }
            for (int j = 0; j + 1 < halfRing.Length; j++)
            {
                int a = first + j, d = first + j + 1;
                // The right half runs counter-clockwise seen from the front (top, then down the −X side); the left one the other way.
                if (front == right) b.T(ci, a, d); else b.T(ci, d, a);
            }
        }
    }

    /// <summary>Stations from z0 to z1 (ascending) about <paramref name="step"/> apart, plus extra ones, sorted and deduplicated.</summary>
    public static List<float> Stations(float z0, float z1, float step, IEnumerable<float> extra)
    {
        var list = new List<float>();
        int count = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / step));
        for (int i = 0; i <= count; i++) list.Add(z0 + (z1 - z0) * i / count);
        foreach (var z in extra) if (z > z0 && z < z1) list.Add(z);
        list.Sort();
        var outList = new List<float> { list[0] };
        foreach (var z in list) if (z - outList[^1] > 0.004f) outList.Add(z);
        if (z1 - outList[^1] > 1e-5f) outList[^1] = z1;
        return outList;
    }
}
