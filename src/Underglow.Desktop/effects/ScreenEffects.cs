using System.Numerics;
using Underglow.Engine;

namespace Underglow.Desktop;

/// <summary>
/// The camera effects the host draws itself (<see cref="Bloom"/>, <see cref="Blur"/>, <see cref="UnderwaterEffect"/>)
/// and the quality level's say in how a camera is drawn. Passes go through <see cref="Graphics.IBackend.Blit"/> with
/// the programs of <see cref="EffectShaders"/>; the pyramid textures are kept from frame to frame.
/// </summary>
sealed class ScreenEffects : IDisposable
{
    readonly Graphics.IBackend blitter;
    QualityProfile quality = QualityProfile.Current;
    bool subscribed;

    readonly Material prefilter = new(EffectShaders.BloomPrefilter);
    readonly Material down = new(EffectShaders.BloomDown);
    readonly Material up = new(EffectShaders.BloomUp);
    readonly Material final = new(EffectShaders.BloomFinal);
    readonly Material tint = new(EffectShaders.Tint);
    readonly Material gauss = new(ShaderLibrary.Blur);
    readonly Material underwater = new(EffectShaders.Underwater);
    readonly List<RenderTexture> downs = new(), ups = new();
    readonly List<RenderTexture> halves = new();
    RenderTexture? blurB;

    public ScreenEffects(Graphics.IBackend blitter) { this.blitter = blitter; }

    /// <summary>The quality level's profile, as of the last change.</summary>
    public QualityProfile Quality => quality;

    /// <summary>Registers the effect programs and follows the engine's quality level from now on.</summary>
    public void Init()
    {
        EffectShaders.RegisterAll();
        GlSwitches.Init();
        if (!subscribed) { QualitySettings.changed += OnQualityChanged; subscribed = true; }
        OnQualityChanged(QualitySettings.GetQualityLevel());
    }

    void OnQualityChanged(int level)
    {
        quality = QualityProfile.For(level);
        quality.ApplyToEngine();
    }

    /// <summary>Per-frame state that lives in GL rather than in the draw calls.</summary>
    public void BeginFrame() => GlSwitches.SetMultisampling(quality.Multisampling);

    /// <summary>
    /// The colour of a blended particle (smoke, rain, spray) in the scene's light: full colour by day, dimmed at
    /// night so smoke does not glow in the dark. Glowing (additive) particles keep their colour.
    /// </summary>
    public static Color SceneLit(Color tint, Vector3 ambient, Vector3 sun)
    {
        var light = Vector3.Clamp(ambient + sun * 0.55f, new Vector3(0.3f), Vector3.One);
        return new Color(tint.r * light.X, tint.g * light.Y, tint.b * light.Z, tint.a);
    }

    // ------------------------------------------------------------------ camera set-up

    /// <summary>
    /// Adjusts the scene's fog for one camera and narrows its far plane: under water the fog is the water's and
    /// the sky gives way to it; at low quality the haze thickens so the draw distance ends in fog, not in a cut.
    /// Dispose to put the scene's settings back.
    /// </summary>
    public CameraLook BeginCamera(Camera cam, ref float far)
    {
        UnderwaterEffect? water = null;
        foreach (var c in cam.gameObject.Components)
            if (c is UnderwaterEffect u && u.isActiveAndEnabled) { water = u; break; }
        float reach = quality.DrawDistance;
        bool haze = RenderSettings.fog && reach < far;
        if (reach < far) far = Math.Max(reach, cam.nearClipPlane + 1f);
        if (water == null && !haze) return default;

        var look = new CameraLook(cam);
        if (water != null)
        {
            float density = Math.Max(1e-4f, water.fogDensity);
            RenderSettings.fog = true;
            RenderSettings.fogColor = water.fogColor;
            RenderSettings.fogDensity = density;
            // Past 2.2 / density the fog has swallowed everything: no need to draw it.
            far = Math.Max(cam.nearClipPlane + 1f, Math.Min(far, 2.2f / density));
            if (cam.clearFlags == CameraClearFlags.Skybox)
            {
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = water.fogColor;
            }
        }
        else RenderSettings.fogDensity = Math.Max(RenderSettings.fogDensity, 1.5f / reach);
        return look;
    }

    /// <summary>What <see cref="BeginCamera"/> changed, put back on dispose.</summary>
    public readonly struct CameraLook : IDisposable
    {
        readonly Camera? cam;
        readonly bool fog;
        readonly Color fogColor, background;
        readonly float fogDensity;
        readonly CameraClearFlags clear;

        public CameraLook(Camera cam)
        {
            this.cam = cam;
            fog = RenderSettings.fog; fogColor = RenderSettings.fogColor; fogDensity = RenderSettings.fogDensity;
            clear = cam.clearFlags; background = cam.backgroundColor;
        }

        public void Dispose()
        {
            if (cam == null) return;
            RenderSettings.fog = fog; RenderSettings.fogColor = fogColor; RenderSettings.fogDensity = fogDensity;
            cam.clearFlags = clear; cam.backgroundColor = background;
        }
    }

