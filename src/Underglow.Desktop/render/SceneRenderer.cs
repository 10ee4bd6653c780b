using System.Numerics;
using System.Runtime.CompilerServices;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// Draws the scene of every enabled camera: sun shadow map, sky, lit opaque meshes, 3D text, transparent
/// meshes back to front, particles, then the camera's image effects. Also the <see cref="Graphics"/> backend.
/// <para>Sky materials (shader name starting "Skybox") are procedural; their properties:
/// "_SkyTint" (colour straight up), "_HorizonColor", "_GroundColor" (below the horizon), "_Exposure"
/// (brightness factor, 1 when absent), "_Rotation" (degrees about +Y), "_SunSize" (sun disc size, 0 hides it,
/// 0.04 when absent), "_CloudCover" (0..1, 0.35 when absent), and an optional latitude-longitude picture in
/// "_Tex" (or "_MainTex") that replaces the gradient. Sun, moon and stars: see <see cref="SkyLook"/>.</para>
/// <para>Projector materials: "_ShadowTex" is the pattern (rgb × alpha; a soft rounded square when absent) seen
/// through the projector's frustum, "_Color" its colour, "_FalloffTex" the fade with distance (u = 0 at the
/// near plane to 1 at the far plane, alpha × brightness; a built-in fade when absent or when it is the
/// pattern texture itself). The light falls on surfaces facing the projector, up to four projectors per mesh.</para>
/// <para>RenderSettings.customReflection, once all six faces are set, replaces the sky in reflections (see
/// <see cref="GpuResources.Cube"/> for the face order).</para>
/// <para>Lit materials: "_Color" (alpha is the opacity of transparent ones, render queue 3000 and up),
/// "_MainTex" with its offset and scale, "_Glossiness", "_Metallic", "_EmissionColor" (times the picture where
/// "_EmissionByPicture" is 1: lit windows), "_Cutoff" (alpha test),
/// "_DecalsLayer" (drawn over the surface with its own alpha, glass decals). Shader names starting "Unlit",
/// "Sprites/" or "UI/" skip lighting.</para>
/// </summary>
sealed partial class SceneRenderer : Graphics.IBackend, IDisposable
{
    const int MaxLights = 8, MaxProjectors = 4;
    const int SlotMain = 0, SlotDecals = 1, SlotShadow = 2, SlotProjTex = 3, SlotProjFall = 7, SlotSky = 11, SlotEnvCube = 12;

    readonly GpuResources gpu;
    readonly Fonts fonts;
    GlProgram? lit, depthProg, skyProg, copyProg;
    uint fsVao, fsVbo;
    uint shadowFbo, shadowTex;
    int shadowSize;
    bool shadowOk;

    // scene, gathered once per frame
    readonly List<Placed> renderers = new();
    readonly List<Light> pointLights = new();
    Light? firstDirectional;
    readonly List<Projector> projectors = new();
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<TextMesh> texts = new();
    readonly List<Camera> cameras = new();

    struct DrawItem
    {
        public MeshRenderer r;
        public Material m;
        public GpuMesh g;
        public Matrix4x4 model;
        public Vector3 center, extents;
        public float key;
        public int queue;
        /// <summary>The patches of a large mesh this draws (first..last), or first = -1 for the whole mesh.</summary>
        public int first, last;
        /// <summary>No lamp nor projector reaches any of its patches: they need not be looked for.</summary>
        public bool bare;
    }
    readonly List<DrawItem> opaque = new(), transparent = new();

    struct LightData
    {
        public Vector4 pos, color, spot;
        public readonly Vector3 Position => new(pos.X, pos.Y, pos.Z);
        /// <summary>Distance from the light to the nearest point of a box (0 inside it).</summary>
        public readonly float DistanceTo(Vector3 lo, Vector3 hi) => Vector3.Distance(Vector3.Clamp(Position, lo, hi), Position);
        public readonly bool Reaches(Vector3 lo, Vector3 hi) => DistanceTo(lo, hi) < pos.W;
    }
    LightData[] lightData = new LightData[16];
    int lightCount;

    struct ProjData
    {
        public Matrix4x4 vp;
        public Vector4 color, fwd, origin;
        public uint pattern, falloff;
        public Vector3 min, max;
        /// <summary>True when the box round the projector's frustum overlaps the box lo..hi.</summary>
        public readonly bool Touches(Vector3 lo, Vector3 hi) =>
            !(max.X < lo.X || min.X > hi.X || max.Y < lo.Y || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z);
    }
    ProjData[] projData = new ProjData[8];
    // six frustum planes per projector, for telling which meshes its light can reach
    Vector4[] projPlanes = new Vector4[8 * 6];
    int projCount;

    // frame lighting
    Vector3 sunDir = Vector3.UnitY, sunColor;
    Light? sun;
    Matrix4x4 lightVP;
    bool shadowsThisCamera;
    float shadowTexelWorld;

    // sky
    bool proceduralSky;
    Vector3 skyZenith, skyHorizon, skyGround, skyAverage;
    Vector4 skyParams, skySun;
    uint skyPanorama;

    // image effects: two ping-pong targets wrapped as engine render textures
    RenderTexture? chainA, chainB;
    readonly HashSet<string> warned = new();
    readonly ScreenEffects effects;
    readonly SkyLook skyLook = new();
    readonly SkyCache skyCache = new(SlotSky);

    sealed class MatInfo
    {
        public int version = -1;
        public Vector4 color, st;
        public Vector3 emission;
        public float gloss, metal, cutoff;
        public Texture? main, decals;
        public bool unlit, decalBound, emissionByPicture;
        public Material[]? palette;
    }
    readonly ConditionalWeakTable<Material, MatInfo> matCache = new();

    public SceneRenderer(GpuResources gpu, Fonts fonts) { this.gpu = gpu; this.fonts = fonts; effects = new ScreenEffects(this); }

    internal ScreenEffects Effects => effects;

    public bool Ready => lit != null;

    /// <summary>Points a lit program's samplers at the texture slots the draw path fills.</summary>
    static void BindLitSamplers(GlProgram p)
    {
        p.Use();
        p.Sampler("texture0", SlotMain);
        p.Sampler("decalsTex", SlotDecals);
        p.Sampler("shadowMap", SlotShadow);
        p.Sampler("shadowCmp", SlotShadow);
        for (int i = 0; i < MaxProjectors; i++)
        {
            p.Sampler("projTex" + i, SlotProjTex + i);
            p.Sampler("projFall" + i, SlotProjFall + i);
        }
        p.Sampler("skyTex", SlotSky);
        p.Sampler("envCube", SlotEnvCube);
    }

