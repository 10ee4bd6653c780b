using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// Still meshes with baked light (<see cref="BakedLight"/>) are drawn by <see cref="BakedLit"/>: the lamps their bake
/// holds add only the highlights that can show on them, every other lamp is lit as usual, and the sun's shadow map
/// is read only where a moving caster's shadow can fall on a mesh the sun reaches at all.
/// </summary>
sealed partial class SceneRenderer
{
    const int FBaked = 1 << 14, FBakedFast = 1 << 15;
    const int SlotBaked = 13;
    /// <summary>Marks a chosen lamp whose light is baked: it adds its highlight only.</summary>
    const int HighlightOnly = 1 << 20, LampIndex = HighlightOnly - 1;
    bool bakedBroken;

    /// <summary>UNDERGLOW_BAKED=0 draws baked meshes with live light (for comparing the two).</summary>
    internal static bool UseBaked = Environment.GetEnvironmentVariable("UNDERGLOW_BAKED") != "0";

    /// <summary>The baked light to draw this opaque item from, or null when it has none, its bake is stale or its sun is not this frame's.</summary>
    BakedLight? BakedFor(in DrawItem it, MatInfo info)
    {
        if (!UseBaked || bakedBroken) return null;
        var b = it.r.bakedLight;
        if (b == null || info.unlit || info.cutoff > 0f || info.main != null || info.decals != null) return null;
        if (!ReferenceEquals(it.r.mesh, b.mesh) || b.bake.sun != sun || !b.bake.Current || !Same(it.model, b.model)) return null;
        return b;
    }

