using System.Numerics;
using Underglow.Engine;

namespace Underglow.Game.Tests;

/// <summary>What a car's renderers put on screen, to hold merged pieces against the pieces they stand for.</summary>
public static class CarPicture
{
    /// <summary>
    /// What the renderers put on screen, per material look (name and shadow): triangles, the world box round them,
    /// the sum of their world centres (a piece left out, doubled or put in the wrong place changes it), their area and
    /// the sum of their centres weighed by area (the same for a mesh drawn simplified).
    /// </summary>
    public static Dictionary<string, (int tris, Vector3 lo, Vector3 hi, Vector3 sum, float area, Vector3 weighed)> Picture(IEnumerable<MeshRenderer> rs)
    {
        var result = new Dictionary<string, (int, Vector3, Vector3, Vector3, float, Vector3)>();
        foreach (var r in rs)
        {
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue; // cast, never seen
            var m = r.mesh!;
            var w = r.transform.localToWorldMatrix;
            // a merged mesh of several materials: each triangle is its corners' material's
            var palette = r.sharedMaterial!.palette;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                var material = palette != null && m.materialSlots.Length == m.vertexCount ? palette[m.materialSlots[m.triangles[i]]] : r.sharedMaterial!;
                var key = $"{material.name} shadow {r.shadowCastingMode} receive {r.receiveShadows}";
                var (n, lo, hi, sum, area, weighed) = result.TryGetValue(key, out var v) ? v : (0, new Vector3(float.MaxValue), new Vector3(float.MinValue), Vector3.Zero, 0f, Vector3.Zero);
                var a = Vector3.Transform(m.vertices[m.triangles[i]], w);
                var b = Vector3.Transform(m.vertices[m.triangles[i + 1]], w);
                var c = Vector3.Transform(m.vertices[m.triangles[i + 2]], w);
                lo = Vector3.Min(lo, Vector3.Min(a, Vector3.Min(b, c)));
                hi = Vector3.Max(hi, Vector3.Max(a, Vector3.Max(b, c)));
                // Relative to the car, so the sum keeps its millimetres.
                var centre = (a + b + c) / 3f - r.transform.root.position;
                sum += centre;
                float s = Vector3.Cross(b - a, c - a).Length() * 0.5f;
                area += s;
                weighed += centre * s;
                n++;
                result[key] = (n, lo, hi, sum, area, weighed);
            }
        }
        return result;
    }

    /// <summary>
    /// The drawn renderers show what the pieces would: the same triangles where nothing was simplified, else no more
    /// triangles over the same box, area and middle as far as <paramref name="tolerance"/> allows.
    /// </summary>
    public static void SamePicture(IEnumerable<MeshRenderer> pieces, IEnumerable<MeshRenderer> drawn, string when, float tolerance = CarMerge.Tolerance)
    {
        var want = Picture(pieces);
        var got = Picture(drawn);
        Assert.Equal(want.Keys.OrderBy(k => k), got.Keys.OrderBy(k => k));
        foreach (var (k, w) in want)
        {
            var g = got[k];
            float box = w.tris == g.tris ? 1e-3f : 1e-3f + 2f * tolerance;
            Assert.True(Vector3.Distance(w.lo, g.lo) < box && Vector3.Distance(w.hi, g.hi) < box, $"{when}, {k}: box {g.lo}-{g.hi} for {w.lo}-{w.hi}");
            if (w.tris == g.tris)
            {
                Assert.True(Vector3.Distance(w.sum, g.sum) < 1e-3f * Math.Max(1, w.tris), $"{when}, {k}: centres sum {g.sum} for {w.sum}");
                continue;
            }
            Assert.True(g.tris < w.tris, $"{when}, {k}: {g.tris} triangles drawn for {w.tris} in the pieces");
            Assert.True(MathF.Abs(g.area - w.area) <= 0.01f * w.area + 1e-4f, $"{when}, {k}: {g.area} m² drawn for {w.area} in the pieces");
            var middle = w.weighed / w.area;
            Assert.True(Vector3.Distance(g.weighed / g.area, middle) < 2f * tolerance + 1e-3f, $"{when}, {k}: middle {g.weighed / g.area} for {middle}");
        }
    }

}
