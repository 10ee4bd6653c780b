namespace Underglow.Game;

/// <summary>
/// Fewer triangles for the same shape: corners are folded into a neighbour, the cheapest first, while no face they
/// belonged to moves farther than a tolerance (each corner keeps the planes of every face it has absorbed). A corner
/// goes only onto a neighbour that is itself a corner of the mesh, so what is left keeps its own normal, texture
/// coordinate and colour; where faces meet along a seam (a crease, a texture's edge) or an open edge (a window, a
/// wheel arch), a corner only slides along that line, so seams stay closed and outlines stay where they were.
/// Coordinates that follow position linearly (a livery projected on the side) stay right on what is left.
/// </summary>
public static class MeshSimplify
{
    /// <summary>
    /// A copy of <paramref name="mesh"/> simplified until any further step would move a face by more than
    /// <paramref name="tolerance"/> metres. Meshes too small to gain are returned as they are.
    /// </summary>
    public static Mesh Simplify(Mesh mesh, float tolerance, string name)
    {
        var s = new State(mesh);
        s.Run(tolerance * tolerance);
        return s.ToMesh(name);
    }

    static readonly Dictionary<object, Task<Mesh>> jobs = new();

    /// <summary>
    /// UNDERGLOW_SIMPLIFY_INLINE=1 (or false here) works each simplification out at once on the caller's thread;
    /// otherwise on a worker, so building a scene is not held up by it.
    /// </summary>
    public static bool Background = Environment.GetEnvironmentVariable("UNDERGLOW_SIMPLIFY_INLINE") != "1";

    /// <summary>
    /// The simplified <paramref name="mesh"/> under <paramref name="key"/>, made once (on a worker, see
    /// <see cref="Background"/>); null while it is being made. The mesh must no longer change.
    /// </summary>
    public static Mesh? Later(object key, Mesh mesh, float tolerance, string name)
    {
        Task<Mesh> job;
        lock (jobs)
        {
            if (!jobs.TryGetValue(key, out job!))
            {
                Mesh Work() => Simplify(mesh, tolerance, name);
                jobs[key] = job = Background ? Task.Run(Work) : Task.FromResult(Work());
            }
        }
        if (job.IsFaulted)
        {
            // A mesh that cannot be simplified is drawn as it is.
            Log.Warn($"mesh {mesh.name}: could not be simplified ({job.Exception?.GetBaseException().Message}); drawn as built");
            lock (jobs) jobs[key] = job = Task.FromResult(mesh);
        }
        return job.IsCompletedSuccessfully ? job.Result : null;
    }

    /// <summary>Whether the simplification asked for under <paramref name="key"/> is made (or has given up).</summary>
    public static bool Ready(object key)
    {
        lock (jobs) return jobs.TryGetValue(key, out var job) && job.IsCompleted;
    }

    /// <summary>Waits until every simplification asked for so far is made.</summary>
    public static void WaitAll()
    {
        Task[] all;
        lock (jobs) all = jobs.Values.ToArray<Task>();
        try { Task.WaitAll(all); } catch (AggregateException) { }
    }

    sealed class State
    {
        readonly Mesh src;
        readonly Vector3[] pos;           // per node
        readonly double[][] q;            // per node: the quadric of the planes it answers for
        readonly List<int>[] tris;        // per node: live triangles touching it
        readonly List<int>[] copies;      // per node: the mesh's vertices at that place
        readonly int[] node;              // per vertex
        readonly int[] tv;                // triangle corners (vertex indices)
        readonly bool[] dead;             // per triangle
        readonly bool[] gone;             // per node
        readonly int[] stamp;             // per node: bumped whenever its neighbourhood changes
        readonly PriorityQueue<(int a, int b, int sa, int sb), double> queue = new();

