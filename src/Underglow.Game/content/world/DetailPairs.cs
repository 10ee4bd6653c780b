namespace Underglow.Game;

/// <summary>
/// Where a coarse stand-in may replace its detailed mesh (detailed <c>cullDistance = D</c>, coarse
/// <c>cullNearDistance = D</c>): from how far the two shapes stray from each other, the distance at which that stray
/// covers under a pixel.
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
