namespace Underglow.Game;

/// <summary>
/// Accumulates triangles for one mesh. Shapes are added under the current <see cref="Matrix"/>;
/// counter-clockwise triangles seen from outside. Finish() computes smooth normals where none were given.
/// </summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector3> norms = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();
    public readonly List<int> tris = new();
    public Matrix4x4 Matrix = Matrix4x4.Identity;
    public Color VertexColor = Color.white;
    bool anyColour;

    public int Count => verts.Count;

    /// <summary>Adds a vertex; the normal may be zero to have it computed from the triangles.</summary>
    public int V(Vector3 p, Vector3 n = default, Vector2 uv = default)
    {
        verts.Add(Vector3.Transform(p, Matrix));
        norms.Add(n == default ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(n, Matrix)));
        uvs.Add(uv);
        cols.Add(VertexColor);
        if (VertexColor != Color.white) anyColour = true;
        return verts.Count - 1;
    }

    public void T(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }
    public void Q(int a, int b, int c, int d) { T(a, b, c); T(a, c, d); }

    /// <summary>A flat quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.UnitY;
        int i = V(a, n, uvA), j = V(b, n, uvB), k = V(c, n, uvC), l = V(d, n, uvD);
        Q(i, j, k, l);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) n = Vector3.UnitY;
        T(V(a, n), V(b, n), V(c, n));
    }

    /// <summary>An axis-aligned box (flat faces) centred at <paramref name="c"/>.</summary>
    public void Box(Vector3 c, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // −X
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +Y
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // −Y
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +Z
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // −Z
    }

    /// <summary>A box from one point to another with a cross-section (w along <paramref name="side"/>, h along the remaining axis).</summary>
    public void Beam(Vector3 a, Vector3 b, float w, float h, Vector3 side)
    {
        var dir = b - a;
        float len = dir.Length();
        if (len < 1e-5f) return;
        dir /= len;
        var s = Vector3.Normalize(side - dir * Vector3.Dot(side, dir));
        var u = Vector3.Cross(dir, s);
        var basis = new Matrix4x4(s.X, s.Y, s.Z, 0, u.X, u.Y, u.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
        var mid = (a + b) * 0.5f;
        Push(basis * Matrix4x4.CreateTranslation(mid));
        Box(Vector3.Zero, new Vector3(w, h, len));
        Pop();
    }

    readonly Stack<Matrix4x4> stack = new();
    /// <summary>Applies <paramref name="m"/> before the current matrix until Pop.</summary>
    public void Push(Matrix4x4 m) { stack.Push(Matrix); Matrix = m * Matrix; }
    public void Pop() => Matrix = stack.Pop();

    /// <summary>
    /// Surface of revolution about the X axis. The profile holds (x, radius) pairs in order; the surface faces
    /// outwards when the profile runs towards +x along the outside (or inwards along an inner face).
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int sides, bool smooth = false, float phase = 0f)
    {
        for (int s = 0; s + 1 < profile.Count; s++)
        {
            var p0 = profile[s]; var p1 = profile[s + 1];
            int baseIndex = Count;
            for (int i = 0; i <= sides; i++)
            {
                float a = phase + i * MathF.Tau / sides;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                var radial = new Vector3(0, ca, sa);
                // Normal of the cone segment: perpendicular to the profile edge in the (x, r) plane.
                var e = p1 - p0;
                var nr = new Vector2(-e.Y, e.X); // rotate edge left: outward when running +x on the outside
                var n = smooth ? Vector3.Zero : Vector3.Normalize(new Vector3(nr.X, 0, 0) + radial * nr.Y);
                V(new Vector3(p0.X, 0, 0) + radial * p0.Y, n, new Vector2(i / (float)sides, s / (float)profile.Count));
                V(new Vector3(p1.X, 0, 0) + radial * p1.Y, n, new Vector2(i / (float)sides, (s + 1) / (float)profile.Count));
            }
            for (int i = 0; i < sides; i++)
            {
                int a0 = baseIndex + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                Q(a0, b0, b1, a1);
            }
        }
    }

    /// <summary>A flat disc (or ring when inner &gt; 0) at x, facing +X or −X.</summary>
    public void DiscX(float x, float inner, float outer, int sides, bool facePlusX, float phase = 0f)
    {
        var n = facePlusX ? Vector3.UnitX : -Vector3.UnitX;
        int b = Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = phase + i * MathF.Tau / sides;
            var r = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            V(new Vector3(x, 0, 0) + r * outer, n, new Vector2(0.5f + r.Z * 0.5f, 0.5f - r.Y * 0.5f));
            V(new Vector3(x, 0, 0) + r * inner, n, new Vector2(0.5f + r.Z * 0.5f * inner / Math.Max(outer, 1e-4f), 0.5f - r.Y * 0.5f * inner / Math.Max(outer, 1e-4f)));
        }
        for (int i = 0; i < sides; i++)
        {
            int o0 = b + i * 2, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
            if (facePlusX) Q(o0, o1, i1, i0); else Q(o0, i0, i1, o1);
        }
    }

    /// <summary>
    /// A closed 2D outline (counter-clockwise in the (u, v) plane of <paramref name="uAxis"/>, <paramref name="vAxis"/>)
    /// extruded by <paramref name="depth"/> along uAxis × vAxis, with flat caps. The outline must be convex or star-shaped around its centroid.
    /// </summary>
    public void Extrude(IReadOnlyList<Vector2> outline, Vector3 origin, Vector3 uAxis, Vector3 vAxis, float depth, bool caps = true, float bevel = 0f)
    {
        var w = Vector3.Normalize(Vector3.Cross(uAxis, vAxis));
        Vector3 P(Vector2 p, float d) => origin + uAxis * p.X + vAxis * p.Y + w * d;
        int n = outline.Count;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            Quad(P(a, 0), P(b, 0), P(b, depth), P(a, depth));
        }
        if (!caps) return;
        Vector2 Shrink(Vector2 p) => bevel <= 0 ? p : centre + (p - centre) * (1 - bevel);
        // front cap (at +depth, facing +w), back cap (at 0, facing −w)
        int cf = V(P(centre, depth + 0), w);
        var front = new int[n];
        for (int i = 0; i < n; i++) front[i] = V(P(Shrink(outline[i]), depth), w);
        for (int i = 0; i < n; i++) T(cf, front[i], front[(i + 1) % n]);
        int cb = V(P(centre, 0), -w);
        var back = new int[n];
        for (int i = 0; i < n; i++) back[i] = V(P(outline[i], 0), -w);
        for (int i = 0; i < n; i++) T(cb, back[(i + 1) % n], back[i]);
    }

    /// <summary>A torus around the X axis (tyre tread shoulders, steering-wheel rims).</summary>
    public void TorusX(float ringRadius, float tubeRadius, int ringSides, int tubeSides, float arcFrom = 0f, float arcTo = MathF.Tau)
    {
        int b = Count;
        for (int i = 0; i <= ringSides; i++)
        {
            float a = arcFrom + (arcTo - arcFrom) * i / ringSides;
            var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            for (int j = 0; j <= tubeSides; j++)
            {
                float t = j * MathF.Tau / tubeSides;
                var n = radial * MathF.Cos(t) + Vector3.UnitX * MathF.Sin(t);
                V(radial * ringRadius + n * tubeRadius, n, new Vector2(i / (float)ringSides, j / (float)tubeSides));
            }
        }
        for (int i = 0; i < ringSides; i++)
            for (int j = 0; j < tubeSides; j++)
            {
                int a0 = b + i * (tubeSides + 1) + j, a1 = a0 + 1, b0 = a0 + tubeSides + 1, b1 = b0 + 1;
                Q(a0, b0, b1, a1);
            }
    }

    /// <summary>A capped cylinder between two points.</summary>
    public void Rod(Vector3 a, Vector3 b, float radius, int sides = 8)
    {
        var dir = b - a;
        float len = dir.Length();
        if (len < 1e-5f) return;
        var x = dir / len;
        var y = MathF.Abs(x.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, x)) : Vector3.UnitZ;
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, a.X, a.Y, a.Z, 1);
        Push(basis);
        Lathe(new[] { new Vector2(0, radius), new Vector2(len, radius) }, sides);
        DiscX(0, 0, radius, sides, false);
        DiscX(len, 0, radius, sides, true);
        Pop();
    }

    /// <summary>
    /// A six-sided block from eight corners: 0..3 the near face, counter-clockwise seen from outside it,
    /// 4..7 the far face with 4 behind 0. Faces are flat-shaded.
    /// </summary>
    public void Hexa(Vector3[] c)
    {
        Quad(c[0], c[1], c[2], c[3]);
        Quad(c[7], c[6], c[5], c[4]);
        Quad(c[0], c[4], c[5], c[1]);
        Quad(c[1], c[5], c[6], c[2]);
        Quad(c[2], c[6], c[7], c[3]);
        Quad(c[3], c[7], c[4], c[0]);
    }

    /// <summary>A smooth ellipsoid (poles on the X axis).</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int sides = 12, int rings = 6)
    {
        int b = Count;
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            for (int j = 0; j <= sides; j++)
            {
                float a = MathF.Tau * j / sides;
                var q = new Vector3(-MathF.Cos(t), MathF.Sin(t) * MathF.Cos(a), MathF.Sin(t) * MathF.Sin(a));
                var n = q / radii;
                V(centre + q * radii, n.LengthSquared() > 0 ? n : Vector3.UnitX, new Vector2(j / (float)sides, i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                int a0 = b + i * (sides + 1) + j, a1 = a0 + 1, b0 = a0 + sides + 1, b1 = b0 + 1;
                Q(a0, a1, b1, b0);
            }
    }

    /// <summary>A box with chamfered edges (a cheap rounded look).</summary>
    public void BevelBox(Vector3 c, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        float b = Math.Min(bevel, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.9f);
        // The box is the convex hull of three inset boxes; build it from 26 face patches.
        var pts = new List<Vector3>();
        Vector3 P(int sx, int sy, int sz, int axis)
        {
            var v = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
            if (axis != 0) v.X -= sx * b;
            if (axis != 1) v.Y -= sy * b;
            if (axis != 2) v.Z -= sz * b;
            return c + v;
        }
        // Main faces
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                int u = (axis + 1) % 3, w = (axis + 2) % 3;
                var corners = new Vector3[4];
                int[,] sign = { { -1, -1 }, { 1, -1 }, { 1, 1 }, { -1, 1 } };
                for (int k = 0; k < 4; k++)
                {
                    var sv = new int[3];
                    sv[axis] = s; sv[u] = sign[k, 0]; sv[w] = sign[k, 1];
                    corners[k] = P(sv[0], sv[1], sv[2], axis);
                }
                if (s > 0) Quad(corners[0], corners[1], corners[2], corners[3]);
                else Quad(corners[3], corners[2], corners[1], corners[0]);
            }
        // Edge chamfers
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, w = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
                for (int sw = -1; sw <= 1; sw += 2)
                {
                    Vector3 Corner(int sa, int onAxis)
                    {
                        var sv = new int[3]; sv[axis] = sa; sv[u] = su; sv[w] = sw;
                        return P(sv[0], sv[1], sv[2], onAxis);
                    }
                    var a0 = Corner(-1, u); var a1 = Corner(1, u);
                    var b0 = Corner(-1, w); var b1 = Corner(1, w);
                    var quad = new[] { a0, a1, b1, b0 };
                    var n = Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]);
                    var outward = (a0 + b1) * 0.5f - c;
                    if (Vector3.Dot(n, outward) < 0) Quad(b0, b1, a1, a0); else Quad(a0, a1, b1, b0);
                }
        }
        // Corner triangles
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p0 = P(sx, sy, sz, 0); var p1 = P(sx, sy, sz, 1); var p2 = P(sx, sy, sz, 2);
                    var n = Vector3.Cross(p1 - p0, p2 - p0);
                    if (Vector3.Dot(n, p0 - c) < 0) Tri(p0, p2, p1); else Tri(p0, p1, p2);
                }
    }

    /// <summary>Adds everything of another builder (already transformed there) under this builder's matrix.</summary>
    public void Append(MeshBuilder o)
    {
        int b = Count;
        for (int i = 0; i < o.Count; i++)
        {
            verts.Add(Vector3.Transform(o.verts[i], Matrix));
            norms.Add(o.norms[i] == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(o.norms[i], Matrix)));
            uvs.Add(o.uvs[i]);
            cols.Add(o.cols[i]);
        }
        if (o.anyColour) anyColour = true;
        foreach (var t in o.tris) tris.Add(t + b);
    }

    /// <summary>Mirrors everything added so far across the plane x = 0 and adds the copy (winding flipped).</summary>
    public void MirrorX(Func<Vector2, Vector2>? uvMap = null) => MirrorXInto(this, uvMap);

    /// <summary>Adds the mirror image (across x = 0) of everything in this builder to <paramref name="target"/>.</summary>
    public void MirrorXInto(MeshBuilder target, Func<Vector2, Vector2>? uvMap = null)
    {
        int n = Count, tn = tris.Count, b = target.Count;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i]; var q = norms[i];
            target.verts.Add(new Vector3(-p.X, p.Y, p.Z));
            target.norms.Add(new Vector3(-q.X, q.Y, q.Z));
            target.uvs.Add(uvMap == null ? uvs[i] : uvMap(uvs[i]));
            target.cols.Add(cols[i]);
        }
        if (anyColour) target.anyColour = true;
        for (int i = 0; i < tn; i += 3) { target.tris.Add(tris[i] + b); target.tris.Add(tris[i + 2] + b); target.tris.Add(tris[i + 1] + b); }
    }

    public Mesh ToMesh(string name)
    {
        var v = verts.ToArray();
        var t = tris.ToArray();
        var given = norms.ToArray();
        // Smooth normals for vertices added without one.
        var computed = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            computed[a] += f; computed[b] += f; computed[c] += f;
        }
        var n = new Vector3[v.Length];
        for (int i = 0; i < n.Length; i++)
        {
            var g = given[i] != Vector3.Zero ? given[i] : computed[i];
            n[i] = g.LengthSquared() > 1e-20f && float.IsFinite(g.X) ? Vector3.Normalize(g) : Vector3.UnitY;
        }
        if (v.Length >= 65536) Log.Warn($"mesh {name} has {v.Length} vertices; hosts with 16-bit indices cannot draw it");
        var m = new Mesh { name = name, vertices = v, normals = n, uv = uvs.ToArray(), triangles = t };
        if (anyColour) m.colors = cols.ToArray();
        return m.Finish();
    }
}