    // ------------------------------------------------------------------ effects

    /// <summary>Draws one of the host's own effects; false for effects that draw themselves.</summary>
    public bool TryDraw(Behaviour effect, Camera cam, RenderTexture source, RenderTexture destination)
    {
        switch (effect)
        {
            case Bloom b:
                if (!cam.allowHDR || b.intensity <= 0f) blitter.Blit(source, destination, null);
                else DrawBloom(b, source, destination);
                return true;
            case Blur b:
                DrawBlur(b, source, destination);
                return true;
            case UnderwaterEffect u:
                underwater.SetColor("_Tint", u.tint);
                underwater.SetFloat("_Wobble", u.wobble);
                underwater.SetFloat("_WobbleSpeed", u.wobbleSpeed);
                underwater.SetFloat("_Blur", u.blur);
                blitter.Blit(source, destination, underwater);
                return true;
            default:
                return false;
        }
    }

    static RenderTexture Sized(List<RenderTexture> list, int i, int w, int h, string name)
    {
        while (list.Count <= i) list.Add(new RenderTexture(w, h) { name = $"{name} {list.Count}" });
        var t = list[i];
        if (t.width != w || t.height != h) t.Resize(w, h);
        return t;
    }

    static RenderTexture Sized(ref RenderTexture? t, int w, int h, string name)
    {
        t ??= new RenderTexture(w, h) { name = name };
        if (t.width != w || t.height != h) t.Resize(w, h);
        return t;
    }

    void DrawBloom(Bloom b, RenderTexture source, RenderTexture destination)
    {
        int div = quality.BloomQuarterSize ? 4 : 2;
        int w = Math.Max(1, source.width / div), h = Math.Max(1, source.height / div);
        int levels = 1;
        while (levels < quality.BloomLevels && Math.Min(w >> levels, h >> levels) >= 2) levels++;

        float threshold = Math.Clamp(b.threshold, 0f, 0.99f);
        prefilter.SetFloat("_Threshold", threshold);
        prefilter.SetFloat("_Knee", Math.Max(0.02f, threshold * 0.25f));
        prefilter.SetFloat("_Scale", 1f / Math.Max(0.05f, 1f - threshold));
        var top = Sized(downs, 0, w, h, "bloom down");
        blitter.Blit(source, top, prefilter);
        for (int i = 1; i < levels; i++)
            blitter.Blit(downs[i - 1], Sized(downs, i, Math.Max(1, w >> i), Math.Max(1, h >> i), "bloom down"), down);

        var cur = downs[levels - 1];
        up.SetVector("_Mix", new Vector4(0.85f, 0.85f, 0, 0));
        for (int i = levels - 2; i >= 0; i--)
        {
            var lower = downs[i];
            up.SetTexture("_Lower", lower);
            var next = Sized(ups, i, lower.width, lower.height, "bloom up");
            blitter.Blit(cur, next, up);
            cur = next;
        }
        final.SetTexture("_BloomTex", cur);
        final.SetFloat("_Intensity", b.intensity);
        blitter.Blit(source, destination, final);
    }

    void DrawBlur(Blur b, RenderTexture source, RenderTexture destination)
    {
        float radius = Math.Max(0f, b.radius);
        tint.SetColor("_Tint", b.tint);
        if (radius < 0.25f) { blitter.Blit(source, destination, tint); return; }
        // Blur a smaller copy: wide blurs cost no more than narrow ones, and the scale-up smooths what is left.
        // Halve step by step so that no detail flickers in and out of the small copy.
        int div = radius < 6f ? 2 : radius < 16f ? 4 : 8;
        var from = source;
        int halvings = 0;
        for (int d = 2; d <= div; d *= 2)
        {
            var half = Sized(halves, halvings++, Math.Max(1, source.width / d), Math.Max(1, source.height / d), "blur half");
            blitter.Blit(from, half, d == 2 ? null : down);
            from = half;
        }
        var a = from;
        var c = Sized(ref blurB, a.width, a.height, "blur B");
        // The nine-tap kernel spreads about 1.75 steps per sigma; aim for sigma = radius / 2 in full-size pixels.
        float step = Math.Clamp(radius / (2f * 1.75f * div), 0.35f, 1.6f);
        for (int pass = 0; pass < 2; pass++)
        {
            gauss.SetFloat("_Radius", step);
            gauss.SetVector("_Direction", new Vector4(1, 0, 0, 0));
            blitter.Blit(a, c, gauss);
            gauss.SetVector("_Direction", new Vector4(0, 1, 0, 0));
            blitter.Blit(c, a, gauss);
        }
        blitter.Blit(a, destination, tint);
    }

    public void Dispose()
    {
        if (subscribed) { QualitySettings.changed -= OnQualityChanged; subscribed = false; }
    }
}
