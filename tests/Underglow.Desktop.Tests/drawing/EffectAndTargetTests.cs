/*
 * Checks what camera effects, a camera drawing into a texture, text and particles put on the
 * screen, by reading single pixels of pictures taken through the shared window. BlitEffect and
 * TemporaryBloom are the effects under test: added to a camera's object, they receive the picture
 * so far as source and must fill destination. Shaders are registered by name before Render, and
 * materials made in the build callback refer to them by that name. Failures in an effect are
 * judged twice, by the picture that still appears and by the line left in the log.
 */
using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>A camera effect that blits through a material (or throws, to check the fallback).</summary>
public sealed class BlitEffect : Behaviour, IImageEffect
{
    /// <summary>
    /// When null, the effect makes a plain copy.
    /// </summary>
    public Material? material;
    public bool fail;
    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // Thrown before anything is written to destination, so whatever picture appears afterwards
        // comes from the renderer's fallback and not from this effect.
        if (fail) throw new InvalidOperationException("effect broke");
        if (material == null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, material);
    }
}

/// <summary>A bloom made the naive way: new temporaries every frame, blurred with the built-in programs.</summary>
public sealed class TemporaryBloom : Behaviour, IImageEffect
{
    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // Both are half the source's size and made anew on each call, with nothing here to release
        // them. That is the load the bloom test puts on the renderer's clean-up of unused targets.
        var bright = new RenderTexture(source.width / 2, source.height / 2);
        var blurred = new RenderTexture(source.width / 2, source.height / 2);
        var pass = new Material(ShaderLibrary.BrightPass);
        pass.SetFloat("_Threshold", 0.5f);
        Graphics.Blit(source, bright, pass);
        var blur = new Material(ShaderLibrary.Blur);
        blur.SetFloat("_Radius", 3f);
        blur.SetVector("_Direction", new Vector4(1, 0, 0, 0));
        // The blur runs in two passes that swap targets: sideways from bright into blurred, then
        // upright from blurred back into bright. No pass reads the texture it writes, and two
        // textures are enough. The one material serves both, so _Direction must be set before each
        // blit.
        Graphics.Blit(bright, blurred, blur);
        blur.SetVector("_Direction", new Vector4(0, 1, 0, 0));
        Graphics.Blit(blurred, bright, blur);
        var combine = new Material(ShaderLibrary.BloomCombine);
        // By now bright holds the fully blurred light and no longer the bare bright pass; binding
        // it before the second blur was drawn would be a mistake only the order of these lines
        // prevents.
        combine.SetTexture("_BloomTex", bright);
        combine.SetFloat("_Intensity", 1f);
        Graphics.Blit(source, destination, combine);
    }
}