    public unsafe void Init()
    {
        lit = GlProgram.Create("lit", Shaders.LitVertex, Shaders.WithSky(Shaders.LitFragment));
        depthProg = GlProgram.Create("depth", Shaders.DepthVertex, Shaders.DepthFragment);
        skyProg = GlProgram.Create("sky", SkyLook.FarVertex, Shaders.WithSky(Shaders.SkyFragment));
        copyProg = GlProgram.Create("copy", Shaders.FullScreenVertex, Shaders.CopyFragment);
        if (lit != null) BindLitSamplers(lit);
        if (skyProg != null) { skyProg.Use(); skyProg.Sampler("skyTex", SlotSky); }
        if (copyProg != null) { copyProg.Use(); copyProg.Sampler("texture0", 0); }
        Rlgl.DisableShader();
        particleBatch.Init();
        effects.Init();

        float* tri = stackalloc float[] { -1, -1, 0, 3, -1, 0, -1, 3, 0 };
        fsVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(fsVao);
        fsVbo = Rlgl.LoadVertexBuffer(tri, 9 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 12, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    void WarnOnce(string key, string message) { if (warned.Add(key)) Log.Warn(message); }

    void EnsureShadowMap(int size)
    {
        if (shadowSize == size && shadowFbo != 0) return;
        ReleaseShadowMap();
        shadowReusable = false;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        shadowCompares = false;
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        shadowOk = Rlgl.FramebufferComplete(shadowFbo);
        if (!shadowOk) WarnOnce("shadowfbo", "the shadow map framebuffer is incomplete here; drawing without sun shadows");
        Rlgl.DisableFramebuffer();
        shadowSize = size;
        if (shadowOk && GlNative.CanBlit) EnsureStaticShadowMap(size);
    }

    void ReleaseShadowMap()
    {
        ReleaseStaticShadowMap();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        shadowFbo = shadowTex = 0;
        shadowSize = 0;
    }

    // ================================================================== frame

    public void RenderScene(Runtime runtime, int screenW, int screenH)
    {
        if (!Ready) { Raylib.ClearBackground(new Rl.Color(255, 0, 255, 255)); return; }
        PassClock.Skip();
        Collect(runtime);
        occluders = Occluder.ActiveIn(runtime);
        SetupLights();
        SetupSky();
        skyCache.Step(fsVao, screenW, screenH);
        SetupProjectors();
        effects.BeginFrame();
        PassClock.Mark("gather");

        // Cameras drawing into textures go first so that screen cameras can show what they drew; then by depth,
        // ties in scene order (a stable insertion sort: there are only a few cameras).
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && CameraOrder(cameras[j], c) > 0) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        // Black where no camera paints the screen. When the first camera on the screen clears it anyway, this
        // clear would only be done twice: the shadow pass between them makes the software rasterizer carry out both.
        Camera? firstOnScreen = null;
        foreach (var c in cameras) if (c.targetTexture == null) { firstOnScreen = c; break; }
        if (firstOnScreen is not { clearFlags: CameraClearFlags.Skybox or CameraClearFlags.SolidColor })
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            if (!GlNative.ClearAll()) Rlgl.ClearScreenBuffers();
        }
        foreach (var cam in cameras)
        {
            GpuTarget? target = null;
            int w = screenW, h = screenH;
            if (cam.targetTexture != null)
            {
                target = gpu.Target(cam.targetTexture);
                w = target.width; h = target.height;
            }
            List<Behaviour>? effects = HasEffectCandidates(cam) ? cam.ImageEffects() : null;
            if (effects is { Count: > 0 } && copyProg != null)
            {
                chainA ??= new RenderTexture(w, h) { name = "effect chain A" };
                chainB ??= new RenderTexture(w, h) { name = "effect chain B" };
                if (chainA.width != w || chainA.height != h) { chainA.Resize(w, h); chainB.Resize(w, h); }
                DrawCamera(cam, gpu.Target(chainA), w, h);
                var cur = chainA;
                foreach (var e in effects)
                {
                    var next = cur == chainA ? chainB : chainA;
                    try { if (!this.effects.TryDraw(e, cam, cur, next)) e.OnRenderImage(cur, next); }
                    catch (Exception ex)
                    {
                        runtime.ReportFault(e, "OnRenderImage", ex);
                        Blit(cur, next, null);
                    }
                    cur = next;
                }
                BlitTo(gpu.Target(cur).rt.Texture.Id, target, w, h, copyProg, null, cur);
                PassClock.Mark("effects");
            }
            else DrawCamera(cam, target, w, h);
        }
        gpu.Sweep();
    }

    static int CameraOrder(Camera a, Camera b)
    {
        int ta = a.targetTexture != null ? 0 : 1, tb = b.targetTexture != null ? 0 : 1;
        return ta != tb ? ta.CompareTo(tb) : a.depth.CompareTo(b.depth);
    }

    static bool HasEffectCandidates(Camera cam)
    {
        foreach (var c in cam.gameObject.Components) if (c is IImageEffect) return true;
        return false;
    }

    /// <summary>
    /// A mesh renderer with its uploaded mesh, world matrix and world box as last worked out: they stay until its
    /// transform or mesh changes, so that the thousands of still things are not placed afresh every frame by the
    /// shadow pass and the cull each.
    /// </summary>
    sealed class Placed
    {
        public readonly MeshRenderer r;
        public readonly Transform t;
        public Mesh? mesh;
        public int meshVersion = -1, transformVersion;
        public bool placed;
        public GpuMesh? g;
        public Matrix4x4 model;
        public Bounds world;
        /// <summary>How it has moved in the shadow map (see the shadow pass).</summary>
        public CasterTrack? track;

        public Placed(MeshRenderer r) { this.r = r; t = r.transform; }

        /// <summary>Brings the cached placing up to date; false when there is nothing to draw.</summary>
        public bool Refresh(GpuResources gpu)
        {
            var m = r.mesh;
            if (!ReferenceEquals(m, mesh) || m == null || m.version != meshVersion || g == null || g.version != meshVersion)
            {
                mesh = m;
                g = gpu.Mesh(m);
                meshVersion = m?.version ?? -1;
                placed = false;
            }
            if (g == null) return false;
            int v = t.version;
            if (!placed || v != transformVersion)
            {
                model = t.localToWorldMatrix;
                world = g.bounds.Transformed(model);
                transformVersion = v;
                placed = true;
            }
            return true;
        }
    }

    // Every candidate component under an active object, in scene order, kept until the scene's structure changes:
    // walking every object each frame cost more than anything else the renderer did on the main thread.
    readonly List<Placed> sceneRenderers = new();
    // the entries of the last gathering, kept across it so that what stays in the scene keeps its cached placing
    Dictionary<MeshRenderer, Placed> placedBy = new(ReferenceEqualityComparer.Instance), placedSpare = new(ReferenceEqualityComparer.Instance);
    readonly List<Light> sceneLights = new();
    readonly List<Projector> sceneProjectors = new();
    readonly List<ParticleSystem> sceneParticles = new();
    readonly List<Camera> sceneCameras = new();
    Runtime? gatheredFrom;
    int gatheredVersion;

