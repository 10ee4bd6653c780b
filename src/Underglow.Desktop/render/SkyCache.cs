using System.Globalization;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Underglow.Desktop;

/// <summary>
/// The clouds' noise, baked into a half-float picture over the plane the clouds lie on, so that the sky pass
/// reads one texel where it worked out five octaves of noise at every pixel. The field depends on nothing that
/// moves (colours, cover, rotation, sun, moon and stars are all applied per pixel on top of it), so it is baked
/// once and never goes stale: the day cycle and the weather change the sky as before, at no refresh cost.
/// <para>The sky looks the plane up at p = r.xz / (r.y + 0.15) · 1.4, which stays within 1.4 / 0.15 ≈ 9.33 of
/// the middle above the horizon; the picture spans a little more so that filtering never reaches its edge.
/// At 1024 texels a side the finest octave gets three texels a cell, close enough to the worked-out noise that
/// cloud edges (sharpened per pixel from the filtered value) stay as crisp as before.</para>
/// <para>The bake is spread over the first frames that show the sky, a strip a frame; until it is done the sky
/// is worked out per pixel as before, which is also the fallback where a half-float target is not available.</para>
/// <para>The programs that read the field are built for what the sky shows (a software renderer works out both
/// sides of every branch): by day without stars and moon; by night with the stars, the moon drawn over the sky in
/// a square round it (see <see cref="SkyLook.MoonFragment"/>), so that only the pixels near it pay for it.</para>
/// </summary>
sealed class SkyCache : IDisposable
{
    public const float Reach = 9.6f;
    public const int Size = 1024, Strips = 4;
    /// <summary>Texture slot of the field in the sky pass (the lit programs' slots end below it).</summary>
    public const int Slot = 13;

    /// <summary>Off draws the sky per pixel everywhere (tests compare both ways).</summary>
    public static bool Enabled = true;

    readonly int skySlot;
    GlProgram? bake, day, night, moon;
    uint fbo, tex, quadVao, quadVbo;
    int stripsDone;
    bool wanted, failed;

    /// <param name="skySlot">Texture slot of the sky's panorama picture.</param>
    public SkyCache(int skySlot) { this.skySlot = skySlot; }

    /// <summary>
    /// The program drawing the sky from the field, once the field is complete; null until then and for a panorama
    /// sky (drawn per pixel: it has no clouds). <paramref name="night"/>: the sky shows stars or a moon.
    /// </summary>
    public GlProgram? Program(bool night, bool panorama) => Enabled && stripsDone == Strips && !panorama ? (night ? this.night : day) : null;

    /// <summary>The moon drawn over the night program's sky, which leaves it out (see <see cref="SkyLook.MoonFragment"/>).</summary>
    public GlProgram? Moon => moon;

    /// <summary>Draws the square round the moon with <see cref="Moon"/> in use and its uniforms set.</summary>
    public void DrawMoonSquare()
    {
        Rlgl.EnableVertexArray(quadVao);
        Rlgl.DrawVertexArray(0, 6);
        Rlgl.DisableVertexArray();
    }
    public uint Texture => tex;

    /// <summary>The sky was drawn this frame: start baking the field from the next one.</summary>
    public void Want() => wanted = true;

    /// <summary>
    /// Bakes the next strip of the field. Call before a frame's passes, with no camera target bound; the screen
    /// (<paramref name="screenW"/> × <paramref name="screenH"/>) is bound again afterwards.
    /// </summary>
    public void Step(uint fullScreenVao, int screenW, int screenH)
    {
        if (!Enabled || !wanted || failed || stripsDone == Strips) return;
        if (fbo == 0 && !Create()) { failed = true; Release(); return; }
        int rows = Size / Strips;
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, stripsDone * rows, Size, rows);
        bake!.Use();
        Rlgl.EnableVertexArray(fullScreenVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableScissorTest();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
        stripsDone++;
    }

    unsafe bool Create()
    {
        string reach = Reach.ToString("0.0###", CultureInfo.InvariantCulture);
        bake = GlProgram.Create("sky clouds bake", Shaders.FullScreenVertex, Shaders.WithSky(BakeFragment.Replace("REACH", reach)));
        // Both programs are built now, with the field: night falling later must not wait for a compile.
        string field = $"#define SKY_CLOUD_FIELD {reach}\n#define SKY_NO_PANORAMA\n";
        day = SkyProgram("sky by day", field + "#define SKY_NO_STARS\n#define SKY_NO_MOON\n");
        // By night the moon is left out of the full-screen sky and drawn over it in a square of its own: only
        // the pixels near it pay for its disc and glow.
        night = SkyProgram("sky by night", field + "#define SKY_NO_MOON\n");
        moon = GlProgram.Create("sky moon", SkyLook.MoonVertex, Shaders.WithSky(SkyLook.MoonFragment.Replace("SKY_FUNCTIONS", "#define SKY_NO_PANORAMA\nSKY_FUNCTIONS")));
        if (moon == null) { Log.Warn("the moon's program did not compile; drawing the sky per pixel"); return false; }
        float* quad = stackalloc float[] { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, -1, 0, 1, 1, 0, -1, 1, 0 };
        quadVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(quadVao);
        quadVbo = Rlgl.LoadVertexBuffer(quad, 18 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 12, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        if (bake == null || day == null || night == null) { Log.Warn("the sky's cloud field programs did not compile; drawing the clouds per pixel"); return false; }

        tex = Rlgl.LoadTexture(null, Size, Size, Rl.PixelFormat.UncompressedR16, 1);
        if (tex == 0) { Log.Warn("no half-float texture here; drawing the clouds per pixel"); return false; }
        var t = new Rl.Texture2D { Id = tex, Width = Size, Height = Size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR16 };
        Raylib.SetTextureFilter(t, Rl.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, Rl.TextureWrap.Clamp);
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) Log.Warn("the sky's cloud field cannot be drawn into here; drawing the clouds per pixel");
        return ok;
    }

    GlProgram? SkyProgram(string name, string defines)
    {
        var p = GlProgram.Create(name, SkyLook.FarVertex, Shaders.WithSky(Shaders.SkyFragment.Replace("SKY_FUNCTIONS", defines + "SKY_FUNCTIONS")));
        if (p == null) return null;
        p.Use();
        p.Sampler("skyTex", skySlot);
        p.Sampler("skyCloudField", Slot);
        Rlgl.DisableShader();
        return p;
    }

    void Release()
    {
        bake?.Unload(); day?.Unload(); night?.Unload(); moon?.Unload();
        bake = day = night = moon = null;
        if (quadVao != 0) { Rlgl.UnloadVertexArray(quadVao); Rlgl.UnloadVertexBuffer(quadVbo); quadVao = quadVbo = 0; }
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (tex != 0) Rlgl.UnloadTexture(tex);
        fbo = tex = 0;
        stripsDone = 0;
    }

    public void Dispose() { Release(); wanted = false; failed = false; }

    /// <summary>One texel of the field: the sky's own noise at its point of the cloud plane (0 past the reach).</summary>
    const string BakeFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        SKY_FUNCTIONS
        void main()
        {
            vec2 p = (fragTexCoord * 2.0 - 1.0) * REACH;
            finalColor = vec4(dot(p, p) > REACH * REACH ? 0.0 : skyFbm(p), 0.0, 0.0, 1.0);
        }
        """;
}