[Collection("Window")]
public class EffectAndTargetTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public EffectAndTargetTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Mixes the colour with its inverse by _Amount, then multiplies by _Tint. Red with amount 1
    /// and a white tint becomes (0, 1, 1); with the tint (1, 0.5, 1) it becomes (0, 0.5, 1).
    /// </summary>
    const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float _Amount;
        uniform vec4 _Tint;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(mix(c, vec3(1.0) - c, _Amount) * _Tint.rgb, 1.0);
        }
        """;

    /// <summary>
    /// There is no wall object: the red is the cleared background, so an effect's input is pure
    /// (255, 0, 0) at every pixel and its output can be worked out by hand.
    /// </summary>
    static Camera RedWallCamera()
    {
        var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.red;
        return c;
    }

    [Theory]
    [InlineData(1f, 0, 255, 255)]   // full inversion of red
    [InlineData(0f, 255, 0, 0)]     // nothing inverted
    public void A_registered_effect_shader_runs_with_the_material_properties(float amount, int r, int g, int b)
    {
        if (!window.Ready(output)) return;
        ShaderLibrary.Register("Test/Invert", Invert);
        var img = window.Render(() =>
        {
            var c = RedWallCamera();
            var m = new Material("Test/Invert");
            m.SetFloat("_Amount", amount);
            m.SetColor("_Tint", Color.white);
            c.gameObject.AddComponent<BlitEffect>().material = m;
        });
        var p = Centre(img);
        Assert.True(Distance(p, (r, g, b)) < 12, $"{p} instead of ({r}, {g}, {b})");
    }

    /// <summary>
    /// Whatever goes wrong, the red picture must come through unchanged and the log must name the
    /// cause. The null row leaves the material unset and makes the effect throw instead.
    /// </summary>
    [Theory]
    [InlineData("Test/NobodyRegisteredThis", false)]
    [InlineData("Test/DoesNotCompile", false)]
    [InlineData(null, true)]
    public void Unknown_or_broken_shaders_and_failing_effects_blit_a_plain_copy(string? shader, bool fail)
    {
        if (!window.Ready(output)) return;
        ShaderLibrary.Register("Test/DoesNotCompile", "#version 330\nthis is not GLSL\n");
        var img = window.Render(() =>
        {
            var c = RedWallCamera();
            var e = c.gameObject.AddComponent<BlitEffect>();
            e.fail = fail;
            if (shader != null) e.material = new Material(shader);
        });
        var p = Centre(img);
        Assert.True(Distance(p, (255, 0, 0)) < 6, $"{p}");
        // Exactly one line may report the throw. This case is tested first because its shader is
        // null, which would otherwise fall through to the branch for the unregistered name.
        if (fail) Assert.Single(Log.Recent, l => l.Contains("[BlitEffect.OnRenderImage] InvalidOperationException: effect broke", StringComparison.Ordinal));
        else if (shader == "Test/DoesNotCompile") Assert.Contains(Log.Recent, l => l.Contains("shader Test/DoesNotCompile did not compile", StringComparison.Ordinal));
        else Assert.Contains(Log.Recent, l => l.Contains("'Test/NobodyRegisteredThis' is not registered", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two tints make the order visible: run the other way round, red would become (0, 1, 1)
    /// and then (1, 0, 0) again, 128 short of the green expected here.
    /// </summary>
    [Fact]
    public void Effects_chain_in_component_order()
    {
        if (!window.Ready(output)) return;
        ShaderLibrary.Register("Test/Invert", Invert);
        var img = window.Render(() =>
        {
            var c = RedWallCamera();
            var half = new Material("Test/Invert");
            half.SetFloat("_Amount", 1f);
            half.SetColor("_Tint", new Color(1f, 0.5f, 1f));
            var full = new Material("Test/Invert");
            full.SetFloat("_Amount", 1f);
            full.SetColor("_Tint", Color.white);
            c.gameObject.AddComponent<BlitEffect>().material = half;  // red → (0, 0.5, 1)
            c.gameObject.AddComponent<BlitEffect>().material = full;  // → (1, 0.5, 0)
        });
        var p = Centre(img);
        Assert.True(Distance(p, (255, 128, 0)) < 12, $"{p}");
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_shows_upright_on_a_screen_in_the_scene()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            // The monitor camera looks at a wall: green above, blue below.
            var rt = new RenderTexture(128, 128) { name = "Monitor" };
            var mon = new GameObject("Monitor Camera");
            var mc = mon.AddComponent<Camera>();
            // Sends this camera's picture into the texture, which the screen's material then shows
            // in the same scene. Its subject stands at x = 100, far outside the main camera's
            // view, so green and blue can reach the picture only through the texture.
            mc.targetTexture = rt;
            mc.clearFlags = CameraClearFlags.SolidColor;
            mc.backgroundColor = Color.black;
            mc.fieldOfView = 40;
            mon.transform.position = new Vector3(100, 0, -3);
            mon.transform.LookAt(new Vector3(100, 0, 0));
            // Each quad is 4 high and centred 2 from the middle, so they meet at y = 0, where the
            // camera looks. At 3 m a 40 degree view reaches only about 1.1 up and down, so no
            // black background shows.
            Object("Top", Quad(4f), new Material("Unlit/Color") { color = Color.green }, new Vector3(100, 2f, 0));
            Object("Bottom", Quad(4f), new Material("Unlit/Color") { color = Color.blue }, new Vector3(100, -2f, 0));

            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            Object("Screen", Quad(3f), new Material("Unlit/Texture") { mainTexture = rt }, Vector3.Zero);
        });
        Save(img, "monitor");
        // Image rows count downwards, so minus 60 is above the centre. A texture shown upside down
        // would swap the two colours.
        var top = Pixel(img, img.width / 2, img.height / 2 - 60);
        var bottom = Pixel(img, img.width / 2, img.height / 2 + 60);
        Assert.True(top.g > 200 && top.b < 60, $"top of the screen {top} should be green");
        Assert.True(bottom.b > 200 && bottom.g < 60, $"bottom of the screen {bottom} should be blue");
    }

    [Fact]
    public void Text_meshes_read_upright_and_unmirrored_from_the_front()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            var go = new GameObject("Label");
            var t = go.AddComponent<TextMesh>();
            t.text = "L";
            t.characterSize = 2f;
            t.color = Color.white;
            t.anchor = TextAnchor.MiddleCenter;
        });
        Save(img, "text-L");
        // Count lit pixels in the four quarters of the letter's neighbourhood.
        int cx = img.width / 2, cy = img.height / 2, r = 80;
        // Lit pixels by quarter: top left, top right, bottom left, bottom right. An L leaves only
        // the top right empty; mirrored, its stem would fall there, and upside down, its foot
        // would.
        int tl = 0, tr = 0, bl = 0, br = 0;
        for (int y = cy - r; y < cy + r; y++)
            for (int x = cx - r; x < cx + r; x++)
            {
                // All three channels rise together for white text on black, so red alone tells lit
                // from dark.
                if (Pixel(img, x, y).r < 128) continue;
                if (y < cy) { if (x < cx) tl++; else tr++; }
                else { if (x < cx) bl++; else br++; }
            }
        output.WriteLine($"tl {tl} tr {tr} bl {bl} br {br}");
        Assert.True(tl > 50 && bl > 50 && br > 50, "an L has its stem on the left and its foot to the right");
        // Measured against the letter's own strokes and not as zero, which leaves room for a
        // stroke that crosses the middle a little.
        Assert.True(tr < Math.Min(tl, br) / 4, "nothing of an upright, unmirrored L is at the top right");
    }

    [Fact]
    public void Particles_draw_as_soft_camera_facing_quads()
    {
        if (!window.Ready(output)) return;
        foreach (var mode in new[] { ParticleRenderMode.Billboard, ParticleRenderMode.Stretched })
        {
            var img = window.Render(() =>
            {
                var c = Camera(new Vector3(0, 0, -4), Vector3.Zero, 60);
                c.clearFlags = CameraClearFlags.SolidColor;
                c.backgroundColor = Color.black;
                var go = new GameObject("Sparks");
                var ps = go.AddComponent<ParticleSystem>();
                // No steady emission: only the 20 particles from Emit exist, and a lifetime of 10
                // seconds keeps them in the picture while it is taken.
                ps.rateOverTime = 0;
                ps.startSpeed = 0.5f;
                ps.startSize = 1f;
                ps.startLifetime = 10f;
                ps.renderMode = mode;
                ps.material = new Material("Particles/Additive");
                go.transform.rotation = VMath.Euler(-90, 0, 0);
                ps.Emit(20);
            });
            var p = Centre(img);
            Assert.True(p.r > 100, $"{mode}: centre {p}");
            Assert.True(Pixel(img, 5, 5).r < 10, $"{mode}: corner stays dark");
        }
    }

    /// <summary>
    /// Guards both sides of leaving particles out: one whose centre is outside the picture must
    /// still be drawn if its quad reaches in, at either edge, and one behind the camera must be
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData(ParticleRenderMode.Billboard, 1f)]
    [InlineData(ParticleRenderMode.Billboard, -1f)]
    [InlineData(ParticleRenderMode.Stretched, 1f)]
    [InlineData(ParticleRenderMode.Stretched, -1f)]
    public void A_particle_just_outside_the_picture_whose_quad_reaches_in_is_drawn_and_those_behind_are_left_out(ParticleRenderMode mode, float side)
    {
        if (!window.Ready(output)) return;
        Camera cam = null!;
        ParticleSystem Emitter(string name, Vector3 at, Vector3 towards, float size)
        {
            var go = new GameObject(name);
            var ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 0;
            ps.shape = ParticleShape.Point;
            // A nearly still particle from a point stays where it was placed, while the small
            // speed still gives a streak a direction. Since the emitter looks at the middle, that
            // direction lies across the picture's edge.
            ps.startSpeed = 0.01f;
            ps.startSize = size;
            ps.endSizeFactor = 1f;
            ps.startLifetime = 100f;
            ps.lengthScale = 8f;
            ps.renderMode = mode;
            ps.material = new Material("Particles/Additive");
            go.transform.position = at;
            go.transform.LookAt(towards);
            ps.Emit(1);
            return ps;
        }
        void Build(bool reaching)
        {
            cam = Camera(new Vector3(0, 0, -4), Vector3.Zero, 60);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            if (!reaching) return;
            // Outside the picture by a little less than its quad's half: a billboard's half width, a streak's half length.
            float edge = Edge();
            // A billboard of size 1.2 has a half width of 0.6; placed 0.3 outside, it reaches 0.3
            // inside, and the pixel read later lies 0.12 inside.
            float outBy = mode == ParticleRenderMode.Billboard ? 0.3f : 1f;
            Emitter("Reaching", new Vector3(side * (edge + outBy), 0, 0), Vector3.Zero, mode == ParticleRenderMode.Billboard ? 1.2f : 0.5f);
            // The camera stands at z = -4 and looks towards +z, so this particle is 5 m behind it
            // and heading further away.
            Emitter("Behind", new Vector3(0, 0, -9), new Vector3(0, 0, -20), 1f);
        }
        // Where the picture's edge crosses the particles' plane, 4 m ahead: half the height by the field of view, times the aspect.
        static float Edge() => 4f * MathF.Tan(30f * MathF.PI / 180f) * WindowFixture.Width / WindowFixture.Height;
        int outOfView = 0;
        int frame = 0;
        var img = window.Render(() => Build(true), frames: 3, everyFrame: _ =>
        {
            if (frame == 1) PassClock.Start();
            // Counting starts in the second call and is read in the third, so the count covers a
            // single frame.
            if (frame++ == 2) { outOfView = PassClock.Counts.GetValueOrDefault("particles out of view"); PassClock.Stop(); }
        });
        var inside = cam.WorldToScreenPoint(new Vector3(side * (Edge() - (mode == ParticleRenderMode.Billboard ? 0.12f : 0.5f)), 0, 0));
        var px = Pixel(img, (int)inside.X, (int)inside.Y);
        Save(img, $"particle-reaching-{mode}-{side}");
        Assert.True(px.r > 15, $"{mode}: inside the edge where the quad reaches in the picture is {px}");
        // The count does not say which particle was left out; the pixel check before it shows that
        // it was not the reaching one.
        Assert.True(outOfView >= 1, $"{mode}: the particle behind the camera was drawn");
    }

    [Fact]
    public void The_built_in_bloom_spreads_light_and_temporaries_do_not_pile_up()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            Object("Lamp", Quad(0.6f), new Material("Unlit/Color") { color = Color.white }, Vector3.Zero);
            // Two new targets a frame make at least 120 over this run, which also lasts 60 frames
            // longer than IdleTargetFrames so that idle ones can be given up before the count.
            c.gameObject.AddComponent<TemporaryBloom>();
        }, frames: GpuResources.IdleTargetFrames + 60);
        Save(img, "bloom");
        // Just outside the lamp's edge (about 31 pixels from the centre) the glow shows.
        var halo = Pixel(img, img.width / 2 + 38, img.height / 2);
        var far = Pixel(img, 10, 10);
        Assert.True(halo.r > 25, $"halo {halo}");
        Assert.True(far.r < 5, $"far corner {far}");
        // Far below the number created, so the limit holds only if targets no longer used are
        // released or reused.
        Assert.True(window.Host!.Gpu.TargetCount < 40, $"{window.Host.Gpu.TargetCount} render targets kept");
    }
}