    void Collect(Runtime runtime)
    {
        int version = runtime.StructureVersion;
        if (runtime != gatheredFrom || version != gatheredVersion)
        {
            sceneRenderers.Clear(); sceneLights.Clear(); sceneProjectors.Clear(); sceneParticles.Clear(); sceneCameras.Clear();
            texts.Clear();
            if (runtime != gatheredFrom) placedBy.Clear();
            placedSpare.Clear();
            var roots = runtime.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
            (placedBy, placedSpare) = (placedSpare, placedBy);
            placedSpare.Clear();
            gatheredFrom = runtime;
            gatheredVersion = version;
        }
        // What may change from frame to frame without the structure changing: enabled flags, light settings.
        renderers.Clear(); pointLights.Clear(); projectors.Clear(); particleSystems.Clear(); cameras.Clear();
        firstDirectional = null;
        foreach (var p in sceneRenderers) if (p.r.enabled && p.Refresh(gpu)) renderers.Add(p);
        foreach (var l in sceneLights)
        {
            if (!l.enabled) continue;
            if (l.type == LightType.Directional) firstDirectional ??= l;
            else if (l.intensity > 0 && l.range > 0) pointLights.Add(l);
        }
        foreach (var p in sceneProjectors) if (p.enabled && p.material != null) projectors.Add(p);
        foreach (var ps in sceneParticles) if (ps.enabled) particleSystems.Add(ps);
        foreach (var c in sceneCameras) if (c.enabled) cameras.Add(c);
    }