    static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) < 1e-4f
            && MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23) + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) < 1e-4f;
    }

    LitVariant? BakedVariant(int key, string name)
    {
        var projectors = FastLit.Functions(Shaders.LitFragment, "PROJECTORS", "vec3 projectorLight(");
        var shadowFns = FastLit.Functions(Shaders.LitFragment, "SHADOWS", "float shadowAt(");
        var features = Features(key & ~(FBaked | FBakedFast)) + ((key & FBakedFast) != 0 ? "#define BAKED_FAST\n" : "");
        var vertex = (key & FBakedFast) != 0 ? Shaders.WithSky(BakedLit.FastVertex, features) : Shaders.LitVertex;
        var p = projectors == null || shadowFns == null ? null : GlProgram.Create(name + " baked", vertex,
            Shaders.WithSky(BakedLit.Fragment, features).Replace("SHADOW_FUNCTIONS", shadowFns).Replace("PROJECTOR_FUNCTIONS", projectors));
        if (p == null)
        {
            // Live light for every mesh from the next frame on.
            bakedBroken = true;
            WarnOnce("baked", "the baked-light program did not compile here; still meshes are lit live");
            return null;
        }
        BindLitSamplers(p);
        p.Sampler("bakedTex", SlotBaked);
        return new LitVariant(p);
    }

    /// <summary>Binds an item's light map and its scale; the program is in use.</summary>
    void SetBaked(GlProgram p, BakedLight b)
    {
        Bind(SlotBaked, gpu.TextureId(b.map, out _));
        p.Set(p.Loc("bakedParams"), new Vector4(b.scale, shadowsThisCamera ? 1f : 0f, 0f, 0f));
    }

    /// <summary>Whether the sun's shadow map must be read on a baked item: a moving caster's shadow can fall on the part of it the sun reaches.</summary>
    bool MovingShadowFalls(BakedLight b, in DrawItem it)
    {
        if (b.sunMax < 1f / 512f) return false;
        foreach (var part in b.sunParts)
        {
            var lo = Vector3.Max(it.center - it.extents, part.min); var hi = Vector3.Min(it.center + it.extents, part.max);
            if (lo.X <= hi.X && lo.Y <= hi.Y && lo.Z <= hi.Z && ShadowFallsOn(lo, hi)) return true;
        }
        return false;
    }

    /// <summary>Whether a moving caster's shadow can reach the box lo..hi.</summary>
    bool ShadowFallsOn(Vector3 lo, Vector3 hi)
    {
        var toSun = shadowSunDir;
        foreach (var (g, model) in moving)
        {
            var cb = g.bounds.Transformed(model);
            // the caster's box swept away from the sun down to below the item
            float drop = MathF.Max(0f, cb.max.Y - lo.Y);
            var end = toSun.Y > 0.05f ? cb.center - toSun * (drop / toSun.Y) : cb.center - toSun * 1000f;
            var slo = Vector3.Min(cb.min, end - cb.extents); var shi = Vector3.Max(cb.max, end + cb.extents);
            if (slo.X <= hi.X && shi.X >= lo.X && slo.Y <= hi.Y && shi.Y >= lo.Y && slo.Z <= hi.Z && shi.Z >= lo.Z) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a baked lamp's highlight can show on the item from this camera. On a flat, level item (a floor, a
    /// deck) the highlight lies round the lamp's mirror image: it is worked out there and round it, out to where
    /// the material's lobe fades, and the lamp is left out where it stays below a level of the picture. Other shapes
    /// keep the lamp.
    /// </summary>
    /// <summary>A highlight that adds less than this anywhere (a level and a half of the picture) is not worth a lamp a pixel.</summary>
    const float HighlightFloor = 1.5f / 255f;

    static bool HighlightShows(in LightData L, in DrawItem it, MatInfo info, Vector3 camPos)
    {
        var e = it.extents;
        if (e.Y > 0.06f && e.Y > 0.02f * MathF.Max(e.X, e.Z)) return true;
        float top = it.center.Y + e.Y;
        var lp = L.Position;
        if (camPos.Y <= top || lp.Y <= top) return false;
        float gloss = Math.Clamp(info.gloss, 0f, 1f), metal = Math.Clamp(info.metal, 0f, 1f);
        float power = MathF.Pow(2f, gloss * 10f + 1f);
        float lobe = power * 1.442695f, specNorm = (power + 8f) / 25f;
        float albedo = MathF.Max(info.color.X, MathF.Max(info.color.Y, info.color.Z));
        float f0 = 0.04f + (albedo - 0.04f) * metal;
        float bright = f0 * MathF.Max(L.color.X, MathF.Max(L.color.Y, L.color.Z)) * specNorm;
        // where the camera sees the lamp mirrored in the plane
        var mirror = new Vector3(camPos.X, 2f * top - camPos.Y, camPos.Z);
        float t = (top - mirror.Y) / (lp.Y - mirror.Y);
        var m = mirror + (lp - mirror) * t;
        // the lobe's reach: the half-angle at which it has faded to 1/256, seen from the camera at a slant
        float half = MathF.Sqrt(2f * 8f / lobe);
        float slant = MathF.Max((camPos.Y - top) / MathF.Max(Vector3.Distance(camPos, m), 1e-3f), 0.15f);
        float reach = Vector3.Distance(camPos, m) * 2f * half / slant;
        var lo = it.center - e; var hi = it.center + e;
        for (int ring = 0; ring <= 2; ring++)
        {
            int steps = ring == 0 ? 1 : 8;
            for (int k = 0; k < steps; k++)
            {
                float a = k * MathF.Tau / steps, r = reach * ring * 0.5f;
                var p = new Vector3(Math.Clamp(m.X + MathF.Cos(a) * r, lo.X, hi.X), top, Math.Clamp(m.Z + MathF.Sin(a) * r, lo.Z, hi.Z));
                if (bright * Highlight(L, p, camPos, lobe) > HighlightFloor) return true;
            }
        }
        return false;
    }

    /// <summary>The lit program's highlight of a lamp at a point of a level surface, before the material's brightness.</summary>
    static float Highlight(in LightData L, Vector3 p, Vector3 camPos, float lobe)
    {
        var l = L.Position - p;
        float d2 = MathF.Max(l.LengthSquared(), 1e-8f);
        l /= MathF.Sqrt(d2);
        float x2 = d2 / (L.pos.W * L.pos.W);
        float att = Math.Clamp(1f - x2, 0f, 1f);
        att = att * att / (1f + 8f * x2);
        if (L.color.W > 0.5f)
        {
            float outer = L.spot.W, inner = outer + (1f - outer) * 0.25f;
            float c = Math.Clamp((Vector3.Dot(-l, new Vector3(L.spot.X, L.spot.Y, L.spot.Z)) - outer) / (inner - outer), 0f, 1f);
            att *= c * c * (3f - 2f * c);
        }
        float nl = MathF.Max(l.Y, 0f) * att;
        var h = Vector3.Normalize(l + Vector3.Normalize(camPos - p));
        return MathF.Pow(2f, lobe * (h.Y - 1f)) * nl;
    }
}
