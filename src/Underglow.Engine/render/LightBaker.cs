using System.Numerics;

namespace Underglow.Engine;

/// <summary>
/// Bakes the light of still lamps and the sun into light maps for still, untextured meshes (a room's floor, walls,
/// ceiling and fittings). Each mesh is cut into flat charts (faces of one plane), laid out on a picture of its own
/// and given light-map coordinates in its uv (untextured materials do not read it); each texel holds what the lit
/// program would work out there: the ambient light, every held lamp's diffuse light (lamps cast no shadows when
/// drawn live, so none here either) and how much of the sun reaches past the still casters (the shadow map's part).
/// <para>Three steps: <see cref="Prepare"/> copies what it needs on the main thread, <see cref="Job.Run"/> does the
/// work on any thread (plain data only), <see cref="Job.Apply"/> swaps the meshes in on the main thread.</para>
/// </summary>
public static class LightBaker
{
    /// <summary>Light-map texels per metre of surface; coarser for a mesh that would not fit <see cref="MaxMapSide"/>.</summary>
    public const float TexelsPerMetre = 6f;
    public const int MaxMapSide = 512;
    /// <summary>Side, in texels, of the squares of a chart whose sunlit parts are boxed apart.</summary>
    const int SunCell = 16;

    internal struct LampData
    {
        public Vector3 position, direction, color;
        public float range, cosOuter;
        public bool spot;
    }

    internal struct Caster
    {
        public Vector3 lo, hi;
        public Vector3[] tris; // world corners, three a triangle
    }

    internal sealed class Target
    {
        public MeshRenderer renderer = null!;
        public Mesh source = null!;
        public Matrix4x4 model;
        // results
        public Mesh? baked;
        public byte[]? pixels;
        public int width, height;
        public float scale, sunMax;
        public Bounds[] sunParts = Array.Empty<Bounds>();
    }

    /// <summary>A bake ready to run: what it lights, with what, and against which casters.</summary>
    public sealed class Job
    {
        internal readonly List<Target> targets = new();
        internal LampData[] lamps = Array.Empty<LampData>();
        internal Caster[] casters = Array.Empty<Caster>();
        internal Vector3 ambient, sunDir, sunColor;
        internal float sunShadow;
        internal bool hasSun;
        public LightBake Bake { get; internal set; } = null!;
        bool ran;

        /// <summary>How many meshes the bake lights.</summary>
        public int Count => targets.Count;

        /// <summary>Works out every map; touches no scene object (safe on a worker thread).</summary>
        public void Run()
        {
            if (ran) return;
            foreach (var t in targets) BakeTarget(this, t);
            ran = true;
        }

