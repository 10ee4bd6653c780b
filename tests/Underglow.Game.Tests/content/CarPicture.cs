using System.Numerics;
using Underglow.Engine;

namespace Underglow.Game.Tests;

/// <summary>What a car's renderers put on screen, to hold merged pieces against the pieces they stand for.</summary>
public static class CarPicture
{
    /// <summary>
    /// What the renderers put on screen, per material look (name and shadow): triangles, the world box round them,
    /// and the sum of their world centres (a piece left out, doubled or put in the wrong place changes it).
    /// </summary>
    public static Dictionary<string, (int tris, Vector3 lo, Vector3 hi, Vector3 sum)> Picture(IEnumerable<MeshRenderer> rs)
    {
        var result = new Dictionary<string, (int, Vector3, Vector3, Vector3)>();
        foreach (var r in rs)
        {
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue; // cast, never seen
            var key = $"{r.sharedMaterial!.name} shadow {r.shadowCastingMode} receive {r.receiveShadows}";
            var (n, lo, hi, sum) = result.TryGetValue(key, out var v) ? v : (0, new Vector3(float.MaxValue), new Vector3(float.MinValue), Vector3.Zero);
            var m = r.mesh!;
            var w = r.transform.localToWorldMatrix;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                var a = Vector3.Transform(m.vertices[m.triangles[i]], w);
                var b = Vector3.Transform(m.vertices[m.triangles[i + 1]], w);
                var c = Vector3.Transform(m.vertices[m.triangles[i + 2]], w);
                lo = Vector3.Min(lo, Vector3.Min(a, Vector3.Min(b, c)));
                hi = Vector3.Max(hi, Vector3.Max(a, Vector3.Max(b, c)));
                // Relative to the car, so the sum keeps its millimetres.
                sum += (a + b + c) / 3f - r.transform.root.position;
                n++;
            }
            result[key] = (n, lo, hi, sum);
        }
        return result;
    }

    public static void SamePicture(IEnumerable<MeshRenderer> pieces, IEnumerable<MeshRenderer> drawn, string when)
    {
        var want = Picture(pieces);
        var got = Picture(drawn);
        Assert.Equal(want.Keys.OrderBy(k => k), got.Keys.OrderBy(k => k));
        foreach (var (k, w) in want)
        {
            var g = got[k];
            Assert.True(w.tris == g.tris, $"{when}, {k}: {g.tris} triangles drawn for {w.tris} in the pieces");
            Assert.True(Vector3.Distance(w.lo, g.lo) < 1e-3f && Vector3.Distance(w.hi, g.hi) < 1e-3f, $"{when}, {k}: box {g.lo}-{g.hi} for {w.lo}-{w.hi}");
            Assert.True(Vector3.Distance(w.sum, g.sum) < 1e-3f * Math.Max(1, w.tris), $"{when}, {k}: centres sum {g.sum} for {w.sum}");
        }
    }

}
