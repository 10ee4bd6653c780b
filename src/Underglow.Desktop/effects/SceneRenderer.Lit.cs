using System.Numerics;
using Underglow.Engine;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// Lit drawing through programs compiled with only the features each draw uses (sun shadows, point lights,
/// projectors, decals, the reflection cube map, unlit). A single program with every feature behind run-time
/// switches costs software renderers (llvmpipe runs the switched-off code under masks) about twice as much per
/// pixel, and real GPUs registers. Programs are compiled on first use and kept.
/// </summary>
sealed partial class SceneRenderer
{
    const int FShadows = 1, FLights = 2, FDecals = 4, FCube = 8, FUnlitOnly = 16, FLightSpec = 32, FShadowsFast = 64, FVertexLit = 128, FProjShift = 8, FAlphaTest = 1 << 12, FPanorama = 1 << 13,
        FNoMainTex = 1 << 20, FRough = 1 << 21, FVertexMaterial = 1 << 22, FCorners = 1 << 24;

    sealed class LitVariant
    {
        public readonly GlProgram p;
        public readonly int mvp, model, normal, color, st, mat, em, flags, lightPos, lightCol, lightSpot, projVp, projCol, projFwd, projOrigin, unlit, palette;
        public int pass = -1;
        // What this program's uniforms hold now (programs keep their uniforms while others draw): a draw sets only
        // what differs, each change costing software renderers several microseconds of state validation.
        public Material? lastMat;
        public int lastVersion = -1, lastLightCount = -1, lastProjCount = -1, lastFlags = -1, paletteStamp;
        public readonly int[] lastChosen = new int[MaxLights], lastProj = new int[MaxProjectors];
        public Matrix4x4 lastModel;
        public bool modelSet;

        public LitVariant(GlProgram p)
        {
            this.p = p;
            mvp = p.Loc("mvp"); model = p.Loc("matModel"); normal = p.Loc("matNormal");
            color = p.Loc("colDiffuse"); st = p.Loc("mainST"); mat = p.Loc("matParams"); em = p.Loc("emission");
            flags = p.Loc("flags"); lightPos = p.Loc("lightPos"); lightCol = p.Loc("lightColor"); lightSpot = p.Loc("lightSpot");
            projVp = p.Loc("projVP"); projCol = p.Loc("projColor"); projFwd = p.Loc("projFwd"); projOrigin = p.Loc("projOrigin");
            unlit = p.Loc("unlit"); palette = p.Loc("palette");
        }

        /// <summary>Forgets what the uniforms hold (a new pass: the view and the lights have moved).</summary>
        public void Forget()
        {
            lastMat = null; lastVersion = -1; lastLightCount = -1; lastProjCount = -1; lastFlags = -1; paletteStamp = 0; modelSet = false;
        }
    }

    readonly Dictionary<int, LitVariant?> litVariants = new();
    readonly LampRect[] lampReach = new LampRect[MaxLights], lampPlan = new LampRect[MaxLampRects];
    int litPass;
    /// <summary>
    /// UNDERGLOW_LEAN_PIXELS=0 draws every lit pixel with the whole program: the sky look-up on rough surfaces, the
    /// white picture of untextured ones, projectors over the whole of a mesh they reach (for measuring what the
    /// leaner programs save, and for comparing pictures).
    /// </summary>
    internal static bool LeanPixels = Environment.GetEnvironmentVariable("UNDERGLOW_LEAN_PIXELS") != "0";
    // the viewport the lit draws go to, for the projectors' screen rectangles
    int litViewW, litViewH;
    bool tiersBroken;