    void Visit(GameObject go)
    {
        if (!go.activeSelf || !go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    if (!placedBy.TryGetValue(r, out var placed)) placed = new Placed(r);
                    placedSpare[r] = placed;
                    sceneRenderers.Add(placed);
                    break;
                case Light l: sceneLights.Add(l); break;
                case Projector p: sceneProjectors.Add(p); break;
                case ParticleSystem ps: sceneParticles.Add(ps); break;
                case TextMesh t: texts.Add(t); break;
                case Camera c: sceneCameras.Add(c); break;
            }
        }
        var ch = go.transform.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i].gameObject);
    }

    void SetupLights()
    {
        sun = RenderSettings.sun is { } s && s.isActiveAndEnabled ? s : firstDirectional;
        if (sun != null)
        {
            sunDir = -Vector3.Normalize(sun.transform.forward);
            sunColor = GlMath.V3(sun.color) * sun.intensity;
        }
        else { sunDir = Vector3.UnitY; sunColor = Vector3.Zero; }

        lightCount = pointLights.Count;
        if (lightData.Length < lightCount) lightData = new LightData[lightCount * 2];
        for (int i = 0; i < lightCount; i++)
        {
            var l = pointLights[i];
            var c = GlMath.V3(l.color) * l.intensity;
            bool spot = l.type == LightType.Spot;
            lightData[i] = new LightData
            {
                pos = new Vector4(l.transform.position, l.range),
                color = new Vector4(c, spot ? 1 : 0),
                spot = new Vector4(Vector3.Normalize(l.transform.forward), MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad)),
            };
        }
    }

    static Color Col(Material m, string name, Color fallback) => m.Colors.TryGetValue(name, out var c) ? c : fallback;
    static float Flt(Material m, string name, float fallback) => m.Floats.TryGetValue(name, out var f) ? f : fallback;

    void SetupSky()
    {
        var m = RenderSettings.skybox;
        proceduralSky = m != null && m.shader.name.StartsWith("Skybox", StringComparison.Ordinal);
        skyPanorama = 0;
        float exposure = 1f, rotation = 0f, clouds = 0f, sunSize = 0f;
        if (proceduralSky)
        {
            skyZenith = GlMath.V3(Col(m!, "_SkyTint", new Color(0.24f, 0.45f, 0.82f)));
            skyHorizon = GlMath.V3(Col(m!, "_HorizonColor", new Color(0.72f, 0.8f, 0.9f)));
            skyGround = GlMath.V3(Col(m!, "_GroundColor", new Color(0.36f, 0.34f, 0.32f)));
            exposure = Flt(m!, "_Exposure", 1f);
            rotation = Flt(m!, "_Rotation", 0f);
            clouds = Math.Clamp(Flt(m!, "_CloudCover", 0.35f), 0f, 1f);
            sunSize = Math.Max(0f, Flt(m!, "_SunSize", 0.04f));
            var pano = m!.GetTexture("_Tex") ?? m.GetTexture("_MainTex");
            if (pano is Engine.Texture2D t2) skyPanorama = gpu.Texture(t2).Id;
        }
        else
        {
            // No sky material: reflections still need an environment; take it from the ambient light.
            var a = GlMath.V3(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
            skyZenith = a * 1.1f;
            skyHorizon = Vector3.Min(a * 1.7f, Vector3.One);
            skyGround = a * 0.5f;
        }
        skyAverage = (skyZenith + skyHorizon * 2f + skyGround) * 0.25f;
        double rad = (rotation % 360.0) * Math.PI / 180.0;
        skyParams = new Vector4((float)Math.Cos(rad), (float)Math.Sin(rad), exposure, clouds);
        float r = sunSize * 0.5f;
        skySun = new Vector4(MathF.Cos(r), MathF.Cos(r * 1.6f + 0.002f), sun != null && sunSize > 0 ? 3f : 0f, 0);
        skyLook.Read(m, proceduralSky, rotation, ref sunDir);
    }

    void SetupProjectors()
    {
        projCount = 0;
        foreach (var p in projectors)
        {
            if (projCount == projData.Length) { Array.Resize(ref projData, projData.Length * 2); Array.Resize(ref projPlanes, projData.Length * 6); }
            var m = p.material!;
            var t = p.transform;
            var pos = t.position;
            var fwd = Vector3.Normalize(t.forward);
            var up = t.up;
            if (MathF.Abs(Vector3.Dot(up, fwd)) > 0.999f) up = Vector3.UnitZ;
            float near = Math.Max(0.001f, p.nearClipPlane), far = Math.Max(near + 0.01f, p.farClipPlane);
            float aspect = p.aspectRatio > 0 ? p.aspectRatio : 1f;
            var view = Matrix4x4.CreateLookAt(pos, pos + fwd, up);
            var proj = p.orthographic
                ? GlMath.Ortho(Math.Max(1e-3f, p.orthographicSize) * 2f * aspect, Math.Max(1e-3f, p.orthographicSize) * 2f, near, far)
                : GlMath.Perspective(Math.Clamp(p.fieldOfView, 0.1f, 179f) * Mathf.Deg2Rad, aspect, near, far);
            var vp = view * proj;
            GlMath.FrustumPlanes(vp, projPlanes.AsSpan(projCount * 6, 6));
            var patternTex = m.GetTexture("_ShadowTex");
            var fallTex = m.GetTexture("_FalloffTex");
            uint pattern = gpu.TextureId(patternTex, out _);
            if (pattern == 0) pattern = gpu.SoftSpot.Id;
            uint fall = fallTex != null && fallTex != patternTex ? gpu.TextureId(fallTex, out _) : 0;
            var c = Col(m, "_Color", Color.white);
            // A black projector lights nothing (a neon switched off, or at the dark end of its pulse).
            if (c.r <= 0f && c.g <= 0f && c.b <= 0f) continue;
            ref var d = ref projData[projCount++];
            d.vp = vp;
            d.color = new Vector4(c.r, c.g, c.b, fall != 0 ? 1 : 0);
            d.fwd = new Vector4(fwd, near);
            d.origin = new Vector4(pos, far);
            d.pattern = pattern;
            d.falloff = fall != 0 ? fall : gpu.White.Id;
            // World box of the frustum, for picking the projectors that reach a mesh.
            Matrix4x4.Invert(vp, out var inv);
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
                var w = Vector4.Transform(ndc, inv);
                var pt = new Vector3(w.X, w.Y, w.Z) / w.W;
                lo = Vector3.Min(lo, pt); hi = Vector3.Max(hi, pt);
            }
            d.min = lo; d.max = hi;
        }
    }

    MatInfo Info(Material m)
    {
        var i = matCache.GetValue(m, static _ => new MatInfo());
        if (i.version == m.version) return i;
        i.version = m.version;
        i.color = GlMath.V4(Col(m, "_Color", Color.white));
        var s = m.GetTextureScale("_MainTex");
        var o = m.GetTextureOffset("_MainTex");
        i.st = new Vector4(s.X, s.Y, o.X, o.Y);
        i.emission = GlMath.V3(Col(m, "_EmissionColor", Color.black));
        i.emissionByPicture = Flt(m, "_EmissionByPicture", 0f) > 0.5f;
        i.gloss = Flt(m, "_Glossiness", 0.5f);
        i.metal = Flt(m, "_Metallic", 0f);
        i.cutoff = Flt(m, "_Cutoff", 0f);
        i.main = m.GetTexture("_MainTex");
        i.palette = m.palette;
        i.decals = m.GetTexture("_DecalsLayer");
        var sn = m.shader.name;
        i.unlit = sn.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || sn.StartsWith("Sprites/", StringComparison.OrdinalIgnoreCase) || sn.StartsWith("UI/", StringComparison.OrdinalIgnoreCase);
        return i;
    }

    // ================================================================== one camera

    readonly Vector4[] planes = new Vector4[6];
    readonly Vector4[] shadowPlanes = new Vector4[6];
    readonly OcclusionCuller occlusion = new();
    IReadOnlyList<Occluder> occluders = Array.Empty<Occluder>();

    void DrawCamera(Camera cam, GpuTarget? target, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        float aspect = (float)w / h;
        float near = cam.nearClipPlane > 0 ? cam.nearClipPlane : 0.01f;
        float far = cam.farClipPlane > near ? cam.farClipPlane : near + 1f;
        using var look = effects.BeginCamera(cam, ref far);
        var camPos = cam.transform.position;
        var camFwd = Vector3.Normalize(cam.transform.forward);
        var view = cam.viewMatrix;
        var proj = cam.orthographic
            ? GlMath.Ortho(Math.Max(1e-3f, cam.orthographicSize) * 2f * aspect, Math.Max(1e-3f, cam.orthographicSize) * 2f, near, far)
            : GlMath.Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad, aspect, near, far);
        var vp = view * proj;
        GlMath.FrustumPlanes(vp, planes);
        occlusion.Build(Occlusion ? occluders : Array.Empty<Occluder>(), vp, camPos, aspect, planes);

        Rlgl.DrawRenderBatchActive();
        shadowsThisCamera = false;
        var quality = effects.Quality;
        if (sun != null && sun.shadows != LightShadows.None && quality.ShadowMapSize > 0 && depthProg != null)
        {
            EnsureShadowMap(quality.ShadowMapSize);
            if (shadowOk) ShadowPass(camPos, camFwd, far);
            PassClock.Mark("shadow");
        }

        if (target != null) Raylib.BeginTextureMode(target.rt);
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, w, h); }

        // clear and sky
        bool drawSky = cam.clearFlags == CameraClearFlags.Skybox && proceduralSky && skyProg != null;
        switch (cam.clearFlags)
        {
            // The sky is drawn on every pixel the world leaves, so only the depth needs clearing: a colour clear
            // is one more full-screen pass for the software rasterizer.
            case CameraClearFlags.Skybox when drawSky && GlNative.ClearDepth():
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = cam.backgroundColor;
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
                if (!GlNative.ClearAll()) Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                if (!GlNative.ClearDepth()) { Rlgl.ClearColor(0, 0, 0, 255); Rlgl.ClearScreenBuffers(); }
                break;
        }
        PassClock.Mark("clear");
        BuildLists(camPos);
        PassClock.Mark("cull");
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        litViewW = w; litViewH = h;
        DrawItems(opaque, vp, camPos, transparentPass: false);
        PassClock.Mark("opaque");

        // The sky after the opaque world, on the far plane: only the pixels it shows through are shaded.
        if (drawSky && !PassClock.Off("sky"))
        {
            Matrix4x4.Invert(vp, out var invVp);
            DrawSky(vp, invVp, !cam.orthographic);
            PassClock.Mark("sky");
        }

        // Text and particles go through Raylib's batch with our matrices.
        BeginBatch3D(view, proj);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (!PassClock.Off("text")) DrawTexts(camPos, cam.orthographic ? float.PositiveInfinity : h / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f)));
        EndBatch3D();
        PassClock.Mark("text");

        Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);
        if (!PassClock.Off("transparent")) DrawItems(transparent, vp, camPos, transparentPass: true);
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        PassClock.Mark("transparent");

        BeginBatch3D(view, proj);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (!PassClock.Off("particles")) DrawParticles(cam);
        EndBatch3D();
        PassClock.Mark("particles");

        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(SlotEnvCube);
        Rlgl.DisableTextureCubemap();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();

        if (target != null) Raylib.EndTextureMode();
    }

    void BuildLists(Vector3 camPos)
    {
        opaque.Clear(); transparent.Clear();
        foreach (var p in renderers)
        {
            var r = p.r;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || r.drawnBy != null) continue;
            var mats = r.sharedMaterials;
            if (mats.Length == 0) continue;
            var g = p.g!;
            ref readonly var model = ref p.model;
            ref readonly var b = ref p.world;
            if (!GlMath.BoxVisible(planes, b.center, b.extents)) continue;
            if (effects.Quality.TooSmall(b.center, b.extents, camPos)) continue;
            if (Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, b.center, b.extents, camPos)) continue;
            if (occlusion.Hides(b.center, b.extents)) { PassClock.Count("hidden by occluders"); continue; }
            if (g.cells != null && Patching && AddPatches(r, mats, g, model, b, camPos)) continue;
            Add(r, mats, g, model, b, -1, -1, false, camPos);
        }
        PassClock.Count("opaque draws", opaque.Count);
        opaque.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : a.key.CompareTo(b.key));
        transparent.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.key.CompareTo(a.key));
    }

    void Add(MeshRenderer r, Material[] mats, GpuMesh g, in Matrix4x4 model, in Bounds b, int first, int last, bool bare, Vector3 camPos)
    {
        float d2 = Vector3.DistanceSquared(camPos, b.center);
        // Solid things go nearest first, so the early depth test rejects what lies behind. A large mesh whose box
        // holds the camera (the hills round a road, a terrain tile) hides much of what lies beyond it, yet its centre
        // is often far away: it goes among the things within ten metres instead (the Coast shades a quarter fewer
        // pixels). See-through things keep their centres' order, farthest first.
        float solidKey = Vector3.Clamp(camPos, b.center - b.extents, b.center + b.extents) == camPos ? MathF.Min(d2, 100f) : d2;
        foreach (var m in mats)
        {
            if (m == null) continue;
            var item = new DrawItem { r = r, m = m, g = g, model = model, center = b.center, extents = b.extents, key = m.renderQueue >= 3000 ? d2 : solidKey, queue = m.renderQueue, first = first, last = last, bare = bare };
            (m.renderQueue >= 3000 ? transparent : opaque).Add(item);
        }
    }

    /// <summary>UNDERGLOW_OCCLUSION=0 draws what occluders hide too (for measuring what they save).</summary>
    internal static bool Occlusion = Environment.GetEnvironmentVariable("UNDERGLOW_OCCLUSION") != "0";

    const int MaxPatchRuns = 12;
    /// <summary>UNDERGLOW_PATCHES=0 draws large meshes whole (for measuring what the patches save).</summary>
    internal static bool Patching = Environment.GetEnvironmentVariable("UNDERGLOW_PATCHES") != "0";
    int[] patchSig = new int[64];
    readonly List<int> meshLights = new();

    /// <summary>
    /// A large mesh in runs of patches: where no lamp nor projector reaches, long runs drawn bare; where one does,
    /// the patches it reaches on their own, lit by what reaches them (a car's neon then costs a few patches, not a
    /// whole terrain tile). Runs wholly off screen are left out. False when it would take too many draws: the
    /// caller draws the mesh whole.
    /// </summary>
    bool AddPatches(MeshRenderer r, Material[] mats, GpuMesh g, in Matrix4x4 model, in Bounds whole, Vector3 camPos)
    {
        var cells = g.cells!;
        if (patchSig.Length < cells.Length) patchSig = new int[cells.Length * 2];
        // what reaches the mesh at all (lamps within range of its box, projectors whose box touches it)
        meshLights.Clear();
        var wlo = whole.center - whole.extents; var whi = whole.center + whole.extents;
        for (int i = 0; i < lightCount; i++) if (lightData[i].Reaches(wlo, whi)) meshLights.Add(i);
        int projMask = 0;
        for (int i = 0; i < projCount && i < 30; i++) if (projData[i].Touches(wlo, whi)) projMask |= 1 << i;
        if (meshLights.Count == 0 && projMask == 0) return false;
        for (int c = 0; c < cells.Length; c++)
        {
            var cb = cells[c].bounds.Transformed(model);
            var lo = cb.center - cb.extents; var hi = cb.center + cb.extents;
            var sig = new HashCode();
            bool any = false;
            foreach (int i in meshLights)
                if (lightData[i].Reaches(lo, hi)) { sig.Add(i); any = true; }
            for (int i = 0; i < projCount && i < 30; i++)
                if ((projMask & 1 << i) != 0 && projData[i].Touches(lo, hi)) { sig.Add(~i); any = true; }
            int h = sig.ToHashCode();
            patchSig[c] = any ? h | 1 : 0;
        }
        // runs of neighbouring patches with the same lamps and projectors; count them before adding any
        int runs = 0;
        for (int c = 0; c < cells.Length; c++) if (c == 0 || patchSig[c] != patchSig[c - 1]) runs++;
        if (runs > MaxPatchRuns) return false;
        for (int a = 0; a < cells.Length;)
        {
            int e = a;
            while (e + 1 < cells.Length && patchSig[e + 1] == patchSig[a]) e++;
            // trim the run's ends that lie off screen
            int f = a, l = e;
            while (f <= l && !PatchVisible(cells[f].bounds, model)) f++;
            while (l >= f && !PatchVisible(cells[l].bounds, model)) l--;
            if (f <= l)
            {
                var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
                for (int c = f; c <= l; c++)
                {
                    var cb = cells[c].bounds.Transformed(model);
                    lo = Vector3.Min(lo, cb.center - cb.extents); hi = Vector3.Max(hi, cb.center + cb.extents);
                }
                Add(r, mats, g, model, Bounds.FromMinMax(lo, hi), f, l, patchSig[a] == 0, camPos);
            }
            a = e + 1;
        }
        PassClock.Count("patched meshes");
        return true;
    }

    bool PatchVisible(in Bounds local, in Matrix4x4 model)
    {
        var b = local.Transformed(model);
        return GlMath.BoxVisible(planes, b.center, b.extents);
    }

    void DrawSky(in Matrix4x4 vp, in Matrix4x4 invVp, bool perspective)
    {
        // The clouds from their baked field once it is there; per pixel until then. By night the moon goes on
        // top in a square of its own, which needs a perspective camera and a moon small enough on the screen.
        float moonReach = skyLook.MoonReach(skyParams.Z);
        var p = skyCache.Program(skyLook.Night, skyPanorama != 0) ?? skyProg!;
        bool moonApart = p != skyProg && skyLook.Night;
        if (moonApart && skyLook.Moon && (!perspective || !float.IsFinite(moonReach))) { p = skyProg!; moonApart = false; }
        skyCache.Want();
        if (p != skyProg)
        {
            Bind(SkyCache.Slot, skyCache.Texture);
            PassClock.Count("sky from the cloud field");
        }
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        p.Use();
        p.Set(p.Loc("invViewProj"), invVp);
        SetSkyUniforms(p);
        var fog = RenderSettings.fog ? new Vector4(GlMath.V3(RenderSettings.fogColor), Math.Clamp(RenderSettings.fogDensity * 150f, 0f, 0.85f)) : Vector4.Zero;
        p.Set(p.Loc("skyFog"), fog);
        BindSkyTexture();
        Rlgl.EnableVertexArray(fsVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        if (moonApart && skyLook.Moon && skyCache.Moon is { } mp)
        {
            // Before the program: changing the blend mode flushes Raylib's batch, which may change programs.
            Rlgl.SetBlendMode(Rl.BlendMode.AlphaPremultiply);
            mp.Use();
            mp.Set(mp.Loc("viewProj"), vp);
            mp.Set(mp.Loc("moonReach"), moonReach);
            SetSkyUniforms(mp);
            mp.Set(mp.Loc("skyFog"), fog);
            skyCache.DrawMoonSquare();
            PassClock.Count("moon drawn apart");
            Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void SetSkyUniforms(GlProgram p)
    {
        p.Set(p.Loc("skyZenith"), skyZenith);
        p.Set(p.Loc("skyHorizon"), skyHorizon);
        p.Set(p.Loc("skyGround"), skyGround);
        p.Set(p.Loc("skyAverage"), skyAverage);
        p.Set(p.Loc("sunDir"), sunDir);
        p.Set(p.Loc("sunColor"), sunColor);
        p.Set(p.Loc("skyParams"), skyParams);
        p.Set(p.Loc("skySun"), skySun);
        p.Set(p.Loc("skyPanorama"), skyPanorama != 0 ? 1 : 0);
        skyLook.Set(p);
    }

    void BindSkyTexture()
    {
        Rlgl.ActiveTextureSlot(SlotSky);
        Rlgl.EnableTexture(skyPanorama != 0 ? skyPanorama : gpu.White.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    static void Bind(int slot, uint id)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
    }

    void DrawItems(List<DrawItem> items, in Matrix4x4 vp, Vector3 camPos, bool transparentPass)
    {
        if (PassClock.Enabled && !transparentPass) foreach (var it in items) foreach (var ch in it.g.chunks) PassClock.Count("opaque triangles (patched meshes whole)", ch.indexCount / 3);
        if (DrawItemsTiered(items, vp, camPos, transparentPass)) return;
        if (items.Count == 0) return;
        var p = lit!;
        p.Use();
        int locMvp = p.Loc("mvp"), locModel = p.Loc("matModel"), locNormal = p.Loc("matNormal");
        int locColor = p.Loc("colDiffuse"), locSt = p.Loc("mainST"), locMat = p.Loc("matParams"), locEm = p.Loc("emission");
        int locFlags = p.Loc("flags"), locLightPos = p.Loc("lightPos"), locLightCol = p.Loc("lightColor"), locLightSpot = p.Loc("lightSpot");
        int locProjVp = p.Loc("projVP"), locProjCol = p.Loc("projColor"), locProjFwd = p.Loc("projFwd"), locProjOrigin = p.Loc("projOrigin");

        p.Set(p.Loc("viewPos"), camPos);
        p.Set(p.Loc("ambientColor"), GlMath.V3(RenderSettings.ambientLight) * RenderSettings.ambientIntensity);
        p.Set(p.Loc("envParams"), new Vector4(RenderSettings.reflectionIntensity, RenderSettings.fog ? RenderSettings.fogDensity : 0f, 0, 0));
        p.Set(p.Loc("fogColor"), GlMath.V3(RenderSettings.fogColor));
        bool shadows = shadowsThisCamera;
        p.Set(p.Loc("shadowParams"), new Vector4(sun != null ? Math.Clamp(sun.shadowStrength, 0f, 1f) : 0f, 1f / Math.Max(1, shadowSize), shadows ? 1f : 0f, shadowTexelWorld * 1.2f));
        p.Set(p.Loc("shadowBias"), 0.06f / 299f);
        p.Set(p.Loc("lightVP"), lightVP);
        SetSkyUniforms(p);
        BindSkyTexture();
        PlainShadowReads();
        Bind(SlotShadow, shadows ? shadowTex : gpu.White.Id);
        var cube = RenderSettings.customReflection is { } cm ? gpu.Cube(cm) : null;
        p.Set(p.Loc("envCubeParams"), cube != null ? new Vector4(1, cube.average.X, cube.average.Y, cube.average.Z) : Vector4.Zero);
        if (cube != null)
        {
            Rlgl.ActiveTextureSlot(SlotEnvCube);
            Rlgl.EnableTextureCubemap(cube.id);
        }

        Span<Vector4> lpos = stackalloc Vector4[MaxLights], lcol = stackalloc Vector4[MaxLights], lspot = stackalloc Vector4[MaxLights];
        Span<Matrix4x4> pvp = stackalloc Matrix4x4[MaxProjectors];
        Span<Vector4> pcol = stackalloc Vector4[MaxProjectors], pfwd = stackalloc Vector4[MaxProjectors], porg = stackalloc Vector4[MaxProjectors];
        Span<int> chosen = stackalloc int[MaxLights];
        Span<float> chosenD = stackalloc float[MaxLights];

        Span<int> chosenProj = stackalloc int[MaxProjectors], lastProj = stackalloc int[MaxProjectors], lastChosen = stackalloc int[MaxLights];
        int lastLightCount = -1, lastProjCount = -1, lastFlags = -1;
        Material? lastMat = null;
        int lastVersion = -1;
        MatInfo? info = null;
        foreach (var it in items)
        {
            if (!ReferenceEquals(it.m, lastMat) || it.m.version != lastVersion)
            {
                info = Info(it.m);
                lastMat = it.m; lastVersion = it.m.version;
                p.Set(locColor, info.color);
                p.Set(locSt, info.st);
                uint mainId = gpu.TextureId(info.main, out bool flip);
                p.Set(locMat, new Vector4(info.gloss, info.metal, info.cutoff, (flip ? 1 : 0) + (info.emissionByPicture ? 2 : 0)));
                p.Set(locEm, info.emission);
                Bind(SlotMain, mainId != 0 ? mainId : gpu.White.Id);
                uint decalId = gpu.TextureId(info.decals, out _);
                Bind(SlotDecals, decalId != 0 ? decalId : gpu.White.Id);
                p.Set(p.Loc("unlit"), info.unlit ? 1 : 0);
                info.decalBound = decalId != 0;
            }

            // nearest lights that reach this mesh
            int n = 0;
            for (int i = 0; i < lightCount; i++)
            {
                ref var L = ref lightData[i];
                float d = L.DistanceTo(it.center - it.extents, it.center + it.extents);
                if (d >= L.pos.W) continue;
                int k = n < MaxLights ? n++ : MaxLights;
                if (k == MaxLights) { if (d >= chosenD[MaxLights - 1]) continue; k = MaxLights - 1; }
                while (k > 0 && chosenD[k - 1] > d) { chosen[k] = chosen[k - 1]; chosenD[k] = chosenD[k - 1]; k--; }
                chosen[k] = i; chosenD[k] = d;
            }
            // Neighbouring parts of one car usually share their lights: upload only when the set changes.
            bool sameLights = n == lastLightCount;
            for (int i = 0; i < n && sameLights; i++) sameLights = chosen[i] == lastChosen[i];
            if (!sameLights)
            {
                for (int i = 0; i < n; i++) { ref var L = ref lightData[chosen[i]]; lpos[i] = L.pos; lcol[i] = L.color; lspot[i] = L.spot; lastChosen[i] = chosen[i]; }
                if (n > 0) { p.Set(locLightPos, lpos[..n]); p.Set(locLightCol, lcol[..n]); p.Set(locLightSpot, lspot[..n]); }
                lastLightCount = n;
            }

            // projectors whose frustum box touches this mesh
            int np = 0;
            if (projCount > 0)
            {
                var lo = it.center - it.extents; var hi = it.center + it.extents;
                for (int i = 0; i < projCount && np < MaxProjectors; i++)
                {
                    if (!projData[i].Touches(lo, hi)) continue;
                    chosenProj[np++] = i;
                }
                bool sameProj = np == lastProjCount;
                for (int i = 0; i < np && sameProj; i++) sameProj = chosenProj[i] == lastProj[i];
                if (!sameProj)
                {
                    for (int k = 0; k < np; k++)
                    {
                        ref var P = ref projData[chosenProj[k]];
                        pvp[k] = P.vp; pcol[k] = P.color; pfwd[k] = P.fwd; porg[k] = P.origin;
                        Bind(SlotProjTex + k, P.pattern);
                        Bind(SlotProjFall + k, P.falloff);
                        lastProj[k] = chosenProj[k];
                    }
                    if (np > 0) { p.Set(locProjVp, pvp[..np]); p.Set(locProjCol, pcol[..np]); p.Set(locProjFwd, pfwd[..np]); p.Set(locProjOrigin, porg[..np]); }
                    lastProjCount = np;
                }
            }
            int flagBits = (transparentPass ? 1 : 0) | (info!.decalBound ? 2 : 0) | n << 2 | np << 8;
            if (flagBits != lastFlags) { p.SetIVec4(locFlags, transparentPass ? 1 : 0, info.decalBound ? 1 : 0, n, np); lastFlags = flagBits; }

            var model = it.model;
            p.Set(locMvp, model * vp);
            p.Set(locModel, model);
            Matrix4x4.Invert(model, out var inv);
            p.SetRaw(locNormal, inv);
            GpuResources.Draw(it.g, it.first, it.last);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    // ================================================================== batch drawing (text, particles)

    bool batchOpen;

    /// <summary>Undoes a half-finished camera after a failure, so the next frame starts clean.</summary>
    public void RecoverState()
    {
        if (batchOpen) EndBatch3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
    }

    readonly ParticleBatch particleBatch = new();
    /// <summary>UNDERGLOW_PARTICLE_BATCH=0 draws particles through the immediate batch (for comparing the two).</summary>
    internal static bool ParticleBatching = Environment.GetEnvironmentVariable("UNDERGLOW_PARTICLE_BATCH") != "0";
    Matrix4x4 batchViewProj = Matrix4x4.Identity;

    void BeginBatch3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        batchOpen = true;
        batchViewProj = view * proj;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRl(proj));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMath.ToRl(view));
        Rlgl.EnableDepthTest();
    }

    void EndBatch3D()
    {
        batchOpen = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void DrawTexts(Vector3 camPos, float pixelsPerRadian)
    {
        foreach (var tm in texts)
        {
            var text = tm.text;
            if (string.IsNullOrEmpty(text) || tm.characterSize <= 0) continue;
            if (!TextInView(tm, text, camPos, pixelsPerRadian)) continue;
            const float px = 64f;
            var face = fonts.Get(px, tm.bold);
            float lineH = face.LineHeight(px);
            float s = tm.characterSize / lineH;

            // block size
            float width = 0; int lines = 0;
            foreach (var line in text.AsSpan().EnumerateLines()) { width = Math.Max(width, face.Measure(line, px)); lines++; }
            float height = lines * lineH;
            int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
            float ax = col * 0.5f * width, ay = row * 0.5f * height;
            var m = Matrix4x4.CreateTranslation(-ax, -ay, 0) * Matrix4x4.CreateScale(-s, -s, 0) * tm.transform.localToWorldMatrix;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(GlMath.ToRl(m));
            var tint = GlMath.Rl(tm.color);
            float y = 0;
            foreach (var line in text.AsSpan().EnumerateLines())
            {
                float lw = face.Measure(line, px);
                float x = col * 0.5f * (width - lw);
                face.DrawLine(line, x, y, px, tint);
                y += lineH;
            }
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// False for text off screen or too small to read (a number plate down the street): every glyph is a quad
    /// through the batch, and each car carries two plates.
    /// </summary>
    bool TextInView(TextMesh tm, string text, Vector3 camPos, float pixelsPerRadian)
    {
        var t = tm.transform;
        var m = t.localToWorldMatrix;
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
        float height = tm.characterSize * scale;
        int longest = 0, lines = 0, run = 0;
        foreach (char ch in text) { if (ch == '\n') { lines++; run = 0; } else longest = Math.Max(longest, ++run); }
        lines++;
        // a generous sphere round the block, whatever its anchor
        float radius = height * (Math.Max(longest, 1) + lines) * 1.2f;
        var centre = t.position;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius * new Vector3(p.X, p.Y, p.Z).Length()) return false;
        }
        float distance = MathF.Max(Vector3.Distance(camPos, centre) - radius, 0.01f);
        if (height / distance * pixelsPerRadian < 1.5f) return false;
        // A plate on a car in the next street, behind the buildings.
        return !occlusion.Hides(centre, new Vector3(radius));
    }

    void DrawParticles(Camera cam)
    {
        var right = Vector3.Normalize(cam.transform.right);
        var up = Vector3.Normalize(cam.transform.up);
        var camPos = cam.transform.position;
        Rl.BlendMode current = Rl.BlendMode.Alpha;
        foreach (var ps in particleSystems)
        {
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            var m = ps.material;
            uint tex = 0;
            Color tint = Color.white;
            bool additive = false;
            if (m != null)
            {
                tex = gpu.TextureId(m.mainTexture, out _);
                tint = m.Colors.TryGetValue("_TintColor", out var tc) ? tc : Col(m, "_Color", Color.white);
                additive = m.shader.name.Contains("Additive", StringComparison.OrdinalIgnoreCase) || m.shader.name.Contains("/Add", StringComparison.OrdinalIgnoreCase);
            }
            if (tex == 0) tex = gpu.SoftRound.Id;
            if (!additive) tint = ScreenEffects.SceneLit(tint, GlMath.V3(RenderSettings.ambientLight) * RenderSettings.ambientIntensity, sunColor);
            var mode = additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha;
            if (mode != current) { Rlgl.SetBlendMode(mode); current = mode; }
            bool local = ps.simulationSpace == ParticleSpace.Local;
            var toWorld = ps.transform.localToWorldMatrix;
            bool stretched = ps.renderMode == ParticleRenderMode.Stretched;

            // Blended particles go far to near so that smoke layers correctly; additive ones need no order.
            int count = parts.Length;
            if (sortKeys.Length < count) { sortKeys = new float[count * 2]; sortOrder = new int[count * 2]; }
            // Only the particles whose quad can reach the view: a shower falls all round the camera, and most of
            // its drops are behind it or off to the side.
            float reach = 0.5f * (Math.Max(1f, ps.lengthScale) + 1f) * Math.Max(1f, ps.endSizeFactor);
            int shown = 0;
            for (int i = 0; i < count; i++)
            {
                var wp = local ? Vector3.Transform(parts[i].position, toWorld) : parts[i].position;
                if (!GlMath.BoxVisible(planes, wp, new Vector3(parts[i].size * reach))) continue;
                sortOrder[shown] = i;
                if (!additive) sortKeys[shown] = -Vector3.DistanceSquared(wp, camPos);
                shown++;
            }
            PassClock.Count("particles drawn", shown);
            PassClock.Count("particles out of view", count - shown);
            count = shown;
            if (count == 0) continue;
            if (!additive) Array.Sort(sortKeys, sortOrder, 0, count);

            if (particleBatch.Ready && ParticleBatching)
            {
                var verts = particleBatch.vertices;
                for (int start = 0; start < count; start += ParticleBatch.MaxQuads)
                {
                    int end = Math.Min(count, start + ParticleBatch.MaxQuads);
                    particleBatch.Reserve(end - start);
                    verts = particleBatch.vertices;
                    int v = 0;
                    for (int k = start; k < end; k++)
                    {
                        Quad(ps, parts[sortOrder[k]], tint, local, toWorld, stretched, right, up, camPos, out var a0, out var a1, out var a2, out var a3, out uint rgba);
                        verts[v++] = new ParticleBatch.Vertex { position = a0, uv = new Vector2(0, 0), color = rgba };
                        verts[v++] = new ParticleBatch.Vertex { position = a1, uv = new Vector2(0, 1), color = rgba };
                        verts[v++] = new ParticleBatch.Vertex { position = a2, uv = new Vector2(1, 1), color = rgba };
                        verts[v++] = new ParticleBatch.Vertex { position = a3, uv = new Vector2(1, 0), color = rgba };
                    }
                    particleBatch.Draw(end - start, tex, batchViewProj);
                }
                continue;
            }
            Rlgl.SetTexture(tex);
            for (int start = 0; start < count; start += 2000)
            {
                int end = Math.Min(count, start + 2000);
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.Begin(Rl.DrawMode.Quads);
                for (int k = start; k < end; k++)
                {
                    Quad(ps, parts[sortOrder[k]], tint, local, toWorld, stretched, right, up, camPos, out var a0, out var a1, out var a2, out var a3, out uint rgba);
                    Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a1.X, a1.Y, a1.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(a2.X, a2.Y, a2.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(a3.X, a3.Y, a3.Z);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (current != Rl.BlendMode.Alpha) Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
    }

    /// <summary>A particle's four corners (facing the camera, or stretched along its motion) and its colour as r, g, b, a bytes.</summary>
    static void Quad(ParticleSystem ps, in ParticleSystem.Particle pt, Color tint, bool local, in Matrix4x4 toWorld, bool stretched, Vector3 right, Vector3 up, Vector3 camPos,
        out Vector3 a0, out Vector3 a1, out Vector3 a2, out Vector3 a3, out uint rgba)
    {
        float t = pt.lifetime > 0 ? Math.Clamp(pt.age / pt.lifetime, 0f, 1f) : 1f;
        float size = pt.size * (1f + (ps.endSizeFactor - 1f) * t);
        var c = pt.color * tint;
        float a = c.a * (1f + (ps.endAlpha - 1f) * t);
        var pos = local ? Vector3.Transform(pt.position, toWorld) : pt.position;
        if (stretched && pt.velocity.LengthSquared() > 1e-6f)
        {
            var vel = local ? Vector3.TransformNormal(pt.velocity, toWorld) : pt.velocity;
            var dir = Vector3.Normalize(vel);
            var side = Vector3.Cross(dir, camPos - pos);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * size * 0.5f : right * size * 0.5f;
            // Stretched along the motion, centred on the particle.
            var half = dir * size * Math.Max(1f, ps.lengthScale) * 0.5f;
            a0 = pos - half - side; a1 = pos + half - side; a2 = pos + half + side; a3 = pos - half + side;
        }
        else
        {
            var r = right * size * 0.5f; var u = up * size * 0.5f;
            a0 = pos - r + u; a1 = pos - r - u; a2 = pos + r - u; a3 = pos + r + u;
        }
        rgba = ToByte(c.r) | (uint)ToByte(c.g) << 8 | (uint)ToByte(c.b) << 16 | (uint)ToByte(a) << 24;
    }

    float[] sortKeys = new float[256];
    int[] sortOrder = new int[256];

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ================================================================== Graphics backend

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material)
    {
        if (copyProg == null) return;
        GlProgram prog = copyProg;
        if (material != null && material.shader.name != "Hidden/BlitCopy")
            prog = ShaderLibrary.Get(material.shader.name) ?? copyProg;
        uint src = source != null ? gpu.Target(source).rt.Texture.Id : gpu.Black.Id;
        if (source == null) WarnOnce("blit-null-src", "Graphics.Blit from no source: drawing black");
        if (destination != null)
        {
            var g = gpu.Target(destination);
            BlitTo(src, g, g.width, g.height, prog, material, source);
        }
        else BlitTo(src, null, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), prog, material, source);
    }

    void BlitTo(uint srcTex, GpuTarget? dst, int w, int h, GlProgram prog, Material? material, RenderTexture? source)
    {
        Rlgl.DrawRenderBatchActive();
        if (dst != null) Raylib.BeginTextureMode(dst.rt);
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, w, h); }
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        prog.Use();
        Bind(0, srcTex);
        prog.Set(prog.Loc("texture0"), 0);
        prog.Set(prog.Loc("_MainTex"), 0);
        int sw = source?.width ?? w, sh = source?.height ?? h;
        prog.Set(prog.Loc("_MainTex_TexelSize"), new Vector4(1f / sw, 1f / sh, sw, sh));
        prog.Set(prog.Loc("_Time"), Time.time);
        if (material != null && prog != copyProg)
        {
            foreach (var kv in material.Floats) prog.Set(prog.Loc(kv.Key), kv.Value);
            foreach (var kv in material.Colors) prog.Set(prog.Loc(kv.Key), GlMath.V4(kv.Value));
            foreach (var kv in material.Vectors) prog.Set(prog.Loc(kv.Key), kv.Value);
            int slot = 1;
            foreach (var kv in material.Textures)
            {
                if (slot > 7 || kv.Key == "_MainTex") continue;
                int loc = prog.Loc(kv.Key);
                if (loc < 0) continue;
                uint id = gpu.TextureId(kv.Value, out _);
                Bind(slot, id != 0 ? id : gpu.White.Id);
                prog.Set(loc, slot);
                slot++;
            }
        }
        Rlgl.EnableVertexArray(fsVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (dst != null) Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        effects.Dispose();
        skyCache.Dispose();
        ReleaseLitVariants();
        ReleaseShadowMap();
        lit?.Unload(); depthProg?.Unload(); skyProg?.Unload(); copyProg?.Unload();
        lit = depthProg = skyProg = copyProg = null;
        particleBatch.Dispose();
        if (fsVao != 0) { Rlgl.UnloadVertexArray(fsVao); Rlgl.UnloadVertexBuffer(fsVbo); fsVao = fsVbo = 0; }
    }
}
