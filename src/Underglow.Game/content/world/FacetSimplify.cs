namespace Underglow.Game;

/// <summary>
/// Fewer facets for a faceted prop seen from far off (tree canopies): corners of the same colour at the same place
/// are joined, then the edge whose collapse moves the surface least (by the squared distances to the planes of the
/// faces round it) is collapsed onto one of its ends, again and again until the next collapse would move the surface
/// by more than a tolerance. Corners stay where they were, so the lumps of a rough canopy keep their place; open
/// edges (a trunk's foot) stay as they are. The result is faceted again, each face in its own colour.
/// </summary>
public static class FacetSimplify
{
    public static void AppendSimplified(Geo into, Mesh mesh, float tolerance)
    {
        var (pos, col, tris) = Weld(mesh);
        var quadric = new double[pos.Count][];
        for (int i = 0; i < pos.Count; i++) quadric[i] = new double[10];
        foreach (var t in tris) AddPlane(quadric, pos, t);
        var alive = new List<int[]>(tris);
        var open = OpenCorners(alive);
        double limit = (double)tolerance * tolerance;
        var candidates = new List<(double cost, int from, int to)>();
        while (true)
        {
            // the cheapest collapse of any edge onto one of its ends that flips no face
            candidates.Clear();
            foreach (var t in alive)
                for (int k = 0; k < 3; k++)
                {
                    int a = t[k], b = t[(k + 1) % 3];
                    if (!open.Contains(a)) Consider(a, b);
                    if (!open.Contains(b)) Consider(b, a);
                }
            candidates.Sort(static (x, y) => x.cost.CompareTo(y.cost));
            int from = -1, to = -1;
            foreach (var (_, x, y) in candidates)
                if (!Flips(alive, pos, x, y)) { from = x; to = y; break; }
            if (from < 0) break;
            for (int q = 0; q < 10; q++) quadric[to][q] += quadric[from][q];
            var next = new List<int[]>(alive.Count);
            foreach (var t in alive)
            {
                var u = new[] { t[0] == from ? to : t[0], t[1] == from ? to : t[1], t[2] == from ? to : t[2] };
                if (u[0] != u[1] && u[1] != u[2] && u[0] != u[2]) next.Add(u);
            }
            alive = next;
        }
        void Consider(int x, int y)
        {
            double cost = Cost(quadric[x], quadric[y], pos[y]);
            if (cost <= limit) candidates.Add((cost, x, y));
        }

        var saved = into.color;
        foreach (var t in alive)
        {
            Vector3 a = pos[t[0]], b = pos[t[1]], c = pos[t[2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            into.color = col[t[0]];
            into.Tri(a, b, c, Vector3.Normalize(n), default, default, default);
        }
        into.color = saved;
    }

    /// <summary>The mesh's corners joined where they share a place and a colour; its triangles over the joined corners.</summary>
    static (List<Vector3> pos, List<Color> col, List<int[]> tris) Weld(Mesh m)
    {
        var pos = new List<Vector3>(); var col = new List<Color>();
        var map = new Dictionary<(int, int, int, int), int>();
        var colours = m.colors.Length == m.vertices.Length ? m.colors : null;
        var index = new int[m.vertices.Length];
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var p = m.vertices[i];
            var c = colours != null ? colours[i] : Color.white;
            var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f), c.GetHashCode());
            if (!map.TryGetValue(key, out int j)) { j = pos.Count; map[key] = j; pos.Add(p); col.Add(c); }
            index[i] = j;
        }
        var tris = new List<int[]>();
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = index[t[i]], b = index[t[i + 1]], c = index[t[i + 2]];
            if (a != b && b != c && a != c) tris.Add(new[] { a, b, c });
        }
        return (pos, col, tris);
    }

    /// <summary>Corners on an edge only one face uses: the rim of an open shape.</summary>
    static HashSet<int> OpenCorners(List<int[]> tris)
    {
        var uses = new Dictionary<(int, int), int>();
        foreach (var t in tris)
            for (int k = 0; k < 3; k++)
            {
                int a = t[k], b = t[(k + 1) % 3];
                var e = a < b ? (a, b) : (b, a);
                uses[e] = uses.GetValueOrDefault(e) + 1;
            }
        var open = new HashSet<int>();
        foreach (var (e, n) in uses) if (n == 1) { open.Add(e.Item1); open.Add(e.Item2); }
        return open;
    }

    /// <summary>Adds the plane of a face to its corners' quadrics (upper triangle of the 4×4 form): a collapse costing under t² moves no face's plane by more than t.</summary>
    static void AddPlane(double[][] q, List<Vector3> pos, int[] t)
    {
        Vector3 a = pos[t[0]], b = pos[t[1]], c = pos[t[2]];
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        double x = n.X, y = n.Y, z = n.Z, d = -Vector3.Dot(n, a);
        double[] k = { x * x, x * y, x * z, x * d, y * y, y * z, y * d, z * z, z * d, d * d };
        foreach (int v in t) for (int i = 0; i < 10; i++) q[v][i] += k[i];
    }

    /// <summary>Squared distance, summed over the planes of both corners' faces, of the place the collapse keeps.</summary>
    static double Cost(double[] qa, double[] qb, Vector3 p)
    {
        double x = p.X, y = p.Y, z = p.Z;
        double s = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var q = pass == 0 ? qa : qb;
            s += q[0] * x * x + 2 * q[1] * x * y + 2 * q[2] * x * z + 2 * q[3] * x + q[4] * y * y + 2 * q[5] * y * z + 2 * q[6] * y + q[7] * z * z + 2 * q[8] * z + q[9];
        }
        return s;
    }

    /// <summary>Whether moving corner <paramref name="from"/> onto <paramref name="to"/> would turn a face it keeps over (or flat).</summary>
    static bool Flips(List<int[]> tris, List<Vector3> pos, int from, int to)
    {
        foreach (var t in tris)
        {
            int k = Array.IndexOf(t, from);
            if (k < 0 || Array.IndexOf(t, to) >= 0) continue;
            Vector3 a = pos[t[0]], b = pos[t[1]], c = pos[t[2]];
            var before = Vector3.Cross(b - a, c - a);
            var moved = new[] { a, b, c };
            moved[k] = pos[to];
            var after = Vector3.Cross(moved[1] - moved[0], moved[2] - moved[0]);
            if (after.LengthSquared() < 1e-10f || Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)) < 0.3f) return true;
        }
        return false;
    }
}
