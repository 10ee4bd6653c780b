namespace Underglow.Game;

/// <summary>
/// What a detailed mesh and its coarse stand-in share: the distance at which one replaces the other, from how far
/// the two shapes stray from each other, and the same bounds, so that the renderers' distance bands (detailed
/// <c>cullDistance = D</c>, coarse <c>cullNearDistance = D</c>) meet at one distance and exactly one of the two is
/// drawn anywhere.
/// </summary>
public static class DetailPairs
{
    /// <summary>Pixels per radian of the driving camera (45° across 720 rows).</summary>
    public static readonly float PixelsPerRadian = 360f / MathF.Tan(22.5f * MathF.PI / 180f);

    /// <summary>
    /// How many pixels at 1280×720 a stand-in's shape may move by where it replaces its detailed mesh: one (two at
    /// 2560×1440, the same angle on the same screen), as thin scenery is left out once it is under a pixel wide.
    /// </summary>
    public const float PixelsStrayed = 1f;

    /// <summary>
    /// Nearest distance at which a stand-in straying by <paramref name="stray"/> metres may replace its detailed
    /// mesh: there its stray covers <see cref="PixelsStrayed"/>.
    /// </summary>
    public static float SwitchDistance(float stray) => stray * PixelsPerRadian / PixelsStrayed;

    /// <summary>
    /// A detailed mesh and its stand-in under <paramref name="parent"/>: the detailed one drawn (and casting, as
    /// before) out to <paramref name="distance"/>, the stand-in beyond, casting nothing (the sun's shadow reaches
    /// far less far than any switch, so the still shadow map never changes with the camera's distance).
    /// </summary>
    public static (MeshRenderer near, MeshRenderer far) Draw(Transform parent, string name, Mesh detailed, Mesh coarse, Material m, float distance, bool shadows = true)
    {
        (detailed, coarse) = SameBounds(detailed, coarse);
        var near = new GameObject(name, parent).AddComponent<MeshRenderer>();
        near.mesh = detailed;
        near.sharedMaterial = m;
        near.shadowCastingMode = shadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        near.cullDistance = distance;
        var far = new GameObject(name + "Far", parent).AddComponent<MeshRenderer>();
        far.mesh = coarse;
        far.sharedMaterial = m;
        far.shadowCastingMode = ShadowCastingMode.Off;
        far.cullNearDistance = distance;
        return (near, far);
    }

    /// <summary>
    /// The two meshes with the same box: each given the corners of the box round both as two unused vertices where
    /// its own box is smaller (a stand-in's trunk corner may stand out of the detailed one's).
    /// </summary>
    public static (Mesh detailed, Mesh coarse) SameBounds(Mesh detailed, Mesh coarse)
    {
        // from the corners themselves, so both boxes come out of the same sums
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in detailed.vertices.Concat(coarse.vertices)) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return (Reaching(detailed, lo, hi), Reaching(coarse, lo, hi));
    }

    static Mesh Reaching(Mesh m, Vector3 lo, Vector3 hi)
    {
        Vector3 mlo = new(float.MaxValue), mhi = new(float.MinValue);
        foreach (var p in m.vertices) { mlo = Vector3.Min(mlo, p); mhi = Vector3.Max(mhi, p); }
        if (mlo == lo && mhi == hi) return m;
        int n0 = m.vertices.Length;
        var v = m.vertices.Append(lo).Append(hi).ToArray();
        var n = m.normals.Length == n0 ? m.normals.Append(Vector3.UnitY).Append(Vector3.UnitY).ToArray() : m.normals;
        var uv = m.uv.Length == n0 ? m.uv.Append(Vector2.Zero).Append(Vector2.Zero).ToArray() : m.uv;
        var c = m.colors.Length == n0 ? m.colors.Append(Color.white).Append(Color.white).ToArray() : m.colors;
        return new Mesh { name = m.name, vertices = v, normals = n, uv = uv, colors = c, triangles = m.triangles }.Finish();
    }

    /// <summary>
    /// How far two shapes stray from each other: the farthest any corner or face centre of either lies from the
    /// other's surface, in metres.
    /// </summary>
    public static float Stray(Mesh a, Mesh b) => MathF.Max(OneWay(a, b), OneWay(b, a));

    static float OneWay(Mesh from, Mesh to)
    {
        var v = from.vertices; var t = from.triangles;
        var faces = Faces(to);
        var used = new bool[v.Length];
        foreach (int i in t) used[i] = true;
        float worst = 0f;
        for (int i = 0; i < v.Length; i++) if (used[i]) worst = MathF.Max(worst, Distance(v[i], faces));
        for (int i = 0; i + 2 < t.Length; i += 3) worst = MathF.Max(worst, Distance((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, faces));
        return worst;
    }

    static (Vector3 a, Vector3 b, Vector3 c, Vector3 lo, Vector3 hi)[] Faces(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        var faces = new (Vector3, Vector3, Vector3, Vector3, Vector3)[t.Length / 3];
        for (int i = 0; i < faces.Length; i++)
        {
            Vector3 a = v[t[3 * i]], b = v[t[3 * i + 1]], c = v[t[3 * i + 2]];
            faces[i] = (a, b, c, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
        }
        return faces;
    }

    /// <summary>Distance from a point to the nearest of the faces (a face whose box lies farther than the best so far is passed over).</summary>
    static float Distance(Vector3 p, (Vector3 a, Vector3 b, Vector3 c, Vector3 lo, Vector3 hi)[] faces)
    {
        float best = float.MaxValue;
        foreach (var (a, b, c, lo, hi) in faces)
        {
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, lo, hi)) >= best) continue;
            best = MathF.Min(best, Vector3.DistanceSquared(p, Closest(p, a, b, c)));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The point of triangle abc nearest to p (by the regions of its corners, edges and face).</summary>
    public static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = va + vb + vc;
        if (MathF.Abs(denom) < 1e-20f) return a;
        float sv = vb / denom, sw = vc / denom;
        return a + ab * sv + ac * sw;
    }
}
