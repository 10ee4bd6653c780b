/*
 * Steps particle systems through simulated frames and checks how many particles live, where they
 * are and how they look when drawn. The rain and burst tests drive a Runtime directly and read
 * only the particles' own data. The other two build small scenes through window.Render and compare
 * pictures, so they return early when window.Ready says no. ParticleSystem.densityScale and
 * SceneRenderer.ParticleBatching are static and outlive a test, so the tests that move them away
 * from their normal value put them back in a finally block.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>The particle presets scenes use, and how blended particles take the scene's light.</summary>
[Collection("Window")]
public class ParticlePresetTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public ParticlePresetTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Works in two phases: the rain must reach a steady count around a still camera, then follow
    /// it after a jump. Both phases run longer than the 1.15 s a drop lives, so the result no
    /// longer depends on how the phase began.
    /// </summary>
    [Fact]
    public void Rain_falls_around_the_moving_camera_at_its_rate()
    {
        var rt = Runtime.Reset();
        GameObject rain = null!;
        Transform cam = null!;
        rt.Build(() =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" }.transform;
            cam.gameObject.AddComponent<Camera>();
            cam.position = new Vector3(100, 2, 50);
            rain = ParticlePresets.Rain(dropsPerSecond: 1000f);
            return 0;
        });
        // The scale is static and multiplies the number of particles made; at another value the
        // count would leave the range checked below.
        ParticleSystem.densityScale = 1f;
        for (int i = 0; i < 120; i++) rt.RunFrame(1f / 60f);
        var drops = rain.transform.Find("Drops")!.GetComponent<ParticleSystem>()!;
        output.WriteLine($"{drops.particleCount} drops alive");
        // 1000 a second living 1.15 s: about 1150 in the air.
        Assert.InRange(drops.particleCount, 950, 1300);
        foreach (var p in drops.Particles)
        {
            Assert.InRange(p.position.X, 100 - 30, 100 + 30);
            Assert.True(p.velocity.Y < -10f, "drops fall fast");
        }
        // The camera jumps 400 units along X. Ninety frames are 1.5 s, so drops that were in the
        // air at the jump have died, and a drop still near X = 100 must have been born after it.
        cam.position = new Vector3(-300, 2, 50);
        for (int i = 0; i < 90; i++) rt.RunFrame(1f / 60f);
        int near = 0;
        foreach (var p in drops.Particles) if (MathF.Abs(p.position.X + 300) < 30) near++;
        Assert.True(near > drops.particleCount * 0.8, "the rain moved with the camera");
    }

    /// <summary>
    /// A share of 0.3 turns the 100 sparks into 30 and the 40 fireball particles into 12, which
    /// tests the scaling on two counts at once.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void Bursts_fire_once_when_they_start_and_again_on_demand_scaled_by_the_particle_share(float share)
    {
        var rt = Runtime.Reset();
        ParticleSystem.densityScale = share;
        try
        {
            GameObject boom = null!, sparks = null!;
            rt.Build(() => { boom = ParticlePresets.Explosion(); sparks = ParticlePresets.Sparks(count: 100); return 0; });
            // One frame lets the bursts start and is short enough that the counts are read before
            // particles die.
            rt.RunFrame(1f / 60f);
            var s = sparks.GetComponent<ParticleSystem>()!;
            Assert.Equal((int)MathF.Round(100 * share), s.particleCount);
            int fire = boom.transform.Find("Fireball")!.GetComponent<ParticleSystem>()!.particleCount;
            Assert.Equal((int)MathF.Round(40 * share), fire);
            // Two seconds let the sparks burn out. A count of zero also shows that the burst did
            // not repeat by itself.
            for (int i = 0; i < 120; i++) rt.RunFrame(1f / 60f);
            Assert.Equal(0, s.particleCount);
            // Fire adds its particles at once, so the count is read without running another frame.
            sparks.GetComponent<ParticleBurst>()!.Fire();
            Assert.Equal((int)MathF.Round(100 * share), s.particleCount);
        }
        finally { ParticleSystem.densityScale = 1f; }
    }

    [Fact]
    public void Particles_drawn_in_one_buffer_look_as_when_drawn_one_by_one()
    {
        if (!window.Ready(output)) return;
        Image24 Draw() => window.Render(() =>
        {
            // Seeding before each drawing gives the particles the same random values every time;
            // otherwise the comparison would measure chance instead of batching.
            Underglow.Engine.Random.InitState(5);
            var c = Camera(new Vector3(0, 1, -6), new Vector3(0, 1, 0), 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.2f, 0.25f, 0.3f);
            Sun();
            Object("Wall", Box(new Vector3(3, 3, 0.2f)), Standard(new Color(0.6f, 0.3f, 0.2f)), new Vector3(1.5f, 1, 1));
            // Emits exactly n particles: the rate of zero adds none, and the ten-second life keeps
            // them through the four frames drawn.
            ParticleSystem Puffs(string name, string shader, ParticleRenderMode mode, int n, float speed)
            {
                var ps = new GameObject(name).AddComponent<ParticleSystem>();
                ps.rateOverTime = 0; ps.startSpeed = speed; ps.startSize = 0.6f; ps.startLifetime = 10f;
                ps.startColor = new Color(0.9f, 0.8f, 0.7f, 0.6f);
                ps.renderMode = mode; ps.lengthScale = 3f;
                ps.material = new Material(shader);
                ps.Emit(n);
                return ps;
            }
            // Two shaders and two render modes make the batch handle a change of material and of
            // particle shape within one picture.
            Puffs("Smoke", "Particles/Standard", ParticleRenderMode.Billboard, 40, 0.5f);
            Puffs("Sparks", "Particles/Additive", ParticleRenderMode.Stretched, 60, 2f).transform.position = new Vector3(-1, 1, 0);
        }, frames: 4);
        try
        {
            SceneRenderer.ParticleBatching = false;
            var oneByOne = Draw();
            SceneRenderer.ParticleBatching = true;
            var batched = Draw();
            Save(batched, "particles-batched");
            Assert.True(MeanDifference(oneByOne, batched) < 0.02, $"batched and one by one differ by {MeanDifference(oneByOne, batched):0.000} a channel");
            // Drawing batched once more catches anything the first batched drawing left behind in
            // the renderer.
            Assert.True(MeanDifference(oneByOne, Draw()) < 0.02, "and again the same a second time");
            var empty = window.Render(() =>
            {
                var c = Camera(new Vector3(0, 1, -6), new Vector3(0, 1, 0), 60);
                c.clearFlags = CameraClearFlags.SolidColor;
                c.backgroundColor = new Color(0.2f, 0.25f, 0.3f);
                Sun();
                Object("Wall", Box(new Vector3(3, 3, 0.2f)), Standard(new Color(0.6f, 0.3f, 0.2f)), new Vector3(1.5f, 1, 1));
            }, frames: 4);
            // Without this, two pictures lacking particles would agree perfectly and pass. The 0.3
            // asked for here is fifteen times the 0.02 tolerated above.
            Assert.True(MeanDifference(empty, batched) > 0.3, "the particles show at all");
        }
        finally { SceneRenderer.ParticleBatching = true; }
    }

    [Fact]
    public void Smoke_is_dimmer_at_night_while_glowing_sparks_are_not()
    {
        if (!window.Ready(output)) return;
        // The puffs have no speed, so they stay where they were emitted, in front of the camera.
        // Black behind them means the centre pixel owes its colour to the particles alone.
        Image24 Draw(bool night, string shader) => window.Render(() =>
        {
            var c = Camera(new Vector3(0, 0, -4), Vector3.Zero, 60);
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.black;
            RenderSettings.ambientLight = night ? new Color(0.05f, 0.05f, 0.08f) : new Color(0.6f, 0.6f, 0.6f);
            var sun = Sun(intensity: night ? 0.1f : 1.2f);
            var go = new GameObject("Puff");
            var ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 0; ps.startSpeed = 0; ps.startSize = 1.5f; ps.startLifetime = 10f;
            ps.startColor = new Color(1, 1, 1, 1);
            ps.material = new Material(shader);
            ps.Emit(6);
        });
        var daySmoke = Centre(Draw(false, "Particles/Standard"));
        var nightSmoke = Centre(Draw(true, "Particles/Standard"));
        var daySpark = Centre(Draw(false, "Particles/Additive"));
        var nightSpark = Centre(Draw(true, "Particles/Additive"));
        output.WriteLine($"smoke {daySmoke} by day, {nightSmoke} by night; sparks {daySpark}, {nightSpark}");
        // Smoke must lose over 40% of its red: a daytime 200 has to fall below 120. Sparks may
        // change by less than 8 of 255 under the same change of light.
        Assert.True(nightSmoke.r < daySmoke.r * 0.6, "smoke darkens at night");
        Assert.True(Math.Abs(nightSpark.r - daySpark.r) < 8, "sparks glow the same");
    }
}
