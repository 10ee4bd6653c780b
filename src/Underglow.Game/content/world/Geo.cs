namespace Underglow.Game;

/// <summary>
/// Collects flat-shaded, textured geometry for the world: every face gets its own vertices, texture coordinates
/// in repeats of the material's tile, and the current <see cref="color"/> as vertex colour. Faces are wound
/// counter-clockwise as seen from the side their normal points to, whatever order the corners come in.
/// <see cref="ToMeshes"/> splits the result into meshes small enough for 16-bit indices.
/// </summary>
public sealed class Geo
{
    /// <summary>Most vertices one mesh may hold (the hosts draw with 16-bit indices).</summary>
    public const int MaxVertices = 65000;

    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> col = new();
    readonly List<int> tri = new();
    bool coloured;

    public Color color = Color.white;
    public int VertexCount => v.Count;
    public int TriangleCount => tri.Count / 3;
    public bool IsEmpty => tri.Count == 0;

    public int Vertex(Vector3 p, Vector3 normal, Vector2 t)
    {
        v.Add(p); n.Add(normal); uv.Add(t); col.Add(color);
        if (color != Color.white) coloured = true;
        return v.Count - 1;
    }

    public void Triangle(int a, int b, int c) { tri.Add(a); tri.Add(b); tri.Add(c); }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        normal = Vector3.Normalize(normal);
        int i = Vertex(a, normal, ta), j = Vertex(b, normal, tb), k = Vertex(c, normal, tc), l = Vertex(d, normal, td);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) { Triangle(i, j, k); Triangle(i, k, l); }
        else { Triangle(i, k, j); Triangle(i, l, k); }
    }

    /// <summary>A quad with its normal from its corners (counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-12f) normal = Vector3.Cross(c - a, d - a);
        if (normal.LengthSquared() < 1e-12f) return;
        Quad(a, b, c, d, normal, ta, tb, tc, td);
    }

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        normal = Vector3.Normalize(normal);
        int i = Vertex(a, normal, ta), j = Vertex(b, normal, tb), k = Vertex(c, normal, tc);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) Triangle(i, j, k); else Triangle(i, k, j);
    }

    /// <summary>A horizontal rectangle at height <paramref name="y"/> facing up, texture in repeats of <paramref name="tile"/> metres.</summary>
    public void Floor(float x0, float z0, float x1, float z1, float y, float tile, bool down = false)
    {
        Vector2 T(float x, float z) => new(x / tile, z / tile);
        Quad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1), down ? -Vector3.UnitY : Vector3.UnitY, T(x0, z0), T(x1, z0), T(x1, z1), T(x0, z1));
    }

    /// <summary>
    /// An axis-aligned box with world-mapped texture (top in x-z, sides along their run and up), in repeats of
    /// <paramref name="tile"/> metres. The bottom is left out unless asked for.
    /// </summary>
    public void Box(Vector3 min, Vector3 max, float tile, bool bottom = false, bool top = true)
    {
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        Vector2 T(float a, float b) => new(a / tile, b / tile);
        if (top) Floor(x0, z0, x1, z1, y1, tile);
        if (bottom) Floor(x0, z0, x1, z1, y0, tile, down: true);
        Quad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, T(x0, -y0), T(x1, -y0), T(x1, -y1), T(x0, -y1));
        Quad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), -Vector3.UnitZ, T(-x1, -y0), T(-x0, -y0), T(-x0, -y1), T(-x1, -y1));
        Quad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), Vector3.UnitX, T(-z1, -y0), T(-z0, -y0), T(-z0, -y1), T(-z1, -y1));
        Quad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -Vector3.UnitX, T(z0, -y0), T(z1, -y0), T(z1, -y1), T(z0, -y1));
    }

    /// <summary>
    /// The four walls of a building from <paramref name="y0"/> to <paramref name="y1"/>, textured with a facade
    /// repeat of <paramref name="repeatX"/> × <paramref name="repeatY"/> metres whose bottom row sits on y0.
    /// </summary>
    public void Walls(float x0, float z0, float x1, float z1, float y0, float y1, float repeatX, float repeatY)
    {
        float vb = 1f, vt = 1f - (y1 - y0) / repeatY;
        void Wall(Vector3 a, Vector3 b, Vector3 normal)
        {
            float len = Vector3.Distance(a, b) / repeatX;
            // Whole bays: a wall always ends on a mullion.
            float u1 = MathF.Max(1f, MathF.Round(len * 4f)) / 4f;
            Quad(a, b, b with { Y = y1 }, a with { Y = y1 }, normal, new(0, vb), new(u1, vb), new(u1, vt), new(0, vt));
        }
        Wall(new(x0, y0, z1), new(x1, y0, z1), Vector3.UnitZ);
        Wall(new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitZ);
        Wall(new(x1, y0, z1), new(x1, y0, z0), Vector3.UnitX);
        Wall(new(x0, y0, z0), new(x0, y0, z1), -Vector3.UnitX);
    }

    /// <summary>
    /// A low wall of <paramref name="thick"/> × <paramref name="height"/> round the inside of a rectangle, standing on
    /// <paramref name="y"/> (a roof's parapet): its outer and inner faces and its top, each side one quad, with
    /// world-mapped texture in repeats of <paramref name="tile"/> metres.
    /// </summary>
    public void Rim(float x0, float z0, float x1, float z1, float y, float height, float thick, float tile)
    {
        float y1 = y + height;
        float ix0 = x0 + thick, iz0 = z0 + thick, ix1 = x1 - thick, iz1 = z1 - thick;
        Vector2 T(float a, float b) => new(a / tile, b / tile);
        // Top: the long north and south strips, the short west and east ones between them.
        Floor(x0, z0, x1, iz0, y1, tile);
        Floor(x0, iz1, x1, z1, y1, tile);
        Floor(x0, iz0, ix0, iz1, y1, tile);
        Floor(ix1, iz0, x1, iz1, y1, tile);
        void Side(Vector3 a, Vector3 b, Vector3 normal, float u0, float u1) =>
            Quad(a, b, b with { Y = y1 }, a with { Y = y1 }, normal, T(u0, -y), T(u1, -y), T(u1, -y1), T(u0, -y1));
        Side(new(x0, y, z1), new(x1, y, z1), Vector3.UnitZ, x0, x1);
        Side(new(x1, y, z0), new(x0, y, z0), -Vector3.UnitZ, -x1, -x0);
        Side(new(x1, y, z1), new(x1, y, z0), Vector3.UnitX, -z1, -z0);
        Side(new(x0, y, z0), new(x0, y, z1), -Vector3.UnitX, z0, z1);
        Side(new(ix0, y, iz1), new(ix1, y, iz1), -Vector3.UnitZ, ix0, ix1);
        Side(new(ix1, y, iz0), new(ix0, y, iz0), Vector3.UnitZ, -ix1, -ix0);
        Side(new(ix1, y, iz1), new(ix1, y, iz0), -Vector3.UnitX, -iz1, -iz0);
        Side(new(ix0, y, iz0), new(ix0, y, iz1), Vector3.UnitX, iz0, iz1);
    }

    /// <summary>
    /// A ramp rising along <paramref name="forward"/> from the ground at <paramref name="start"/> to
    /// <paramref name="height"/> over <paramref name="length"/>, <paramref name="width"/> wide, with a vertical back.
    /// </summary>
    public void Wedge(Vector3 start, Vector3 forward, float length, float width, float height, float tile)
    {
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var side = Vector3.Cross(Vector3.UnitY, forward) * (width * 0.5f);
        var end = start + forward * length;
        var up = Vector3.UnitY * height;
        Vector3 aL = start + side, aR = start - side, bL = end + side, bR = end - side;
        var slope = Vector3.Normalize(Vector3.Cross(bL + up - aL, aR - aL));
        if (slope.Y < 0) slope = -slope;
        Quad(aL, aR, bR + up, bL + up, slope, new(0, 0), new(width / tile, 0), new(width / tile, length / tile), new(0, length / tile));
        Quad(bL, bR, bR + up, bL + up, forward, new(0, 0), new(width / tile, 0), new(width / tile, height / tile), new(0, height / tile));
        Tri(aL, bL, bL + up, side, new(0, 0), new(length / tile, 0), new(length / tile, height / tile));
        Tri(aR, bR, bR + up, -side, new(0, 0), new(length / tile, 0), new(length / tile, height / tile));
    }

    /// <summary>
    /// An upright cylinder (lamp poles, bollards, trunks), no caps below. The side is smooth, so neighbouring faces
    /// share their corners (one ring of <paramref name="sides"/> + 1 above and below, the extra one for the texture
    /// seam) and the top is a fan over one shared ring.
    /// </summary>
    public void Column(Vector3 bottom, float radius, float height, int sides, bool capTop = true)
    {
        var up = Vector3.UnitY * height;
        int first = v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = (i % sides) * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var p = bottom + d * radius;
            Vertex(p, d, new(i / (float)sides, 1));
            Vertex(p + up, d, new(i / (float)sides, 0));
        }
        // The ring turns from +X towards +Z, clockwise seen from outside: wind each face the other way round.
        for (int i = 0; i < sides; i++)
        {
            int a = first + 2 * i, b = a + 2, c = a + 3, d = a + 1;
            if (height >= 0) { Triangle(a, c, b); Triangle(a, d, c); }
            else { Triangle(a, b, c); Triangle(a, c, d); }
        }
        if (capTop) Disc(bottom + up, radius, sides, Vector3.UnitY);
    }

    /// <summary>A flat regular polygon round <paramref name="centre"/> facing <paramref name="normal"/> (up or down), as a fan over one ring.</summary>
    public void Disc(Vector3 centre, float radius, int sides, Vector3 normal)
    {
        int first = v.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(centre + d * radius, normal, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        // The ring runs counter-clockwise seen from below (+X towards +Z): keep the order for a face looking down.
        bool down = normal.Y < 0;
        for (int i = 1; i + 1 < sides; i++)
            if (down) Triangle(first, first + i, first + i + 1);
            else Triangle(first, first + i + 1, first + i);
    }

    /// <summary>
    /// A straight bar of <paramref name="width"/> × <paramref name="height"/> from <paramref name="a"/> to
    /// <paramref name="b"/> (both at its bottom centre line, level with each other), in any heading: its top, bottom
    /// and sides; the ends are left open, for bars whose ends sit inside something else (a lamp's arm).
    /// </summary>
    public void Bar(Vector3 a, Vector3 b, float width, float height, float tile)
    {
        var along = b - a;
        along.Y = 0;
        float len = along.Length();
        if (len < 1e-5f) return;
        along /= len;
        var side = Vector3.Cross(Vector3.UnitY, along) * (width * 0.5f);
        var up = Vector3.UnitY * height;
        var sn = Vector3.Normalize(side);
        Vector2 T(float s, float t) => new(s / tile, t / tile);
        float w = width, h = height;
        Quad(a - side + up, a + side + up, b + side + up, b - side + up, Vector3.UnitY, T(0, 0), T(w, 0), T(w, len), T(0, len));
        Quad(a - side, a + side, b + side, b - side, -Vector3.UnitY, T(0, 0), T(w, 0), T(w, len), T(0, len));
        Quad(a + side, b + side, b + side + up, a + side + up, sn, T(0, 0), T(len, 0), T(len, h), T(0, h));
        Quad(a - side, b - side, b - side + up, a - side + up, -sn, T(0, 0), T(len, 0), T(len, h), T(0, h));
    }

    /// <summary>
    /// A box of <paramref name="size"/> standing on <paramref name="bottomCentre"/>, turned to face
    /// <paramref name="forward"/> (level): all six faces, for small heads and housings in any heading.
    /// </summary>
    public void TurnedBox(Vector3 bottomCentre, Vector3 forward, Vector3 size, float tile, bool bottom = true, bool top = true)
    {
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var box = new Geo { color = color };
        box.Box(new Vector3(-size.X / 2, 0, -size.Z / 2), new Vector3(size.X / 2, size.Y, size.Z / 2), tile, bottom, top);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, 0, 1, 0, 0, forward.X, forward.Y, forward.Z, 0, bottomCentre.X, bottomCentre.Y, bottomCentre.Z, 1);
        Append(box, m);
    }

    /// <summary>Appends another builder's geometry moved by <paramref name="m"/> (instancing a prop into a merged mesh).</summary>
    public void Append(Geo other, Matrix4x4 m, Color? tint = null)
    {
        int b = v.Count;
        for (int i = 0; i < other.v.Count; i++)
        {
            v.Add(Vector3.Transform(other.v[i], m));
            var nn = Vector3.TransformNormal(other.n[i], m);
            n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uv.Add(other.uv[i]);
            var c = tint is { } t ? other.col[i] * t : other.col[i];
            col.Add(c);
            if (c != Color.white) coloured = true;
        }
        if (other.coloured) coloured = true;
        bool flip = m.GetDeterminant() < 0;
        for (int i = 0; i < other.tri.Count; i += 3)
        {
            if (flip) { tri.Add(other.tri[i] + b); tri.Add(other.tri[i + 2] + b); tri.Add(other.tri[i + 1] + b); }
            else { tri.Add(other.tri[i] + b); tri.Add(other.tri[i + 1] + b); tri.Add(other.tri[i + 2] + b); }
        }
    }

    /// <summary>Appends a finished mesh moved by <paramref name="m"/> (a shared prop merged into one mesh with others).</summary>
    public void Append(Mesh other, Matrix4x4 m)
    {
        int b = v.Count;
        bool hasUv = other.uv.Length == other.vertices.Length, hasNormals = other.normals.Length == other.vertices.Length;
        bool hasColours = other.colors.Length == other.vertices.Length;
        for (int i = 0; i < other.vertices.Length; i++)
        {
            v.Add(Vector3.Transform(other.vertices[i], m));
            var nn = hasNormals ? Vector3.TransformNormal(other.normals[i], m) : Vector3.UnitY;
            n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uv.Add(hasUv ? other.uv[i] : default);
            var c = hasColours ? other.colors[i] : Color.white;
            col.Add(c);
            if (c != Color.white) coloured = true;
        }
        bool flip = m.GetDeterminant() < 0;
        var t = other.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            tri.Add(t[i] + b);
            if (flip) { tri.Add(t[i + 2] + b); tri.Add(t[i + 1] + b); }
            else { tri.Add(t[i + 1] + b); tri.Add(t[i + 2] + b); }
        }
    }

    /// <summary>One mesh (the caller keeps the builder under <see cref="MaxVertices"/>).</summary>
    public Mesh ToMesh(string name)
    {
        var parts = ToMeshes(name);
        if (parts.Length > 1) Log.Warn($"mesh {name} needed {parts.Length} parts; only the first is used here");
        return parts.Length > 0 ? parts[0] : new Mesh { name = name }.Finish();
    }

    /// <summary>The geometry as meshes of at most <see cref="MaxVertices"/> vertices each, split between triangles.</summary>
    public Mesh[] ToMeshes(string name)
    {
        if (v.Count <= MaxVertices) return new[] { Make(name, v, n, uv, col, tri) };
        var result = new List<Mesh>();
        var map = new Dictionary<int, int>();
        List<Vector3> pv = new(), pn = new(); List<Vector2> pu = new(); List<Color> pc = new(); List<int> pt = new();
        for (int t = 0; t < tri.Count; t += 3)
        {
            if (pv.Count + 3 > MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int o = tri[t + k];
                if (!map.TryGetValue(o, out int ni))
                {
                    ni = pv.Count; map[o] = ni;
                    pv.Add(v[o]); pn.Add(n[o]); pu.Add(uv[o]); pc.Add(col[o]);
                }
                pt.Add(ni);
            }
        }
        Flush();
        return result.ToArray();

        void Flush()
        {
            if (pt.Count == 0) return;
            result.Add(Make($"{name} {result.Count}", pv, pn, pu, pc, pt));
            map.Clear();
            pv = new(); pn = new(); pu = new(); pc = new(); pt = new();
        }
    }

    Mesh Make(string name, List<Vector3> pv, List<Vector3> pn, List<Vector2> pu, List<Color> pc, List<int> pt)
    {
        var m = new Mesh { name = name, vertices = pv.ToArray(), normals = pn.ToArray(), uv = pu.ToArray(), triangles = pt.ToArray() };
        if (coloured) m.colors = pc.ToArray();
        return m.Finish();
    }
}

