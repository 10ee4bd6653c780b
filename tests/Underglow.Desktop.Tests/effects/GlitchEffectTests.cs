/*
 * Puts the glitch camera effects on a camera facing coloured stripes and compares the result with
 * the same stripes drawn plain, or with a second run under other settings. Single pictures come
 * from window.Render; Film captures consecutive frames where change over time matters, as with
 * moving noise or glitch bursts. Differences are measured as a mean per channel, so thresholds are
 * on the 0-255 scale. The last test runs without a window and checks only that the material exists
 * while the effect is enabled.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>The damaged-footage camera effects: their materials' lifecycle and what their shaders do to the picture.</summary>
[Collection("Window")]
public class GlitchEffectTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public GlitchEffectTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>Coloured stripes: shifts, blocks and tears all show on them.</summary>
    static Camera Stripes()
    {
        var c = Camera(new Vector3(0, 0, -3), Vector3.Zero, 60);
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.2f, 0.2f, 0.25f);
        // Ten stripes spaced 0.4 apart, centred from −1.8 to 1.8, take these five colours twice
        // over, so neighbours always differ and a sideways shift shows at each border.
        var colours = new[] { Color.red, Color.green, Color.blue, Color.white, Color.yellow };
        for (int i = 0; i < 10; i++)
            Object("Stripe" + i, Quad(0.4f), new Material("Unlit/Color") { color = colours[i % colours.Length] }, new Vector3(-1.8f + i * 0.4f, 0, 0));
        return c;
    }

    /// <summary>
    /// Averages the absolute difference over all bytes: a picture of 10s against one of 13s gives
    /// 3. Both pictures must have the same size, as the loop runs over the first one's length.
    /// </summary>
    static double MeanDifference(Image24 a, Image24 b)
    {
        long d = 0;
        for (int i = 0; i < a.rgb.Length; i++) d += Math.Abs(a.rgb[i] - b.rgb[i]);
        return d / (double)a.rgb.Length;
    }

    /// <summary>Draws <paramref name="frames"/> frames and captures each.</summary>
    List<Image24> Film(Action build, int frames, Action<Runtime>? everyFrame = null)
    {
        // Starts the scene once and keeps it running, so the effect's state and clock carry on
        // from one captured frame to the next.
        var rt = window.Start(build);
        var shots = new List<Image24>();
        for (int i = 0; i < frames; i++)
        {
            // Runs before the frame is drawn, so a change made here is already in that frame's
            // picture.
            everyFrame?.Invoke(rt);
            Image24? shot = null;
            // A request is made for each frame, and the picture is read right after RunFrame. The
            // fixed step of 1/60 s gives the same frame timing in each run.
            window.Host!.RequestCapture(img => shot = img);
            rt.RunFrame(1f / 60f);
            shots.Add(shot!);
        }
        return shots;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_effect_damages_the_picture_and_a_re_enabled_one_makes_a_fresh_material(bool mobile)
    {
        if (!window.Ready(output)) return;
        var plain = window.Render(() => Stripes());
        GlitchFootageEffect fx = null!;
        Material? first = null, second = null;
        var shots = Film(() =>
        {
            var c = Stripes();
            fx = mobile ? c.gameObject.AddComponent<MobileGlitchCameraShader>() : c.gameObject.AddComponent<GlitchCameraShader>();
        }, 6, rt =>
        {
            // Switches the effect off and on between two frames. The material must be gone at once
            // and replaced at once, so no captured frame falls in the gap. If this frame count
            // were never reached, both variables would stay null and the checks below would fail.
            if (Time.frameCount == 2) { first = fx.RuntimeMaterial; fx.enabled = false; Assert.Null(fx.RuntimeMaterial); fx.enabled = true; second = fx.RuntimeMaterial; }
        });
        Save(shots[^1], mobile ? "glitch-mobile" : "glitch");
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(mobile ? MobileGlitchCameraShader.ShaderProgram : GlitchCameraShader.ShaderProgram, second!.shader.name);
        // Includes the frame drawn right after the re-enabling, so the fresh material has to work
        // from its first use.
        foreach (var s in shots)
            Assert.True(MeanDifference(plain, s) > 2, $"every frame is damaged footage ({MeanDifference(plain, s):0.0})");
        Assert.True(MeanDifference(shots[^1], shots[^2]) > 1, "the noise moves from frame to frame");
        // Read from the second material, which shows that the effect's settings are written again
        // after a re-creation. The test sets neither value itself, so these are the component's
        // defaults.
        Assert.Equal(1f, second.GetFloat("_BlockGlitchEnabled"));
        Assert.Equal(640f, second.GetFloat("_ResHorizontal"));
    }

    [Fact]
    public void With_every_glitch_switched_off_noise_waves_and_colour_shift_still_show_and_zero_intensities_leave_a_clean_picture()
    {
        if (!window.Ready(output)) return;
        var plain = window.Render(() => Stripes());
        var noisy = window.Render(() =>
        {
            var g = Stripes().gameObject.AddComponent<GlitchCameraShader>();
            // Turns off the three switchable glitches but leaves the noise, wave and shift
            // intensities at their defaults.
            g.EnableBlockGlitch = g.EnableScanlineGlitch = g.EnableShakeGlitch = false;
        });
        var clean = window.Render(() =>
        {
            var g = Stripes().gameObject.AddComponent<GlitchCameraShader>();
            g.EnableBlockGlitch = g.EnableScanlineGlitch = g.EnableShakeGlitch = false;
            g.WhiteNoiseIntensity = g.WaveNoiseIntensity = g.RGBShiftIntensity = 0f;
        });
        double n = MeanDifference(plain, noisy), c = MeanDifference(plain, clean);
        output.WriteLine($"switches off: {n:0.00}; and no noise: {c:0.00}");
        Assert.True(n > 2, "noise and shift reach the shader with the switches off");
        // Relative, because the scan lines keep the clean picture from matching the plain one
        // exactly: if the noisy picture differs by 6, the clean one must stay below 3.
        Assert.True(c < n / 2, "without noise, waves or shift only the scan lines remain");
    }

    [Fact]
    public void The_tint_colours_the_footage()
    {
        if (!window.Ready(output)) return;
        var img = window.Render(() =>
        {
            var g = Stripes().gameObject.AddComponent<GlitchCameraShader>();
            g.GlitchTint = new Color(0f, 1f, 0f);
        });
        long r = 0, gr = 0;
        // Sums whole channels, so it does not matter where the stripes are shifted to. An
        // all-black picture would compare 0 with 0 and fail the check below.
        for (int i = 0; i < img.rgb.Length; i += 3) { r += img.rgb[i]; gr += img.rgb[i + 1]; }
        Assert.True(r < gr / 10, $"red {r} is gone under a green tint ({gr})");
    }

    [Fact]
    public void The_mobile_switch_setters_change_the_picture_from_the_next_frame()
    {
        if (!window.Ready(output)) return;
        // A glitch burst in every one-second interval: over a second of footage the switches must show.
        List<Image24> Run(bool switchesOn) => Film(() =>
        {
            var g = Stripes().gameObject.AddComponent<MobileGlitchCameraShader>();
            g.GlitchInterval = 1f;
            g.GlitchRate = 1f;
            // With these at zero, the switches are the only setting that differs between the two
            // runs.
            g.WhiteNoiseIntensity = g.WaveNoiseIntensity = g.RGBShiftIntensity = 0f;
            // Goes through the setter methods instead of the fields, since they are what this test
            // is about.
            g.OnEnableBlockGlitchChanged(switchesOn);
            g.OnEnableShakeGlitchChanged(switchesOn);
            g.OnEnableScanlineGlitchChanged(switchesOn);
        }, 70);
        // Seventy frames last about 1.17 s, a full one-second interval with ten frames to spare.
        // The runs are compared by frame index, so both need to cover the same stretch of time.
        var off = Run(false);
        var on = Run(true);
        int differing = 0;
        for (int i = 0; i < off.Count; i++) if (MeanDifference(off[i], on[i]) > 1) differing++;
        output.WriteLine($"{differing} of {off.Count} frames differ");
        Assert.True(differing > 3, "glitch bursts show once their switches are on");
        // The upper bound matters as much as the lower one: if all frames differed, the glitches
        // would be running constantly instead of in bursts.
        Assert.True(differing < off.Count, "outside the bursts both look alike");
    }

    [Fact]
    public void Without_a_window_the_material_still_lives_only_while_enabled()
    {
        // Reset without a host gives a runtime that draws nothing, so this test needs no check
        // that the window is ready.
        var rt = Runtime.Reset();
        GlitchCameraShader fx = null!;
        rt.Build(() => { fx = new GameObject("Cam").AddComponent<GlitchCameraShader>(); return 0; });
        rt.RunFrame(1f / 60f);
        var a = fx.RuntimeMaterial;
        Assert.NotNull(a);
        fx.enabled = false;
        Assert.Null(fx.RuntimeMaterial);
        // A frame passes while the effect is disabled, so the new material must come from enabling
        // it again after a real pause, unlike the immediate off and on in the filmed test.
        rt.RunFrame(1f / 60f);
        fx.enabled = true;
        Assert.NotNull(fx.RuntimeMaterial);
        Assert.NotSame(a, fx.RuntimeMaterial);
        // Drawing with no material copies the picture (no backend here: nothing happens, nothing throws).
        fx.enabled = false;
        fx.OnRenderImage(new RenderTexture(4, 4), new RenderTexture(4, 4));
    }
}