        /// <summary>
        /// On the main thread: each lit renderer gets its charted mesh and its map. A renderer whose mesh was changed
        /// since <see cref="Prepare"/> is left as it is. Returns how many were applied.
        /// </summary>
        public int Apply()
        {
            Run();
            int n = 0;
            foreach (var t in targets)
            {
                if (t.baked == null || t.pixels == null) continue;
                // a mesh swapped by someone else since the copy keeps what it has
                if (t.renderer.mesh != t.source && t.renderer.mesh != t.renderer.bakedLight?.mesh) continue;
                var map = new Texture2D(t.width, t.height) { name = "LightMap " + t.source.name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
                t.pixels.CopyTo(map.Pixels, 0);
                map.Apply();
                t.renderer.mesh = t.baked;
                t.renderer.bakedLight = new BakedLight(Bake, map, t.scale, t.sunMax, t.source, t.baked) { sunParts = t.sunParts, model = t.model };
                n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Copies what a bake needs. <paramref name="targets"/>: the still meshes to light (those with a textured,
    /// see-through or missing material are left out); <paramref name="casters"/>: what shades them from the sun;
    /// <paramref name="lamps"/>: the point and spot lights to hold; <paramref name="sun"/>: the directional light
    /// whose reach is baked (its own light stays live, so it may be null).
    /// </summary>
    public static Job Prepare(IEnumerable<MeshRenderer> targets, IEnumerable<MeshRenderer> casters, IEnumerable<Light> lamps, Light? sun)
    {
        var job = new Job();
        var held = new List<Light>();
        var data = new List<LampData>();
        foreach (var l in lamps)
        {
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0f || l.range <= 0f) continue;
            held.Add(l);
            data.Add(new LampData
            {
                position = l.transform.position,
                direction = Vector3.Normalize(l.transform.forward),
                color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity,
                range = l.range,
                cosOuter = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f),
                spot = l.type == LightType.Spot,
            });
        }
        job.lamps = data.ToArray();
        job.ambient = LightBake.SceneAmbient();
        if (sun != null && sun.isActiveAndEnabled)
        {
            job.hasSun = true;
            job.sunDir = -Vector3.Normalize(sun.transform.forward);
            job.sunColor = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
            job.sunShadow = sun.shadows == LightShadows.None ? 0f : Math.Clamp(sun.shadowStrength, 0f, 1f);
        }
        job.Bake = new LightBake(held, job.hasSun ? sun : null, job.ambient);

        var cs = new List<Caster>();
        var shading = new List<MeshRenderer>();
        foreach (var r in casters)
        {
            if (r.mesh == null || r.shadowCastingMode == ShadowCastingMode.Off || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            if (!r.sharedMaterials.Any(m => m != null && m.renderQueue < 3000)) continue;
            var m = r.mesh;
            var model = r.transform.localToWorldMatrix;
            var tris = new Vector3[m.triangles.Length - m.triangles.Length % 3];
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            int n = 0;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
                if ((uint)a >= (uint)m.vertices.Length || (uint)b >= (uint)m.vertices.Length || (uint)c >= (uint)m.vertices.Length) continue;
                for (int k = 0; k < 3; k++)
                {
                    var p = Vector3.Transform(m.vertices[k == 0 ? a : k == 1 ? b : c], model);
                    tris[n++] = p;
                    lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
                }
            }
            if (n == 0) continue;
            Array.Resize(ref tris, n);
            cs.Add(new Caster { lo = lo, hi = hi, tris = tris });
            shading.Add(r);
        }
        job.Bake.HoldCasters(shading);
        // The biggest first: a ray into a closed room meets the ceiling before anything else.
        cs.Sort((a, b) => Area(b).CompareTo(Area(a)));
        job.casters = cs.ToArray();

        foreach (var r in targets)
        {
            if (r.mesh == null || r.mesh.vertexCount == 0 || r.sharedMaterials.Length == 0) continue;
            if (r.sharedMaterials.Any(m => m == null || m.renderQueue >= 3000 || m.mainTexture != null || m.GetTexture("_DecalsLayer") != null)) continue;
            var source = r.bakedLight != null && r.mesh == r.bakedLight.mesh ? r.bakedLight.source : r.mesh;
            job.targets.Add(new Target { renderer = r, source = source, model = r.transform.localToWorldMatrix });
        }
        return job;
    }

    static float Area(in Caster c) { var s = c.hi - c.lo; return s.X * s.Z + s.X * s.Y + s.Y * s.Z; }

    // ------------------------------------------------------------------ one mesh

    struct Chart
    {
        public Vector3 normal, u, v;
        public float plane, minU, minV, extU, extV;
        public int w, h, x, y; // texels of its samples (w × h) and where its padded block sits in the map
    }

    static void BakeTarget(Job job, Target t)
    {
        var m = t.source;
        var verts = m.vertices;
        var tris = m.triangles;
        int n = verts.Length;
        if (!Matrix4x4.Invert(t.model, out var inv)) inv = Matrix4x4.Identity;
        var world = new Vector3[n];
        for (int i = 0; i < n; i++) world[i] = Vector3.Transform(verts[i], t.model);

        // Triangles joined into charts where they share a corner and lie in one plane.
        int triCount = tris.Length / 3;
        var faceN = new Vector3[triCount];
        var parent = new int[triCount];
        var valid = new bool[triCount];
        var byVertex = new List<int>?[n];
        for (int k = 0; k < triCount; k++)
        {
            parent[k] = k;
            int a = tris[k * 3], b = tris[k * 3 + 1], c = tris[k * 3 + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            var f = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
            if (f.LengthSquared() < 1e-14f) continue;
            faceN[k] = Vector3.Normalize(f);
            valid[k] = true;
            foreach (int v in new[] { a, b, c }) (byVertex[v] ??= new List<int>()).Add(k);
        }
        int Find(int k) { while (parent[k] != k) k = parent[k] = parent[parent[k]]; return k; }
        foreach (var list in byVertex)
        {
            if (list == null) continue;
            for (int i = 1; i < list.Count; i++)
                for (int j = 0; j < i; j++)
                {
                    int p = list[i], q = list[j];
                    if (Vector3.Dot(faceN[p], faceN[q]) < 0.9995f) continue;
                    if (MathF.Abs(Vector3.Dot(faceN[p], world[tris[p * 3]] - world[tris[q * 3]])) > 1e-3f) continue;
                    int rp = Find(p), rq = Find(q);
                    if (rp != rq) parent[rp] = rq;
                }
        }
        var chartOf = new Dictionary<int, int>();
        var charts = new List<Chart>();
        var triChart = new int[triCount];
        for (int k = 0; k < triCount; k++)
        {
            if (!valid[k]) { triChart[k] = -1; continue; }
            int root = Find(k);
            if (!chartOf.TryGetValue(root, out int ci))
            {
                var nrm = faceN[root];
                var u = MathF.Abs(nrm.Y) > 0.9f ? Vector3.UnitX - nrm * nrm.X : Vector3.Cross(Vector3.UnitY, nrm);
                u = Vector3.Normalize(u);
                var v = Vector3.Cross(nrm, u);
                charts.Add(new Chart { normal = nrm, u = u, v = v, plane = Vector3.Dot(nrm, world[tris[root * 3]]), minU = float.MaxValue, minV = float.MaxValue, extU = float.MinValue, extV = float.MinValue });
                ci = charts.Count - 1;
                chartOf[root] = ci;
            }
            triChart[k] = ci;
            var ch = charts[ci];
            for (int c = 0; c < 3; c++)
            {
                var p = world[tris[k * 3 + c]];
                float pu = Vector3.Dot(p, ch.u), pv = Vector3.Dot(p, ch.v);
                ch.minU = MathF.Min(ch.minU, pu); ch.minV = MathF.Min(ch.minV, pv);
                ch.extU = MathF.Max(ch.extU, pu); ch.extV = MathF.Max(ch.extV, pv); // the maximum for now
            }
            charts[ci] = ch;
        }
        if (charts.Count == 0) return;
        for (int i = 0; i < charts.Count; i++)
        {
            var ch = charts[i];
            ch.extU = MathF.Max(ch.extU - ch.minU, 1e-4f); ch.extV = MathF.Max(ch.extV - ch.minV, 1e-4f);
            charts[i] = ch;
        }

        // Lay the charts out on rows (tallest first), each with a texel of border copied from its edge.
        int mapW = 0, mapH = 0;
        for (float density = TexelsPerMetre; ; density *= 0.7f)
        {
            if (Layout(charts, density, out mapW, out mapH) || density < 0.05f) break;
        }

        var light = new Vector3[mapW * mapH];
        var reach = new float[mapW * mapH];
        float sunMax = 0f;
        float sunTop = job.hasSun ? MathF.Max(job.sunColor.X, MathF.Max(job.sunColor.Y, job.sunColor.Z)) : 0f;
        var sunParts = new List<Bounds>();
        // a texel's worth round the sunlit samples of a chart
        var pad = new Vector3(1.5f / TexelsPerMetre);
        foreach (var ch in charts)
        {
            int Index(int i, int j) => (ch.y + 1 + j) * mapW + ch.x + 1 + i;
            float facing = job.hasSun ? MathF.Max(Vector3.Dot(ch.normal, job.sunDir), 0f) : 0f;
            bool shaded = facing > 0f && job.sunShadow > 0f;
            var ray = shaded ? new float[ch.w * ch.h] : null;
            for (int j = 0; j < ch.h; j++)
                for (int i = 0; i < ch.w; i++)
                {
                    var p = Position(ch, i, j);
                    light[Index(i, j)] = Irradiance(job, p, ch.normal);
                    if (ray != null) ray[j * ch.w + i] = Blocked(job.casters, p + ch.normal * 0.01f + job.sunDir * 0.01f, job.sunDir) ? 0f : 1f;
                }
            // One ray a texel, softened over its neighbours: about the edge the shadow map's filter gives, for a fifth of the rays.
            for (int j = 0; j < ch.h; j++)
                for (int i = 0; i < ch.w; i++)
                {
                    float lit = 1f;
                    if (ray != null)
                    {
                        float sum = 0f; int count = 0;
                        for (int dj = -1; dj <= 1; dj++)
                            for (int di = -1; di <= 1; di++)
                            {
                                int x = i + di, y = j + dj;
                                if ((uint)x < (uint)ch.w && (uint)y < (uint)ch.h) { sum += ray[y * ch.w + x]; count++; }
                            }
                        lit = 1f - job.sunShadow * (1f - sum / count);
                    }
                    reach[Index(i, j)] = lit;
                }
            // sunlit boxes by squares of the chart: the sun through two doors makes two patches, not one box round both
            if (facing > 0f)
            {
                int cellsU = (ch.w + SunCell - 1) / SunCell;
                var cellLo = new Vector3[cellsU * ((ch.h + SunCell - 1) / SunCell)];
                var cellHi = new Vector3[cellLo.Length];
                Array.Fill(cellLo, new Vector3(float.MaxValue)); Array.Fill(cellHi, new Vector3(float.MinValue));
                for (int j = 0; j < ch.h; j++)
                    for (int i = 0; i < ch.w; i++)
                    {
                        float sun = facing * reach[Index(i, j)] * sunTop;
                        sunMax = MathF.Max(sunMax, sun);
                        // what a moving shadow could darken by a level of the picture
                        if (sun <= 1f / 512f) continue;
                        var p = Position(ch, i, j);
                        int c = j / SunCell * cellsU + i / SunCell;
                        cellLo[c] = Vector3.Min(cellLo[c], p); cellHi[c] = Vector3.Max(cellHi[c], p);
                    }
                for (int c = 0; c < cellLo.Length; c++)
                    if (cellLo[c].X <= cellHi[c].X) sunParts.Add(Bounds.FromMinMax(cellLo[c] - pad, cellHi[c] + pad));
            }
            // the border repeats the edge samples, so filtering at a chart's edge reads nothing of its neighbours
            for (int j = -1; j <= ch.h; j++)
                for (int i = -1; i <= ch.w; i++)
                {
                    int si = Math.Clamp(i, 0, ch.w - 1), sj = Math.Clamp(j, 0, ch.h - 1);
                    if (i == si && j == sj) continue;
                    light[Index(i, j)] = light[Index(si, sj)]; reach[Index(i, j)] = reach[Index(si, sj)];
                }
        }
        float top = 1f / 255f;
        foreach (var e in light) top = MathF.Max(top, MathF.Max(e.X, MathF.Max(e.Y, e.Z)));
        var px = new byte[mapW * mapH * 4];
        for (int i = 0; i < light.Length; i++)
        {
            var e = light[i] / top;
            px[i * 4] = Byte(e.X); px[i * 4 + 1] = Byte(e.Y); px[i * 4 + 2] = Byte(e.Z); px[i * 4 + 3] = Byte(reach[i]);
        }

        // The charted mesh: every corner once per chart it belongs to, its uv the texel it falls on.
        var outV = new List<Vector3>(); var outN = new List<Vector3>(); var outUv = new List<Vector2>(); var outC = new List<Color>();
        var outT = new List<int>(tris.Length);
        bool hasN = m.normals.Length == n, hasC = m.colors.Length == n;
        var remap = new Dictionary<(int v, int c), int>();
        for (int k = 0; k < triCount; k++)
        {
            int ci = triChart[k];
            if (ci < 0) continue;
            var ch = charts[ci];
            for (int c = 0; c < 3; c++)
            {
                int v = tris[k * 3 + c];
                if (!remap.TryGetValue((v, ci), out int o))
                {
                    o = outV.Count;
                    remap[(v, ci)] = o;
                    outV.Add(verts[v]);
                    outN.Add(hasN ? m.normals[v] : Vector3.Normalize(Vector3.TransformNormal(ch.normal, inv)));
                    if (hasC) outC.Add(m.colors[v]);
                    var p = world[v];
                    float tu = ch.w > 1 ? (Vector3.Dot(p, ch.u) - ch.minU) / ch.extU * (ch.w - 1) : 0f;
                    float tv = ch.h > 1 ? (Vector3.Dot(p, ch.v) - ch.minV) / ch.extV * (ch.h - 1) : 0f;
                    outUv.Add(new Vector2((ch.x + 1 + tu + 0.5f) / mapW, (ch.y + 1 + tv + 0.5f) / mapH));
                }
                outT.Add(o);
            }
        }
        var baked = new Mesh
        {
            name = m.name,
            vertices = outV.ToArray(),
            normals = outN.ToArray(),
            uv = outUv.ToArray(),
            colors = hasC ? outC.ToArray() : Array.Empty<Color>(),
            triangles = outT.ToArray(),
        };
        baked.RecalculateBounds();
        baked.MarkChanged();
        t.baked = baked;
        t.pixels = px;
        t.width = mapW; t.height = mapH;
        t.scale = top;
        t.sunMax = sunMax;
        t.sunParts = sunParts.ToArray();
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Shelf layout at this density; false when the map would be wider or taller than <see cref="MaxMapSide"/>.</summary>
    static bool Layout(List<Chart> charts, float density, out int mapW, out int mapH)
    {
        long area = 0;
        int widest = 0;
        for (int i = 0; i < charts.Count; i++)
        {
            var ch = charts[i];
            ch.w = Math.Max(2, (int)MathF.Ceiling(ch.extU * density) + 1);
            ch.h = Math.Max(2, (int)MathF.Ceiling(ch.extV * density) + 1);
            charts[i] = ch;
            area += (long)(ch.w + 2) * (ch.h + 2);
            widest = Math.Max(widest, ch.w + 2);
        }
        mapW = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area) * 1.15f));
        var order = Enumerable.Range(0, charts.Count).OrderByDescending(i => charts[i].h).ToArray();
        int x = 0, y = 0, row = 0;
        foreach (int i in order)
        {
            var ch = charts[i];
            if (x + ch.w + 2 > mapW) { x = 0; y += row; row = 0; }
            ch.x = x; ch.y = y;
            charts[i] = ch;
            x += ch.w + 2;
            row = Math.Max(row, ch.h + 2);
        }
        mapH = y + row;
        return mapW <= MaxMapSide && mapH <= MaxMapSide;
    }

    /// <summary>The lit program's ambient and lamp terms (before the albedo), for a surface at <paramref name="p"/> facing <paramref name="n"/>.</summary>
    static Vector3 Irradiance(Job job, Vector3 p, Vector3 n)
    {
        var e = job.ambient * (0.8f + 0.2f * n.Y);
        foreach (ref readonly var l in job.lamps.AsSpan())
        {
            var L = l.position - p;
            float d2 = MathF.Max(L.LengthSquared(), 1e-8f);
            L /= MathF.Sqrt(d2);
            float x2 = d2 / (l.range * l.range);
            float att = Math.Clamp(1f - x2, 0f, 1f);
            att = att * att / (1f + 8f * x2);
            if (l.spot) att *= SmoothStep(l.cosOuter, l.cosOuter + (1f - l.cosOuter) * 0.25f, Vector3.Dot(-L, l.direction));
            e += l.color * (MathF.Max(Vector3.Dot(n, L), 0f) * att);
        }
        return e;
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The world point of a chart's sample (i, j).</summary>
    static Vector3 Position(in Chart ch, int i, int j)
    {
        float a = ch.minU + (ch.w > 1 ? i / (float)(ch.w - 1) : 0.5f) * ch.extU;
        float b = ch.minV + (ch.h > 1 ? j / (float)(ch.h - 1) : 0.5f) * ch.extV;
        return ch.u * a + ch.v * b + ch.normal * ch.plane;
    }

    static bool Blocked(Caster[] casters, Vector3 o, Vector3 d)
    {
        var inv = new Vector3(1f / (d.X != 0 ? d.X : 1e-12f), 1f / (d.Y != 0 ? d.Y : 1e-12f), 1f / (d.Z != 0 ? d.Z : 1e-12f));
        foreach (ref readonly var c in casters.AsSpan())
        {
            // slab test against the caster's box
            var t0 = (c.lo - o) * inv; var t1 = (c.hi - o) * inv;
            var tmin = Vector3.Min(t0, t1); var tmax = Vector3.Max(t0, t1);
            float near = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
            float far = MathF.Min(tmax.X, MathF.Min(tmax.Y, tmax.Z));
            if (near > far) continue;
            var t = c.tris;
            for (int i = 0; i < t.Length; i += 3)
                if (Hits(o, d, t[i], t[i + 1], t[i + 2])) return true;
        }
        return false;
    }

    /// <summary>Ray against a triangle, either side facing.</summary>
    static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-10f) return false;
        float f = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, pv) * f;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * f;
        if (v < 0f || u + v > 1f) return false;
        return Vector3.Dot(e2, q) * f > 1e-4f;
    }
}