public static class GeoShapes
{
    /// <summary>
    /// A low-poly ellipsoid with faceted faces; <paramref name="jitter"/> roughens its radius per vertex
    /// (seeded, so every copy of a prop is the same shape).
    /// </summary>
    public static void Blob(this Geo g, Vector3 centre, Vector3 radii, int sides, int rings, float jitter, int seed)
    {
        var pts = new Vector3[rings + 1, sides];
        for (int r = 0; r <= rings; r++)
        {
            float t = MathF.PI * r / rings;
            for (int s = 0; s < sides; s++)
            {
                float a = MathF.Tau * s / sides + (r % 2) * MathF.PI / sides;
                var d = new Vector3(MathF.Sin(t) * MathF.Cos(a), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(a));
                float k = 1f + (r == 0 || r == rings ? 0 : (Noise.Cell(r, s, seed) - 0.5f) * 2f * jitter);
                pts[r, s] = centre + d * radii * k;
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int s1 = (s + 1) % sides;
                var a = pts[r, s]; var b = pts[r, s1]; var c = pts[r + 1, s1]; var d = pts[r + 1, s];
                var mid = (a + b + c + d) * 0.25f;
                var outward = mid - centre;
                if (r == 0) g.Tri(a, c, d, Face(a, c, d, outward), default, default, default);
                else if (r == rings - 1) g.Tri(a, b, c, Face(a, b, c, outward), default, default, default);
                else
                {
                    g.Tri(a, b, c, Face(a, b, c, outward), default, default, default);
                    g.Tri(a, c, d, Face(a, c, d, outward), default, default, default);
                }
            }
    }

    /// <summary>A cone standing on <paramref name="bottom"/> (pine tiers, traffic cones).</summary>
    public static void Cone(this Geo g, Vector3 bottom, float radius, float height, int sides)
    {
        var tip = bottom + Vector3.UnitY * height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = bottom + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = bottom + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var outward = (p0 + p1) * 0.5f - bottom;
            g.Tri(p0, p1, tip, Face(p0, p1, tip, outward), default, default, default);
        }
        g.Disc(bottom, radius, sides, -Vector3.UnitY);
    }

    static Vector3 Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return Vector3.Normalize(outward);
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, outward) < 0 ? -n : n;
    }
}
