using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// Static batches in the draw lists: a batch goes in as one item when all its members would have been drawn the
/// same way alone (each passes the detail cull and sees the same lights and projectors, nearest first), otherwise
/// its members go in one by one, so merging never changes a picture.
/// </summary>
sealed partial class SceneRenderer
{
    readonly StaticBatches statics = new();
    int listStamp;

    /// <summary>Off for comparing a merged scene with the same scene drawn mesh by mesh (tests, the render bench).</summary>
    internal bool StaticBatching { get; set; } = true;
    internal StaticBatches Statics => statics;

    void UpdateStatics()
    {
        // Kept up to date while switched off, so switching back on (the render bench's A/B) takes effect at once.
        if (!tiersBroken) statics.Update(renderers, gpu);
        else if (statics.BatchCount > 0) statics.Clear();
    }

    /// <summary>The lights that reach a box, nearest first (relative to their reach), the brighter one on a tie.</summary>
    int PickLights(Vector3 center, Vector3 extents, int maxLights, Span<int> chosen, Span<float> chosenD)
    {
        int n = 0;
        for (int i = 0; i < lightCount; i++)
        {
            ref var L = ref lightData[i];
            var lp = new Vector3(L.pos.X, L.pos.Y, L.pos.Z);
            var q = Vector3.Clamp(lp, center - extents, center + extents);
            float dist = Vector3.Distance(q, lp);
            if (dist >= L.pos.W) continue;
            if (L.color.W > 0.5f && OutsideCone(L, lp, center, extents.Length())) continue;
            float d = dist / L.pos.W - 1e-3f * (L.color.X + L.color.Y + L.color.Z);
            int k = n < maxLights ? n++ : maxLights;
            if (k == maxLights) { if (d >= chosenD[maxLights - 1]) continue; k = maxLights - 1; }
            while (k > 0 && chosenD[k - 1] > d) { chosen[k] = chosen[k - 1]; chosenD[k] = chosenD[k - 1]; k--; }
            chosen[k] = i; chosenD[k] = d;
        }
        return n;
    }

    /// <summary>The projectors whose frustum touches a box.</summary>
    int PickProjectors(Vector3 center, Vector3 extents, Span<int> chosenProj)
    {
        int np = 0;
        var lo = center - extents; var hi = center + extents;
        for (int i = 0; i < projCount && np < MaxProjectors; i++)
        {
            ref var P = ref projData[i];
            if (P.max.X < lo.X || P.min.X > hi.X || P.max.Y < lo.Y || P.min.Y > hi.Y || P.max.Z < lo.Z || P.min.Z > hi.Z) continue;
            // The frustum itself, not only its box: a pyramid's box holds much that it never lights.
            if (!GlMath.BoxVisible(projPlanes.AsSpan(i * 6, 6), center, extents)) continue;
            chosenProj[np++] = i;
        }
        return np;
    }

    void AddBatch(StaticBatches.Batch b, Vector3 camPos)
    {
        if (!GlMath.BoxVisible(planes, b.center, b.extents)) return;
        var quality = effects.Quality;
        bool whole = true;
        foreach (var (c, e) in b.boxes) if (quality.TooSmall(c, e, camPos)) { whole = false; break; }
        var g = whole ? gpu.Mesh(b.mesh) : null;
        if (g == null) whole = false;
        if (whole && !Info(b.mat).unlit)
        {
            int maxLights = Math.Clamp(quality.MaxLights, 1, MaxLights);
            Span<int> first = stackalloc int[MaxLights], chosen = stackalloc int[MaxLights];
            Span<float> d = stackalloc float[MaxLights];
            Span<int> firstP = stackalloc int[MaxProjectors], chosenP = stackalloc int[MaxProjectors];
            var (c0, e0) = b.boxes[0];
            int n0 = PickLights(c0, e0, maxLights, first, d);
            int p0 = projCount > 0 ? PickProjectors(c0, e0, firstP) : 0;
            for (int i = 1; i < b.boxes.Count && whole; i++)
            {
                var (c, e) = b.boxes[i];
                int n = PickLights(c, e, maxLights, chosen, d);
                whole = n == n0 && chosen[..n].SequenceEqual(first[..n0]);
                if (whole && projCount > 0)
                {
                    int np = PickProjectors(c, e, chosenP);
                    whole = np == p0 && chosenP[..np].SequenceEqual(firstP[..p0]);
                }
            }
        }
        if (!whole)
        {
            PassClock.Count("batches drawn mesh by mesh");
            foreach (var m in b.members) AddRenderer(m.r, camPos);
            return;
        }
        PassClock.Count("batches drawn whole");
        PassClock.Count("draws saved by batches", b.members.Count - 1);
        var (fc, fe) = b.boxes[0];
        // Lights and projectors are picked for the batch from its first member's box: all its members share them.
        opaque.Add(new DrawItem { r = b.members[0].r, m = b.mat, g = g!, model = Matrix4x4.Identity, center = fc, extents = fe, key = Vector3.DistanceSquared(camPos, b.center), queue = b.mat.renderQueue });
    }
}