        public State(Mesh m)
        {
            src = m;
            var verts = m.vertices;
            node = new int[verts.Length];
            var at = new Dictionary<Vector3, int>();
            var positions = new List<Vector3>();
            for (int i = 0; i < verts.Length; i++)
            {
                if (!at.TryGetValue(verts[i], out int n)) { at[verts[i]] = n = positions.Count; positions.Add(verts[i]); }
                node[i] = n;
            }
            pos = positions.ToArray();
            int nodes = pos.Length;
            q = new double[nodes][];
            tris = new List<int>[nodes];
            copies = new List<int>[nodes];
            for (int i = 0; i < nodes; i++) { q[i] = new double[10]; tris[i] = new List<int>(6); copies[i] = new List<int>(1); }
            for (int i = 0; i < verts.Length; i++) copies[node[i]].Add(i);
            gone = new bool[nodes];
            stamp = new int[nodes];

            var t = m.triangles;
            tv = new int[t.Length - t.Length % 3];
            Array.Copy(t, tv, tv.Length);
            dead = new bool[tv.Length / 3];
            var edgeUse = new Dictionary<(int, int), int>();
            for (int f = 0; f < dead.Length; f++)
            {
                int a = node[tv[3 * f]], b = node[tv[3 * f + 1]], c = node[tv[3 * f + 2]];
                if (a == b || b == c || a == c) { dead[f] = true; continue; }
                var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                if (n.LengthSquared() < 1e-18f) { dead[f] = true; continue; }
                n = Vector3.Normalize(n);
                AddPlane(a, n, pos[a]); AddPlane(b, n, pos[a]); AddPlane(c, n, pos[a]);
                tris[a].Add(f); tris[b].Add(f); tris[c].Add(f);
                foreach (var e in new[] { Key(a, b), Key(b, c), Key(c, a) }) edgeUse[e] = edgeUse.GetValueOrDefault(e) + 1;
            }
            // Open edges keep their line: a plane through each, square to its face, holds its corners on it.
            for (int f = 0; f < dead.Length; f++)
            {
                if (dead[f]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int a = node[tv[3 * f + k]], b = node[tv[3 * f + (k + 1) % 3]], c = node[tv[3 * f + (k + 2) % 3]];
                    if (edgeUse[Key(a, b)] != 1) continue;
                    var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                    var side = Vector3.Cross(pos[b] - pos[a], face);
                    if (side.LengthSquared() < 1e-18f) continue;
                    side = Vector3.Normalize(side);
                    AddPlane(a, side, pos[a]); AddPlane(b, side, pos[a]);
                }
            }
        }

        static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);

        void AddPlane(int n, Vector3 normal, Vector3 on)
        {
            double a = normal.X, b = normal.Y, c = normal.Z, d = -(a * on.X + b * on.Y + c * on.Z);
            var k = q[n];
            k[0] += a * a; k[1] += a * b; k[2] += a * c; k[3] += a * d;
            k[4] += b * b; k[5] += b * c; k[6] += b * d;
            k[7] += c * c; k[8] += c * d; k[9] += d * d;
        }

