using System.Numerics;
using Underglow.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// The sun's shadow map, drawn as little as possible. Casters that have held still for a while (buildings, trees,
/// the garage) go into a map of their own, redrawn only when the sun, the map's place or one of them changes; the
/// map the lit programs read is that copy with the moving casters (cars) drawn over it. Where those moved from is
/// put back from the still map first, a small rectangle instead of the whole map. The map's place follows the view
/// in steps of an eighth of its reach, so driving along redraws the still casters a few times a second, not every
/// frame; a frame in which nothing moved reuses the last map whole. A moving caster is left out while its shadow
/// cannot reach the view, and one that moved less than a fraction of a texel is drawn where it was last drawn, so a
/// car idling at the kerb or a street of cars behind the camera costs no map at all.
/// </summary>
sealed partial class SceneRenderer
{
    /// <summary>
    /// The map the lit programs read compares depths itself, so a filtered look-up is one texture read with no
    /// arithmetic after it (see <see cref="GlNative.CompareDepth"/>). False reads it by gathering and comparing in
    /// the program, as where the driver's entry points are not at hand (UNDERGLOW_SHADOW_COMPARE=0, for comparing).
    /// </summary>
    internal static bool CompareShadows = Environment.GetEnvironmentVariable("UNDERGLOW_SHADOW_COMPARE") != "0";
    internal static bool ShadowCompare => GlNative.CanCompare && CompareShadows;

    /// <summary>Program key bit: the shadow functions read a comparing map.</summary>
    const int FShadowCompare = 1 << 25;

    // whether the read map compares now (it follows ShadowCompare at the start of each lit pass)
    bool shadowCompares;

    /// <summary>The read map compares when <see cref="ShadowCompare"/> says; the key bit of the programs that read it.</summary>
    int ShadowReadBits()
    {
        if (shadowTex == 0) return 0;
        if (shadowCompares != ShadowCompare) shadowCompares = GlNative.CompareDepth(shadowTex, ShadowCompare) && ShadowCompare;
        return shadowCompares ? FShadowCompare : 0;
    }

    /// <summary>The map back to plain reads, for the one program that reads it by gathering always.</summary>
    void PlainShadowReads()
    {
        if (shadowCompares && GlNative.CompareDepth(shadowTex, false)) shadowCompares = false;
    }

    /// <summary>Frames a caster must hold still before it counts as scenery.</summary>
    const int SettleFrames = 30;

    sealed class CasterTrack
    {
        public Matrix4x4 model, drawn;
        public GpuMesh? g;
        public int version, still, seen;
        /// <summary>Drawn at <see cref="drawn"/> into the read map, inside the texels of <see cref="rect"/>.</summary>
        public bool hasDrawn;
        /// <summary>Moved past the drift since it was drawn (or new): drawn afresh this frame where it is now.</summary>
        public bool redraw;
        public (int x0, int y0, int x1, int y1) rect;
        public int movingFrame;
    }

    /// <summary>How far a moving caster may drift, in texels of the map, before its shadow is redrawn.</summary>
    const float DriftTexels = 0.25f;
    /// <summary>How far below a moving caster its shadow is looked for (a car above a lower road or a ramp).</summary>
    const float ShadowDrop = 8f;

    readonly List<(GpuMesh g, Matrix4x4 model)> settled = new(), moving = new();
    readonly List<(CasterTrack t, GpuMesh g, Matrix4x4 model)> movingTracks = new();
    // The moving casters in the read map as it stands, one to one with the entries of `moving` drawn last.
    readonly List<CasterTrack> inMap = new();
    int shadowFrame;