    static string Features(int key)
    {
        var sb = new System.Text.StringBuilder();
        if ((key & FUnlitOnly) != 0) sb.Append("#define UNLIT_ONLY\n");
        if ((key & FAlphaTest) != 0) sb.Append("#define ALPHA_TEST\n");
        if ((key & FShadows) != 0) sb.Append("#define SHADOWS\n");
        if ((key & FShadowsFast) != 0) sb.Append("#define SHADOWS_FAST\n");
        if ((key & FShadowCompare) != 0) sb.Append("#define SHADOW_COMPARE\n");
        if ((key & FLights) != 0) sb.Append("#define LIGHTS\n");
        if ((key & FLightSpec) != 0) sb.Append("#define LIGHT_SPEC\n");
        int np = (key >> FProjShift) & 15;
        if (np > 0) sb.Append("#define PROJECTORS ").Append(np).Append('\n');
        if ((key & FDecals) != 0) sb.Append("#define DECALS\n");
        if ((key & FCube) != 0) sb.Append("#define ENVCUBE\n");
        if ((key & FNoMainTex) != 0) sb.Append("#define NO_MAIN_TEX\n");
        if ((key & FRough) != 0) sb.Append("#define ROUGH\n");
        if ((key & FVertexMaterial) != 0) sb.Append("#define VERTEX_MATERIAL\n#define PALETTE_SIZE ").Append(Material.PaletteSize).Append('\n');
        // The sky's picture branch (two inverse trigonometric functions and a look-up) only where the sky has one:
        // software renderers work out both sides of a choice at every pixel.
        if ((key & FPanorama) == 0) sb.Append("#define SKY_NO_PANORAMA\n");
        return sb.ToString();
    }

    LitVariant? Variant(int key)
    {
        if (litVariants.TryGetValue(key, out var v)) return v;
        PassClock.Count("lit programs compiled");
        string name = "lit " + Features(key).Replace("#define ", "").Replace('\n', ' ').Trim();
        if ((key & FBaked) != 0) return litVariants[key] = BakedVariant(key, name);
        GlProgram? p;
        if ((key & FCorners) != 0)
        {
            p = GlProgram.Create(name + " at the corners", Shaders.WithSky(FastLit.CornerVertex.Replace("NORMAL_MATRIX", FastLit.NormalMatrix), Features(key)), Shaders.WithSky(FastLit.CornerFragment, Features(key)));
            // Without it the per-vertex program draws instead.
            if (p == null) { var other = Variant(key & ~FCorners); litVariants[key] = other; return other; }
        }
        else if ((key & FVertexLit) != 0)
        {
            var projectors = FastLit.Functions(Shaders.LitFragment, "PROJECTORS", "vec3 projectorLight(");
            var shadowFns = FastLit.Functions(Shaders.LitFragment, "SHADOWS", "float shadowAt(");
            p = projectors == null || shadowFns == null ? null : GlProgram.Create(name + " per vertex",
                FastLit.Vertex.Replace("LIT_FEATURES", Features(key)).Replace("NORMAL_MATRIX", FastLit.NormalMatrix),
                FastLit.Fragment.Replace("LIT_FEATURES", Features(key)).Replace("SHADOW_FUNCTIONS", shadowFns).Replace("PROJECTOR_FUNCTIONS", projectors));
            // Without it the full per-pixel program draws instead.
            if (p == null) { var full = Variant(key & ~FVertexLit); litVariants[key] = full; return full; }
        }
        else p = GlProgram.Create(name, Shaders.LitVertexWith(Features(key)), Shaders.WithSky(Shaders.LitFragment, Features(key)));
        if (p != null)
        {
            BindLitSamplers(p);
            v = new LitVariant(p);
        }
        litVariants[key] = v;
        return v;
    }

    /// <summary>
    /// A plain (not metallic) surface this rough reflects the sky's average colour nearly whole and keeps its
    /// Fresnel term at its base: the per-pixel look-up of the sky and the grazing-angle ramp change it by well
    /// under a step of an 8-bit channel, so such materials draw without them.
    /// </summary>
    internal static bool RoughSurface(float gloss, float metal) => metal <= 0f && gloss <= MaxRoughGloss;
    internal const float MaxRoughGloss = 0.2f;