        double Error(int a, int b)
        {
            var x = q[a]; var y = q[b];
            double px = pos[b].X, py = pos[b].Y, pz = pos[b].Z;
            double e = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                var k = pass == 0 ? x : y;
                e += k[0] * px * px + 2 * k[1] * px * py + 2 * k[2] * px * pz + 2 * k[3] * px
                   + k[4] * py * py + 2 * k[5] * py * pz + 2 * k[6] * py
                   + k[7] * pz * pz + 2 * k[8] * pz + k[9];
            }
            return Math.Max(0, e);
        }

        void Offer(int a, int b)
        {
            if (gone[a] || gone[b]) return;
            queue.Enqueue((a, b, stamp[a], stamp[b]), Error(a, b));
        }

        void OfferAround(int n)
        {
            foreach (int f in tris[n])
                for (int k = 0; k < 3; k++)
                {
                    int m = node[tv[3 * f + k]];
                    if (m == n) continue;
                    Offer(n, m);
                    Offer(m, n);
                }
        }

        public void Run(double limit)
        {
            for (int n = 0; n < pos.Length; n++) OfferAround(n);
            var map = new Dictionary<int, int>();
            while (queue.TryDequeue(out var e, out double cost))
            {
                if (cost > limit) break;
                var (a, b, sa, sb) = e;
                if (gone[a] || gone[b] || stamp[a] != sa || stamp[b] != sb) continue;
                if (!Collapsible(a, b, map)) continue;
                Collapse(a, b, map);
                OfferAround(b);
            }
        }

        /// <summary>
        /// Whether <paramref name="a"/> may fold onto <paramref name="b"/>: each of a's vertices has one vertex of b
        /// beside it to become (so seams and attributes carry over), the surface stays one sheet round the edge,
        /// and no face left turns over.
        /// </summary>
        bool Collapsible(int a, int b, Dictionary<int, int> map)
        {
            map.Clear();
            int shared = 0;
            foreach (int f in tris[a])
            {
                int ai = -1, bj = -1;
                for (int k = 0; k < 3; k++)
                {
                    int v = tv[3 * f + k];
                    if (node[v] == a) ai = v; else if (node[v] == b) bj = v;
                }
                if (bj < 0) continue;
                shared++;
                if (map.TryGetValue(ai, out int had) && had != bj) return false;
                map[ai] = bj;
            }
            if (shared == 0) return false;
            foreach (int f in tris[a])
                for (int k = 0; k < 3; k++) { int v = tv[3 * f + k]; if (node[v] == a && !map.ContainsKey(v)) return false; }
            // One sheet: a and b share exactly the neighbours of the faces on their edge.
            var nb = Ring(b, ringB);
            int common = 0;
            foreach (int m in Ring(a, ringA)) if (m != b && nb.Contains(m)) common++;
            if (common != shared) return false;
            // A piece thinner than the tolerance may thin down to one face, but never vanish: b and every corner of
            // the faces on the edge keep a face.
            int left = tris[a].Count - shared;
            if (tris[b].Count - shared + left < 1) return false;
            foreach (int f in tris[a])
                for (int k = 0; k < 3; k++)
                {
                    int m = node[tv[3 * f + k]];
                    if (m == a || m == b) continue;
                    int dies = 0;
                    foreach (int g in tris[m])
                    {
                        bool hasA = false, hasB = false;
                        for (int j = 0; j < 3; j++) { int x = node[tv[3 * g + j]]; hasA |= x == a; hasB |= x == b; }
                        if (hasA && hasB) dies++;
                    }
                    if (tris[m].Count - dies < 1) return false;
                }
            // No face left round a may turn over, shrink to nothing or lie on one of b's (a small closed piece would
            // fold flat and then vanish).
            foreach (int f in tris[a])
            {
                int n0 = node[tv[3 * f]], n1 = node[tv[3 * f + 1]], n2 = node[tv[3 * f + 2]];
                if (n0 == b || n1 == b || n2 == b) continue;
                int o1 = n0 == a ? n1 : n0, o2 = n2 == a ? n1 : n2;
                foreach (int g in tris[b])
                {
                    int m0 = node[tv[3 * g]], m1 = node[tv[3 * g + 1]], m2 = node[tv[3 * g + 2]];
                    if ((m0 == o1 || m1 == o1 || m2 == o1) && (m0 == o2 || m1 == o2 || m2 == o2)) return false;
                }
                Vector3 p0 = pos[n0], p1 = pos[n1], p2 = pos[n2];
                var before = Vector3.Cross(p1 - p0, p2 - p0);
                if (n0 == a) p0 = pos[b]; else if (n1 == a) p1 = pos[b]; else p2 = pos[b];
                var after = Vector3.Cross(p1 - p0, p2 - p0);
                float la = after.Length(), lb = before.Length();
                if (la < 1e-9f || Vector3.Dot(before, after) < 0.5f * la * lb) return false;
            }
            return true;
        }

        readonly HashSet<int> ringA = new(), ringB = new();

        /// <summary>The nodes that share a face with <paramref name="n"/>, into <paramref name="set"/>.</summary>
        HashSet<int> Ring(int n, HashSet<int> set)
        {
            set.Clear();
            foreach (int f in tris[n])
                for (int k = 0; k < 3; k++) { int m = node[tv[3 * f + k]]; if (m != n) set.Add(m); }
            return set;
        }

        void Collapse(int a, int b, Dictionary<int, int> map)
        {
            foreach (int f in tris[a].ToArray())
            {
                bool onEdge = false;
                for (int k = 0; k < 3; k++) if (node[tv[3 * f + k]] == b) onEdge = true;
                if (onEdge)
                {
                    dead[f] = true;
                    for (int k = 0; k < 3; k++) { int m = node[tv[3 * f + k]]; if (m != a) tris[m].Remove(f); }
                    continue;
                }
                for (int k = 0; k < 3; k++) if (node[tv[3 * f + k]] == a) tv[3 * f + k] = map[tv[3 * f + k]];
                tris[b].Add(f);
            }
            tris[a].Clear();
            for (int k = 0; k < 10; k++) q[b][k] += q[a][k];
            gone[a] = true;
            stamp[a]++; stamp[b]++;
        }

        public Mesh ToMesh(string name)
        {
            var used = new int[src.vertices.Length];
            Array.Fill(used, -1);
            var order = new List<int>();
            var outTris = new List<int>();
            for (int f = 0; f < dead.Length; f++)
            {
                if (dead[f]) continue;
                for (int k = 0; k < 3; k++)
                {
                    int v = tv[3 * f + k];
                    if (used[v] < 0) { used[v] = order.Count; order.Add(v); }
                    outTris.Add(used[v]);
                }
            }
            var m = new Mesh { name = name };
            m.vertices = order.Select(v => src.vertices[v]).ToArray();
            if (src.normals.Length == src.vertices.Length) m.normals = order.Select(v => src.normals[v]).ToArray();
            if (src.uv.Length == src.vertices.Length) m.uv = order.Select(v => src.uv[v]).ToArray();
            if (src.colors.Length == src.vertices.Length) m.colors = order.Select(v => src.colors[v]).ToArray();
            m.triangles = outTris.ToArray();
            return m.Finish();
        }
    }
}