    uint staticFbo, staticTex, spareFbo, spareTex;
    bool staticOk, spareOk;
    // Where the still map was drawn from (light space, whole texels) and what it held inside the part a step
    // keeps: a step of the view slides the map over and draws only the strips it uncovers.
    Vector3 staticSun;
    float staticSx, staticSy, staticSz, staticRadius;
    int staticSize;
    readonly List<(GpuMesh g, int version, Matrix4x4 model)> staticHeld = new();
    readonly Vector4[] stripPlanes = new Vector4[6];
    // fingerprints of what the still map and the read map hold; the rectangle the moving casters covered
    int staticPrint, shadowPrint;
    bool staticValid, shadowReusable;
    // The texels of the moving casters that left their place since last frame: put back one by one, since the cars
    // of a street spread over the map and the rectangle round all of them is most of it (a depth copy is a full pass
    // per texel here).
    readonly List<(int x0, int y0, int x1, int y1)> dirty = new();
    const int MaxDirtyRects = 24;

    void EnsureStaticShadowMap(int size)
    {
        ReleaseStaticShadowMap();
        staticFbo = Rlgl.LoadFramebuffer();
        staticTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(staticFbo, staticTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        staticOk = Rlgl.FramebufferComplete(staticFbo);
        spareFbo = Rlgl.LoadFramebuffer();
        spareTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(spareFbo, spareTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        spareOk = Rlgl.FramebufferComplete(spareFbo);
        Rlgl.DisableFramebuffer();
    }

    void ReleaseStaticShadowMap()
    {
        if (staticFbo != 0) Rlgl.UnloadFramebuffer(staticFbo);
        if (staticTex != 0) Rlgl.UnloadTexture(staticTex);
        if (spareFbo != 0) Rlgl.UnloadFramebuffer(spareFbo);
        if (spareTex != 0) Rlgl.UnloadTexture(spareTex);
        staticFbo = staticTex = spareFbo = spareTex = 0;
        staticOk = spareOk = false;
        staticHeld.Clear();
        staticValid = shadowReusable = false;
    }

    /// <summary>
    /// The sun's direction the map is drawn from. It follows the sun in steps of a quarter of a degree: the day
    /// turns the sun a little every frame, and redrawing every still caster for a shift nobody can see would
    /// throw the map's reuse away for the whole day.
    /// </summary>
    Vector3 shadowSunDir;
    static readonly float SunStepCos = MathF.Cos(0.25f * MathF.PI / 180f);

    void ShadowPass(Vector3 camPos, Vector3 camFwd, float far)
    {
        if (Vector3.Dot(shadowSunDir, sunDir) < SunStepCos) shadowSunDir = sunDir;
        var dir = shadowSunDir;
        float radius = Math.Clamp(far * 0.5f, 8f, Math.Max(8f, effects.Quality.ShadowDistance));
        var center = camPos + camFwd * radius * 0.75f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, -dir, up);
        var c = Vector3.Transform(center, rot);
        float texel = 2f * radius / shadowSize;
        // Whole steps of texels, so that the still casters land on the same texels while the view moves a little.
        float step = MathF.Max(texel, MathF.Round(radius / 8f / texel) * texel);
        // Along the sun the map's depth range has room to spare: a coarser step there keeps the depths of the
        // still casters, so a step across the ground can slide the map instead of redrawing it.
        float sx = MathF.Round(c.X / step) * step, sy = MathF.Round(c.Y / step) * step, sz = MathF.Round(c.Z / (8f * step)) * (8f * step);
        var lightView = rot * Matrix4x4.CreateTranslation(-sx, -sy, -sz - ShadowBack);
        var lightProj = GlMath.Ortho(2f * radius, 2f * radius, 1f, ShadowDepthRange);
        lightVP = lightView * lightProj;
        shadowTexelWorld = texel;
        GlMath.FrustumPlanes(lightVP, shadowPlanes);

        SortCasters(camPos, dir, texel);
        var sp = new HashCode();
        sp.Add(shadowSize);
        sp.Add(lightVP);
        foreach (var (g, model) in settled) { sp.Add(g); sp.Add(g.version); sp.Add(model); }
        int newStatic = sp.ToHashCode();
        var dp = new HashCode();
        dp.Add(newStatic);
        foreach (var (g, model) in moving) { dp.Add(g); dp.Add(g.version); dp.Add(model); }
        int newShadow = dp.ToHashCode();
        shadowsThisCamera = true;
        // Nothing changed since the last map (a second camera with the same view, or a still frame).
        if (shadowReusable && newShadow == shadowPrint) { PassClock.Count("shadow map reused"); return; }
        shadowPrint = newShadow;
        shadowReusable = true;

        var prog = depthProg!;
        prog.Use();
        int mvpLoc = prog.Loc("mvp");
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();

        if (!staticOk)
        {
            // No copies here: every caster into the one map.
            Rlgl.EnableFramebuffer(shadowFbo);
            Rlgl.Viewport(0, 0, shadowSize, shadowSize);
            Rlgl.ClearScreenBuffers();
            DrawCasters(settled, prog, mvpLoc);
            DrawCasters(moving, prog, mvpLoc);
        }
        else
        {
            stillDirty.Clear();
            bool whole = false;
            if (!staticValid || newStatic != staticPrint)
            {
                // A few casters settled or set off with the map where it was: only their texels are drawn again.
                bool patched = staticValid && TryPatchStill(dir, sx, sy, sz, radius, texel, rot, prog, mvpLoc);
                if (!patched && !(Scrolling && staticValid && TrySlideStill(dir, sx, sy, sz, radius, texel, rot, prog, mvpLoc)))
                {
                    Rlgl.EnableFramebuffer(staticFbo);
                    Rlgl.Viewport(0, 0, shadowSize, shadowSize);
                    Rlgl.ClearScreenBuffers();
                    DrawCasters(settled, prog, mvpLoc);
                    PassClock.Count("still shadow casters redrawn");
                }
                staticPrint = newStatic;
                staticValid = true;
                staticSun = dir; staticSx = sx; staticSy = sy; staticSz = sz; staticRadius = radius; staticSize = shadowSize;
                staticHeld.Clear();
                foreach (var (g, model) in settled) staticHeld.Add((g, g.version, model));
                whole = !patched;
            }
            if (whole)
            {
                GlNative.BlitDepth(staticFbo, shadowFbo, 0, 0, shadowSize, shadowSize);
                Rlgl.EnableFramebuffer(shadowFbo);
                Rlgl.Viewport(0, 0, shadowSize, shadowSize);
                // The whole map came from the still one: every moving caster goes in again.
                inMap.Clear();
                for (int i = 0; i < moving.Count; i++) DrawMoving(i, prog, mvpLoc);
            }
            else
            {
                // Only what changed: the places of the casters that moved on or went (and of the still ones redrawn)
                // are put back from the still map, then the casters that moved are drawn where they are now and
                // those the put-back cut into where they were.
                dirty.Clear();
                foreach (var r in stillDirty) AddDirty(r);
                foreach (var t in inMap)
                    if (t.movingFrame != shadowFrame || t.redraw) AddDirty(t.rect);
                if (dirty.Count > MaxDirtyRects) UniteDirty();
                foreach (var (x0, y0, x1, y1) in dirty) GlNative.BlitDepth(staticFbo, shadowFbo, x0, y0, x1, y1);
                PassClock.Count("shadow rectangles put back", dirty.Count);
                Rlgl.EnableFramebuffer(shadowFbo);
                Rlgl.Viewport(0, 0, shadowSize, shadowSize);
                inMap.Clear();
                for (int i = 0; i < moving.Count; i++)
                {
                    var t = movingTracks[i].t;
                    if (t.redraw || TouchesDirty(t.rect)) DrawMoving(i, prog, mvpLoc);
                    else inMap.Add(t);
                }
            }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The map's depth: it starts this far towards the sun from its centre and reaches this deep.</summary>
    const float ShadowBack = 150f, ShadowDepthRange = 300f;

    /// <summary>Adds a still caster to a fingerprint when its box reaches the rectangle in <see cref="stripPlanes"/>.</summary>
    void AddIfInStrip(ref HashCode print, GpuMesh g, int version, in Matrix4x4 model)
    {
        var b = g.bounds.Transformed(model);
        if (!GlMath.BoxVisible(stripPlanes, b.center, b.extents)) return;
        print.Add(g); print.Add(version); print.Add(model);
    }

    // what the still map held and what it should hold, told apart when a few casters settle or set off
    readonly HashSet<(GpuMesh g, int version, Matrix4x4 model)> heldSet = new(), wantSet = new();
    readonly List<(int x0, int y0, int x1, int y1)> stillDirty = new();
    const int MaxStillPatches = 12;

    /// <summary>
    /// The same map place and sun with a few still casters come or gone (a car stopped at the lights settles; it
    /// drives off again): the texels round each of them are cleared in the still map and drawn again with the
    /// still casters that reach them, and left in <see cref="stillDirty"/> for the read map to take. False (nothing
    /// drawn) when the map moved or too much changed for patches to pay.
    /// </summary>
    bool TryPatchStill(Vector3 dir, float sx, float sy, float sz, float radius, float texel, in Matrix4x4 rot, GlProgram prog, int mvpLoc)
    {
        if (!GlNative.CanBlit || staticSize != shadowSize || staticSun != dir || staticSx != sx || staticSy != sy || staticSz != sz || staticRadius != radius) return false;
        heldSet.Clear(); wantSet.Clear();
        foreach (var h in staticHeld) heldSet.Add(h);
        foreach (var (g, model) in settled) wantSet.Add((g, g.version, model));
        // The pieces of one car overlap: their rectangles are grown into one (the put-back's own merging).
        dirty.Clear();
        foreach (var h in heldSet) if (!wantSet.Contains(h)) AddDirty(Footprint(h.g.bounds, h.model));
        foreach (var w in wantSet) if (!heldSet.Contains(w)) AddDirty(Footprint(w.g.bounds, w.model));
        heldSet.Clear(); wantSet.Clear();
        stillDirty.Clear();
        stillDirty.AddRange(dirty);
        dirty.Clear();
        long area = 0;
        foreach (var f in stillDirty) area += Area(f);
        // A patch redraws every still caster that reaches it: past a few of them, or a good part of the map, one
        // whole redraw is cheaper.
        if (stillDirty.Count == 0 || stillDirty.Count > MaxStillPatches || area * 8 > (long)shadowSize * shadowSize) { stillDirty.Clear(); return false; }

        Rlgl.EnableFramebuffer(staticFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        prog.Use();
        Rlgl.EnableScissorTest();
        foreach (var (a0, b0, a1, b1) in stillDirty) RedrawStillRect(a0, b0, a1, b1, sx, sy, sz, radius, texel, rot, prog, mvpLoc);
        Rlgl.DisableScissorTest();
        PassClock.Count("still shadow map patched", stillDirty.Count);
        return true;
    }

    /// <summary>Clears a rectangle of texels of the bound still map (scissor on) and draws the still casters that reach it.</summary>
    void RedrawStillRect(int a0, int b0, int a1, int b1, float sx, float sy, float sz, float radius, float texel, in Matrix4x4 rot, GlProgram prog, int mvpLoc)
    {
        if (a1 <= a0 || b1 <= b0) return;
        Rlgl.Scissor(a0, b0, a1 - a0, b1 - b0);
        Rlgl.ClearScreenBuffers();
        StripPlanes(a0, b0, a1, b1, 1, sx, sy, sz, radius, texel, rot, stripPlanes);
        foreach (var (g, model) in settled)
        {
            var b = g.bounds.Transformed(model);
            if (!GlMath.BoxVisible(stripPlanes, b.center, b.extents)) continue;
            prog.Set(mvpLoc, model * lightVP);
            GpuResources.Draw(g);
        }
    }

    static long Area((int x0, int y0, int x1, int y1) r) => (long)Math.Max(0, r.x1 - r.x0) * Math.Max(0, r.y1 - r.y0);

    /// <summary>UNDERGLOW_SHADOW_SLIDE=0 redraws the still map whole at every step (for comparing the two).</summary>
    internal static bool Scrolling = Environment.GetEnvironmentVariable("UNDERGLOW_SHADOW_SLIDE") != "0";

    /// <summary>
    /// A step of the view with the same sun and the same still casters where the old and new maps overlap: the
    /// old map is copied across shifted by whole texels into the spare map, and only the strips it uncovers are
    /// cleared and drawn, with the casters that reach them. False (nothing drawn) when the step cannot be slid.
    /// </summary>
    bool TrySlideStill(Vector3 dir, float sx, float sy, float sz, float radius, float texel, in Matrix4x4 rot, GlProgram prog, int mvpLoc)
    {
        if (!spareOk || !GlNative.CanBlit || staticSize != shadowSize || staticSun != dir || staticSz != sz || staticRadius != radius) return false;
        int dx = (int)MathF.Round((sx - staticSx) / texel), dy = (int)MathF.Round((sy - staticSy) / texel);
        int n = shadowSize;
        if (Math.Abs(dx) >= n / 2 || Math.Abs(dy) >= n / 2 || (dx == 0 && dy == 0)) return false;
        // The part both maps hold, in new texels: old texel = new texel + (dx, dy).
        int x0 = Math.Max(0, -dx), x1 = Math.Min(n, n - dx), y0 = Math.Max(0, -dy), y1 = Math.Min(n, n - dy);
        // The same still casters must reach that part in both: a caster that settled, left or changed inside it
        // needs the whole map.
        StripPlanes(x0, y0, x1, y1, 0, sx, sy, sz, radius, texel, rot, stripPlanes);
        var now = new HashCode();
        foreach (var (g, model) in settled) AddIfInStrip(ref now, g, g.version, model);
        var then = new HashCode();
        foreach (var (g, version, model) in staticHeld) AddIfInStrip(ref then, g, version, model);
        if (now.ToHashCode() != then.ToHashCode()) return false;

        GlNative.BlitDepthShifted(staticFbo, spareFbo, x0 + dx, y0 + dy, x1 + dx, y1 + dy, x0, y0);
        (staticFbo, spareFbo) = (spareFbo, staticFbo);
        (staticTex, spareTex) = (spareTex, staticTex);
        Rlgl.EnableFramebuffer(staticFbo);
        Rlgl.Viewport(0, 0, n, n);
        prog.Use();
        Rlgl.EnableScissorTest();
        // The uncovered strips: a band of columns and a band of rows.
        Span<(int x0, int y0, int x1, int y1)> strips = stackalloc (int, int, int, int)[2];
        int count = 0;
        if (dx != 0) strips[count++] = dx > 0 ? (x1, 0, n, n) : (0, 0, x0, n);
        if (dy != 0) strips[count++] = dy > 0 ? (x0, y1, x1, n) : (x0, 0, x1, y0);
        foreach (var (a0, b0, a1, b1) in strips[..count]) RedrawStillRect(a0, b0, a1, b1, sx, sy, sz, radius, texel, rot, prog, mvpLoc);
        Rlgl.DisableScissorTest();
        PassClock.Count("still shadow map slid");
        return true;
    }

    /// <summary>
    /// The planes round a rectangle of texels (with <paramref name="margin"/> texels more on each side) of a map
    /// drawn from light-space centre (sx, sy, sz).
    /// </summary>
    static void StripPlanes(int x0, int y0, int x1, int y1, int margin, float sx, float sy, float sz, float radius, float texel, in Matrix4x4 rot, Span<Vector4> into)
    {
        // Texel t covers light x from sx - radius + t·texel.
        float lx0 = sx - radius + (x0 - margin) * texel, lx1 = sx - radius + (x1 + margin) * texel;
        float ly0 = sy - radius + (y0 - margin) * texel, ly1 = sy - radius + (y1 + margin) * texel;
        var view = rot * Matrix4x4.CreateTranslation(0, 0, -sz - ShadowBack);
        var proj = Matrix4x4.CreateOrthographicOffCenter(lx0, lx1, ly0, ly1, 1f, ShadowDepthRange);
        GlMath.FrustumPlanes(view * proj, into);
    }

    /// <summary>Draws moving caster <paramref name="i"/> where its track says and notes the texels it covers.</summary>
    void DrawMoving(int i, GlProgram prog, int mvpLoc)
    {
        var (g, model) = moving[i];
        var t = movingTracks[i].t;
        PassClock.DrawStart();
        prog.Set(mvpLoc, model * lightVP);
        GpuResources.Draw(g);
        if (PassClock.PerDraw) PassClock.DrawDone("shadow caster " + (g.owner.TryGetTarget(out var m) ? m.name : "?"));
        t.rect = Footprint(g.bounds, model);
        t.hasDrawn = true;
        inMap.Add(t);
        if (!PassClock.Enabled) return;
        PassClock.Count("moving shadow casters");
        foreach (var ch in g.chunks) PassClock.Count("moving shadow caster triangles", ch.indexCount / 3);
    }

    void DrawCasters(List<(GpuMesh g, Matrix4x4 model)> list, GlProgram prog, int mvpLoc)
    {
        foreach (var (g, model) in list)
        {
            PassClock.DrawStart();
            prog.Set(mvpLoc, model * lightVP);
            GpuResources.Draw(g);
            if (PassClock.PerDraw) PassClock.DrawDone("shadow caster " + (g.owner.TryGetTarget(out var m) ? m.name : "?"));
        }
    }

    /// <summary>The casters in the map's reach, parted into those that have held still and those that move.</summary>
    void SortCasters(Vector3 camPos, Vector3 toSun, float texel)
    {
        settled.Clear(); moving.Clear(); movingTracks.Clear();
        shadowFrame++;
        foreach (var p in renderers)
        {
            var r = p.r;
            if (r.shadowCastingMode == ShadowCastingMode.Off) continue;
            var g = p.g!;
            ref readonly var model = ref p.model;
            ref readonly var b = ref p.world;
            // The box first: it is at hand, and most of a town lies outside the map's reach.
            if (!GlMath.BoxVisible(shadowPlanes, b.center, b.extents)) continue;
            if (FlatGround(b, camPos)) continue;
            if (Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, b.center, b.extents, camPos)) continue;
            bool anyOpaque = false;
            foreach (var m in r.sharedMaterials) if (m != null && m.renderQueue < 3000) { anyOpaque = true; break; }
            if (!anyOpaque) continue;
            var t = p.track ??= new CasterTrack { still = -1 };
            if (t.seen != shadowFrame - 1 || !ReferenceEquals(t.g, g) || t.version != g.version || t.model != model)
            {
                t.g = g; t.version = g.version; t.model = model; t.still = 0;
            }
            else if (t.still < SettleFrames) t.still++;
            t.seen = shadowFrame;
            if (t.still >= SettleFrames) { settled.Add((g, model)); t.hasDrawn = false; continue; }
            // A moving caster whose shadow falls outside the view is left out of the map (what it covered is put
            // back as usual), and one that barely moved is drawn where it was, so the map can be reused and the
            // casters that did move need not take it along.
            if (!ShadowReachesView(b, toSun)) { t.hasDrawn = false; PassClock.Count("moving shadow casters out of view"); continue; }
            t.redraw = !t.hasDrawn || Drift(g.bounds, t.drawn, model) > DriftTexels * texel;
            if (t.redraw) t.drawn = model;
            t.movingFrame = shadowFrame;
            movingTracks.Add((t, g, model));
            moving.Add((g, t.drawn));
            if (PassClock.PerDraw) PassClock.Count("moving caster " + (r.mesh?.name ?? "?"));
        }
    }

    /// <summary>
    /// Whether the shadow of a box can fall inside the camera's view: the box swept away from the sun until it
    /// has dropped to <see cref="ShadowDrop"/> below its foot.
    /// </summary>
    bool ShadowReachesView(in Bounds b, Vector3 toSun)
    {
        if (toSun.Y < 0.05f) return true; // a sun at the horizon casts shadows too long to bound
        float len = (2f * b.extents.Y + ShadowDrop) / toSun.Y;
        var end = b.center - toSun * len;
        var lo = Vector3.Min(b.min, end - b.extents);
        var hi = Vector3.Max(b.max, end + b.extents);
        return GlMath.BoxVisible(planes, (lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }

    /// <summary>The farthest any corner of an object-space box moves between two placements, in world units.</summary>
    static float Drift(in Bounds local, in Matrix4x4 from, in Matrix4x4 to)
    {
        float most = 0f;
        for (int i = 0; i < 8; i++)
        {
            var p = Corner(local, i);
            most = MathF.Max(most, Vector3.DistanceSquared(Vector3.Transform(p, from), Vector3.Transform(p, to)));
        }
        return MathF.Sqrt(most);
    }

    /// <summary>Corner <paramref name="i"/> (0..7) of a box.</summary>
    static Vector3 Corner(in Bounds b, int i) =>
        b.center + new Vector3((i & 1) == 0 ? -b.extents.X : b.extents.X, (i & 2) == 0 ? -b.extents.Y : b.extents.Y, (i & 4) == 0 ? -b.extents.Z : b.extents.Z);

    /// <summary>The texels an object-space box placed by <paramref name="model"/> may cover in the map, with a margin.</summary>
    (int x0, int y0, int x1, int y1) Footprint(in Bounds local, in Matrix4x4 model)
    {
        var b = local.Transformed(model);
        float lo0 = float.MaxValue, lo1 = float.MaxValue, hi0 = float.MinValue, hi1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var q = Vector4.Transform(new Vector4(Corner(b, i), 1f), lightVP);
            lo0 = MathF.Min(lo0, q.X); hi0 = MathF.Max(hi0, q.X);
            lo1 = MathF.Min(lo1, q.Y); hi1 = MathF.Max(hi1, q.Y);
        }
        return (Math.Clamp(Texel(lo0) - 2, 0, shadowSize), Math.Clamp(Texel(lo1) - 2, 0, shadowSize),
            Math.Clamp(Texel(hi0) + 3, 0, shadowSize), Math.Clamp(Texel(hi1) + 3, 0, shadowSize));
    }

    /// <summary>Adds a rectangle to put back, growing one that already holds most of it (the parts of one car overlap).</summary>
    void AddDirty((int x0, int y0, int x1, int y1) r)
    {
        var (x0, y0, x1, y1) = r;
        if (x1 <= x0 || y1 <= y0) return;
        for (int k = 0; k < dirty.Count; k++)
        {
            var d = dirty[k];
            int ix = Math.Min(d.x1, x1) - Math.Max(d.x0, x0), iy = Math.Min(d.y1, y1) - Math.Max(d.y0, y0);
            if (ix > 0 && iy > 0 && 2L * ix * iy >= (long)(x1 - x0) * (y1 - y0))
            {
                dirty[k] = (Math.Min(d.x0, x0), Math.Min(d.y0, y0), Math.Max(d.x1, x1), Math.Max(d.y1, y1));
                return;
            }
        }
        dirty.Add(r);
    }

    /// <summary>Too many rectangles to copy one by one: the one round all of them.</summary>
    void UniteDirty()
    {
        int ux0 = int.MaxValue, uy0 = int.MaxValue, ux1 = int.MinValue, uy1 = int.MinValue;
        foreach (var (x0, y0, x1, y1) in dirty) { ux0 = Math.Min(ux0, x0); uy0 = Math.Min(uy0, y0); ux1 = Math.Max(ux1, x1); uy1 = Math.Max(uy1, y1); }
        dirty.Clear();
        dirty.Add((ux0, uy0, ux1, uy1));
    }

    /// <summary>True when a rectangle of texels overlaps one of those put back this frame.</summary>
    bool TouchesDirty((int x0, int y0, int x1, int y1) r)
    {
        foreach (var d in dirty)
            if (d.x0 < r.x1 && r.x0 < d.x1 && d.y0 < r.y1 && r.y0 < d.y1) return true;
        return false;
    }

    int Texel(float ndc) => (int)MathF.Floor((ndc * 0.5f + 0.5f) * shadowSize);

    /// <summary>
    /// A flat piece (ground, road, markings) lying below the eye casts onto nothing the camera sees: there is
    /// nothing under it. Flat pieces above the eye (a ceiling, an awning) still cast.
    /// </summary>
    static bool FlatGround(in Bounds b, Vector3 eye) =>
        b.extents.Y < 0.01f && b.center.Y < eye.Y && (b.extents.X > 0.5f || b.extents.Z > 0.5f);
}