    /// <summary>
    /// The screen rectangle (pixels, lower left origin, clipped to the view) that holds every pixel of the world
    /// box lo..hi; the part of the box behind the camera's eye plane is cut off, as the rasterizer would.
    /// </summary>
    internal static void ScreenRect(in Matrix4x4 vp, Vector3 lo, Vector3 hi, int w, int h, out int x0, out int y0, out int x1, out int y1)
    {
        const float Eye = 1e-3f;
        Span<Vector4> q = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
            q[i] = Vector4.Transform(new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1f), vp);
        float ax = float.MaxValue, ay = float.MaxValue, bx = float.MinValue, by = float.MinValue;
        void Take(Vector4 c)
        {
            float sx = c.X / c.W, sy = c.Y / c.W;
            ax = MathF.Min(ax, sx); bx = MathF.Max(bx, sx); ay = MathF.Min(ay, sy); by = MathF.Max(by, sy);
        }
        for (int i = 0; i < 8; i++)
        {
            if (q[i].W > Eye) Take(q[i]);
            // where an edge crosses the eye plane, the point on it just in front
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i | bit;
                if (j == i || (q[i].W > Eye) == (q[j].W > Eye)) continue;
                float t = (Eye - q[i].W) / (q[j].W - q[i].W);
                Take(Vector4.Lerp(q[i], q[j], t));
            }
        }
        if (ax > bx) { x0 = y0 = x1 = y1 = 0; return; }
        // a pixel's margin either way: the rectangle must hold every pixel the box can touch
        x0 = (int)Math.Clamp(MathF.Floor((ax * 0.5f + 0.5f) * w) - 1, 0, w);
        x1 = (int)Math.Clamp(MathF.Ceiling((bx * 0.5f + 0.5f) * w) + 1, 0, w);
        y0 = (int)Math.Clamp(MathF.Floor((ay * 0.5f + 0.5f) * h) - 1, 0, h);
        y1 = (int)Math.Clamp(MathF.Ceiling((by * 0.5f + 0.5f) * h) + 1, 0, h);
    }

    /// <summary>
    /// True when a sphere round the mesh lies wholly outside a spot light's cone, where the lit programs give the
    /// spot nothing: leaving it out of the mesh's lights changes no pixel and spares every pixel its work.
    /// </summary>
    static bool OutsideCone(in LightData L, Vector3 apex, Vector3 center, float radius)
    {
        var v = center - apex;
        float len = v.Length();
        if (len <= radius) return false;
        float cosAxis = Math.Clamp(Vector3.Dot(v, new Vector3(L.spot.X, L.spot.Y, L.spot.Z)) / len, -1f, 1f);
        float axisAngle = MathF.Acos(cosAxis), sphereAngle = MathF.Asin(Math.Min(1f, radius / len));
        float halfAngle = MathF.Acos(Math.Clamp(L.spot.W, -1f, 1f));
        // a little margin for rounding: a light left in costs time, one left out would cost a picture
        return axisAngle - sphereAngle > halfAngle + 0.01f;
    }

    readonly Vector4[] paletteData = new Vector4[3 * Material.PaletteSize];

    /// <summary>
    /// Fills a merged mesh's palette uniform from its materials as they are now (a lamp's glow may change at dusk),
    /// unless the program holds it already.
    /// </summary>
    void SetPalette(LitVariant v, Material[] palette)
    {
        int count = Math.Min(palette.Length, Material.PaletteSize);
        var stamp = new HashCode();
        stamp.Add(palette);
        for (int i = 0; i < count; i++) stamp.Add(palette[i].version);
        int h = stamp.ToHashCode() | 1;
        if (h == v.paletteStamp) return;
        v.paletteStamp = h;
        for (int i = 0; i < count; i++)
        {
            var m = Info(palette[i]);
            paletteData[3 * i] = m.color;
            paletteData[3 * i + 1] = new Vector4(m.gloss, m.metal, m.cutoff, m.emissionByPicture ? 2 : 0);
            paletteData[3 * i + 2] = new Vector4(m.emission, 0f);
        }
        v.p.Set(v.palette, paletteData.AsSpan(0, 3 * Math.Max(1, count)));
    }

    void ReleaseLitVariants()
    {
        foreach (var v in litVariants.Values) v?.p.Unload();
        litVariants.Clear();
    }

    /// <summary>Per-pass uniforms of one program, set the first time the pass uses it.</summary>
    void PassUniforms(LitVariant v, Vector3 camPos, GpuCube? cube)
    {
        if (v.pass == litPass) return;
        v.pass = litPass;
        v.Forget();
        var p = v.p;
        p.Set(p.Loc("viewPos"), camPos);
        p.Set(p.Loc("ambientColor"), GlMath.V3(RenderSettings.ambientLight) * RenderSettings.ambientIntensity);
        p.Set(p.Loc("envParams"), new Vector4(RenderSettings.reflectionIntensity, RenderSettings.fog ? RenderSettings.fogDensity : 0f, 0, 0));
        p.Set(p.Loc("fogColor"), GlMath.V3(RenderSettings.fogColor));
        bool shadows = shadowsThisCamera;
        p.Set(p.Loc("shadowParams"), new Vector4(sun != null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f, 1f / Math.Max(1, shadowSize), shadows ? 1f : 0f, shadowTexelWorld * 1.2f));
        p.Set(p.Loc("shadowBias"), 0.06f / 299f);
        p.Set(p.Loc("lightVP"), lightVP);
        SetSkyUniforms(p);
        p.Set(p.Loc("envCubeParams"), cube != null ? new Vector4(1, cube.average.X, cube.average.Y, cube.average.Z) : Vector4.Zero);
    }

    /// <summary>Draws the items with per-feature programs; false when those cannot be compiled here (the caller draws them).</summary>
    bool DrawItemsTiered(List<DrawItem> items, in Matrix4x4 vp, Vector3 camPos, bool transparentPass)
    {
        if (tiersBroken) return false;
        if (items.Count == 0) return true;
        litPass++;
        bool shadows = shadowsThisCamera;
        var quality = effects.Quality;
        int maxLights = Math.Clamp(quality.MaxLights, 1, MaxLights);
        int lightSpec = quality.LightHighlights ? FLightSpec : 0;
        int shadowBits = shadows ? FShadows | (quality.SoftShadows ? 0 : FShadowsFast) | ShadowReadBits(quality.SoftShadows) : 0;
        int vertexLit = quality.VertexLighting ? FVertexLit : 0;
        BindSkyTexture();
        Bind(SlotShadow, shadows ? shadowTex : gpu.White.Id);
        var cube = RenderSettings.customReflection is { } cm ? gpu.Cube(cm) : null;
        if (cube != null)
        {
            Rlgl.ActiveTextureSlot(SlotEnvCube);
            Rlgl.EnableTextureCubemap(cube.id);
        }

        Span<Vector4> lpos = stackalloc Vector4[MaxLights], lcol = stackalloc Vector4[MaxLights], lspot = stackalloc Vector4[MaxLights];
        Span<Matrix4x4> pvp = stackalloc Matrix4x4[MaxProjectors];
        Span<Vector4> pcol = stackalloc Vector4[MaxProjectors], pfwd = stackalloc Vector4[MaxProjectors], porg = stackalloc Vector4[MaxProjectors];
        Span<int> chosen = stackalloc int[MaxLights], passChosen = stackalloc int[MaxLights];
        Span<float> chosenD = stackalloc float[MaxLights];
        Span<int> chosenProj = stackalloc int[MaxProjectors];
        // projector patterns bound per slot (texture slots are shared by every program)
        Span<int> boundProj = stackalloc int[MaxProjectors];
        boundProj.Fill(-1);
        LitVariant? cur = null;
        uint boundMain = 0, boundDecal = 0;
        PassClock.DrawStart();

        foreach (var it in items)
        {
            var info = Info(it.m);
            var baked = transparentPass ? null : BakedFor(it, info);
            int n = 0, np = 0;
            if (!info.unlit && !it.bare)
            {
                // The lights that reach this mesh, nearest first (relative to their reach), the brighter one on a tie.
                for (int i = 0; i < lightCount; i++)
                {
                    ref var L = ref lightData[i];
                    float dist = L.DistanceTo(it.center - it.extents, it.center + it.extents);
                    if (dist >= L.pos.W) continue;
                    if (L.color.W > 0.5f && OutsideCone(L, L.Position, it.center, it.extents.Length())) continue;
                    int id = i;
                    // a baked lamp's light is in the map: it stays only for a highlight that can show
                    if (baked != null && baked.bake.Holds(pointLights[i]))
                    {
                        // the levels that light lamps at the corners give them no highlights
                        if (lightSpec == 0 || vertexLit != 0 || !HighlightShows(L, it, info, camPos)) { PassClock.Count("baked lamps left out"); continue; }
                        PassClock.Count("baked lamps kept for a highlight");
                        id |= HighlightOnly;
                    }
                    float d = dist / L.pos.W - 1e-3f * (L.color.X + L.color.Y + L.color.Z);
                    int k = n < maxLights ? n++ : maxLights;
                    if (k == maxLights) { if (d >= chosenD[maxLights - 1]) continue; k = maxLights - 1; }
                    while (k > 0 && chosenD[k - 1] > d) { chosen[k] = chosen[k - 1]; chosenD[k] = chosenD[k - 1]; k--; }
                    chosen[k] = id; chosenD[k] = d;
                }
                // projectors whose frustum box touches this mesh
                if (projCount > 0)
                {
                    var lo = it.center - it.extents; var hi = it.center + it.extents;
                    for (int i = 0; i < projCount && np < MaxProjectors; i++)
                    {
                        if (!projData[i].Touches(lo, hi)) continue;
                        // The frustum itself, not only its box: a pyramid's box holds much that it never lights.
                        if (!GlMath.BoxVisible(projPlanes.AsSpan(i * 6, 6), it.center, it.extents)) continue;
                        chosenProj[np++] = i;
                    }
                }
            }
            uint decalId = gpu.TextureId(info.decals, out _);
            // Past the shadow map's reach every pixel reads "lit": such meshes skip the look-ups altogether.
            int shadowed = shadowBits != 0 && it.r.receiveShadows && GlMath.BoxVisible(shadowPlanes, it.center, it.extents) ? shadowBits : 0;
            if (baked != null && shadowed != 0 && !MovingShadowFalls(baked, it)) shadowed = 0;
            shadowed = FarShadowBits(shadowed, it.center, it.extents, camPos);
            int texBits = LeanPixels && baked == null && info.main == null ? FNoMainTex : 0;
            int roughBits = LeanPixels && baked == null && RoughSurface(info.gloss, info.metal) ? FRough : 0;
            // A projector lights only what lies in its frustum (a car's neon: the ground under the car), yet a mesh
            // it reaches pays for it at every pixel. A mesh much larger on screen than the projectors' rectangle is
            // drawn without them, then again inside that rectangle with them (the second draw's pixels replace
            // the first's at the same depth): the same picture, the projector's work on a few pixels.
            bool projSplit = false;
            int sx0 = 0, sy0 = 0, sx1 = 0, sy1 = 0;
            bool lean = LeanPixels && baked == null && !transparentPass && litViewW > 0 && litViewH > 0;
            int ix0 = 0, iy0 = 0, ix1 = 0, iy1 = 0;
            if (lean && (np > 0 || (n > 0 && vertexLit == 0)))
                ScreenRect(vp, it.center - it.extents, it.center + it.extents, litViewW, litViewH, out ix0, out iy0, out ix1, out iy1);
            if (lean && np > 0)
            {
                int ax = litViewW, ay = litViewH, bx = 0, by = 0;
                for (int k = 0; k < np; k++)
                {
                    ref var P = ref projData[chosenProj[k]];
                    ScreenRect(vp, P.min, P.max, litViewW, litViewH, out int px0, out int py0, out int px1, out int py1);
                    if (px1 <= px0 || py1 <= py0) continue;
                    ax = Math.Min(ax, px0); ay = Math.Min(ay, py0); bx = Math.Max(bx, px1); by = Math.Max(by, py1);
                }
                long projArea = (long)Math.Max(0, bx - ax) * Math.Max(0, by - ay);
                long itemArea = (long)Math.Max(0, ix1 - ix0) * Math.Max(0, iy1 - iy0);
                // none of them on screen: they light no pixel of this draw
                if (projArea == 0) np = 0;
                else if (projArea * 3 < itemArea * 2) { projSplit = true; sx0 = ax; sy0 = ay; sx1 = bx; sy1 = by; }
            }
            // Lamps by their reach on screen (see SceneRenderer.LampRects): the whole mesh with those that light
            // most of it, then each rectangle where the others reach.
            int allLamps = (1 << n) - 1, baseLamps = allLamps, lampRects = 0;
            if (lean && n > 0 && vertexLit == 0)
            {
                for (int i = 0; i < n; i++)
                    LampReachRect(vp, lightData[chosen[i] & LampIndex], it.center - it.extents, it.center + it.extents, out lampReach[i]);
                baseLamps = PlanLampRects(new LampRect(ix0, iy0, ix1, iy1, 0), lampReach.AsSpan(0, n), Triangles(it), lampPlan, out lampRects);
                // a lamp none of whose light on the mesh shows is left out of every draw of it
                allLamps = baseLamps;
                for (int j = 0; j < lampRects; j++) allLamps |= lampPlan[j].lamps;
                if (allLamps != (1 << n) - 1) PassClock.Count("lamps left out off screen", n - BitCount(allLamps));
            }
            int parts = 1 + lampRects + (projSplit ? 1 : 0);
            for (int part = 0; part < parts; part++)
            {
                // the whole mesh, then the lamps' rectangles, then the projectors' (with everything)
                bool projPart = projSplit && part == parts - 1;
                bool scissored = part > 0;
                int npd = projSplit && !projPart ? 0 : np;
                int lamps = part == 0 ? baseLamps : projPart ? allLamps : lampPlan[part - 1].lamps;
                int pn = 0;
                for (int i = 0; i < n; i++) if ((lamps & (1 << i)) != 0) passChosen[pn++] = chosen[i];
                if (scissored)
                {
                    Rlgl.EnableScissorTest();
                    if (projPart) { Rlgl.Scissor(sx0, sy0, sx1 - sx0, sy1 - sy0); PassClock.Count("projector rectangles"); }
                    else { var q = lampPlan[part - 1]; Rlgl.Scissor(q.x0, q.y0, q.x1 - q.x0, q.y1 - q.y0); PassClock.Count("lamp rectangles"); }
                }
                // Rough surfaces at the levels that light lamps at the corners light everything there, where no sun
                // shadow nor projector needs a pixel's own position.
                int corners = vertexLit != 0 && roughBits != 0 && shadowed == 0 && npd == 0 && !transparentPass && !info.unlit ? FCorners : 0;
                int key = baked != null
                    ? FBaked | shadowed | (vertexLit != 0 ? FBakedFast : 0) | (pn > 0 ? FLights | lightSpec : 0) | (cube != null ? FCube : 0) | (cube == null && skyPanorama != 0 ? FPanorama : 0) | npd << FProjShift
                    : (info.cutoff > 0f ? FAlphaTest : 0) | texBits | corners | (info.palette != null ? FVertexMaterial : 0) | (info.unlit
                    ? FUnlitOnly | (decalId != 0 ? FDecals : 0)
                      : shadowed | vertexLit | roughBits | (pn > 0 ? FLights | lightSpec : 0) | (decalId != 0 ? FDecals : 0) | (cube != null ? FCube : 0) | (cube == null && skyPanorama != 0 ? FPanorama : 0) | npd << FProjShift);
                if (corners != 0) PassClock.Count("drawn at the corners");
                var v = Variant(key);
                if (v == null)
                {
                    // A driver that rejects a variant rejects the rest too: fall back for good.
                    if (scissored) Rlgl.DisableScissorTest();
                    if (cur == null) { tiersBroken = true; return false; }
                    continue;
                }
                if (v != cur)
                {
                    cur = v;
                    v.p.Use();
                    PassUniforms(v, camPos, cube);
                }
                var p = v.p;
                uint mainId = gpu.TextureId(info.main, out bool flip);
                if (!ReferenceEquals(it.m, v.lastMat) || it.m.version != v.lastVersion)
                {
                    v.lastMat = it.m; v.lastVersion = it.m.version;
                    p.Set(v.color, info.color);
                    p.Set(v.st, info.st);
                    p.Set(v.mat, new Vector4(info.gloss, info.metal, info.cutoff, (flip ? 1 : 0) + (info.emissionByPicture ? 2 : 0)));
                    p.Set(v.em, info.emission);
                    p.Set(v.unlit, info.unlit ? 1 : 0);
                    info.decalBound = decalId != 0;
                }
                if (info.palette != null) SetPalette(v, info.palette);
                uint m0 = mainId != 0 ? mainId : gpu.White.Id, d0 = decalId != 0 ? decalId : gpu.White.Id;
                if (m0 != boundMain) { Bind(SlotMain, m0); boundMain = m0; }
                if (d0 != boundDecal) { Bind(SlotDecals, d0); boundDecal = d0; }

                // Lights and projectors count only up to the number the flags say: the rest of the arrays is never read.
                bool sameLights = pn == v.lastLightCount;
                for (int i = 0; i < pn && sameLights; i++) sameLights = passChosen[i] == v.lastChosen[i];
                if (!sameLights)
                {
                    for (int i = 0; i < pn; i++)
                    {
                        ref var L = ref lightData[passChosen[i] & LampIndex];
                        lpos[i] = L.pos; lspot[i] = L.spot; v.lastChosen[i] = passChosen[i];
                        lcol[i] = (passChosen[i] & HighlightOnly) != 0 ? L.color + new Vector4(0, 0, 0, 2) : L.color;
                    }
                    if (pn > 0) { p.Set(v.lightPos, lpos[..pn]); p.Set(v.lightCol, lcol[..pn]); p.Set(v.lightSpot, lspot[..pn]); }
                    v.lastLightCount = pn;
                }

                bool sameProj = npd == v.lastProjCount;
                for (int i = 0; i < npd && sameProj; i++) sameProj = chosenProj[i] == v.lastProj[i];
                if (!sameProj)
                {
                    for (int k = 0; k < npd; k++)
                    {
                        ref var P = ref projData[chosenProj[k]];
                        pvp[k] = P.vp; pcol[k] = P.color; pfwd[k] = P.fwd; porg[k] = P.origin;
                        v.lastProj[k] = chosenProj[k];
                    }
                    if (npd > 0) { p.Set(v.projVp, pvp[..npd]); p.Set(v.projCol, pcol[..npd]); p.Set(v.projFwd, pfwd[..npd]); p.Set(v.projOrigin, porg[..npd]); }
                    v.lastProjCount = npd;
                }
                for (int k = 0; k < npd; k++)
                {
                    if (boundProj[k] == chosenProj[k]) continue;
                    ref var P = ref projData[chosenProj[k]];
                    Bind(SlotProjTex + k, P.pattern); Bind(SlotProjFall + k, P.falloff);
                    boundProj[k] = chosenProj[k];
                }
                int flagBits = (transparentPass ? 1 : 0) | (decalId != 0 ? 2 : 0) | pn << 2 | npd << 8;
                if (flagBits != v.lastFlags) { p.SetIVec4(v.flags, transparentPass ? 1 : 0, decalId != 0 ? 1 : 0, pn, npd); v.lastFlags = flagBits; }

                if (baked != null) SetBaked(p, baked);
                var model = it.model;
                // Merged scenery lies in world space: every such draw has the same matrices.
                if (!v.modelSet || model != v.lastModel)
                {
                    v.lastModel = model; v.modelSet = true;
                    p.Set(v.mvp, model * vp);
                    p.Set(v.model, model);
                    if (v.normal >= 0)
                    {
                        Matrix4x4.Invert(model, out var inv);
                        p.SetRaw(v.normal, inv);
                    }
                }
                GpuResources.Draw(it.g, it.first, it.last);
                if (PassClock.PerDraw) PassClock.DrawDone((transparentPass ? "T " : "") + (it.r.mesh?.name ?? "?") + " [" + v.p.name + "]");
                if (scissored) Rlgl.DisableScissorTest();
            }
        }
        Rlgl.ActiveTextureSlot(0);
        return true;
    }
}
