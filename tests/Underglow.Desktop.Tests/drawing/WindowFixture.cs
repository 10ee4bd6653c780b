using System.Numerics;
using Underglow.Engine;
using Xunit.Abstractions;

namespace Underglow.Desktop.Tests;

/// <summary>
/// One window for every drawing test of the run: Raylib has a single window per process and opening it twice
/// is fragile. Without a display the window is not opened and the tests skip (or fail under CI=true).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;
    public DesktopHost? Host { get; }
    public string? Reason { get; }
    readonly string? nullAlsa;

    public WindowFixture()
    {
        if (!DesktopHost.DisplayAvailable())
        {
            Reason = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run to draw";
            return;
        }
        // Tests make no noise and need no sound card: ALSA gets a null device unless the caller chose a configuration.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            nullAlsa = Path.Combine(Path.GetTempPath(), $"underglow-null-alsa-{Environment.ProcessId}.conf");
            File.WriteAllText(nullAlsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", nullAlsa);
            // The managed environment is not the C library's: ALSA reads the latter.
            setenv("ALSA_CONFIG_PATH", nullAlsa, 1);
        }
        try { Host = new DesktopHost(Width, Height, "Underglow tests", false); }
        catch (Exception e) { Reason = $"the window could not be opened: {e.Message}"; }
    }

    /// <summary>True when drawing can be tested; otherwise says why in the test output (and fails under CI).</summary>
    public bool Ready(ITestOutputHelper output)
    {
        if (Host != null) return true;
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail($"drawing test cannot run under CI: {Reason}");
        output.WriteLine($"SKIPPED: {Reason}");
        return false;
    }

    /// <summary>A fresh engine on the window with a scene built in it.</summary>
    public Runtime Start(Action build)
    {
        var rt = Runtime.Reset(Host!);
        RenderSettings.Reset();
        AudioListener.pause = false;
        rt.Build(() => { build(); return 0; });
        return rt;
    }

    /// <summary>Starts a fresh engine on the window, builds a scene, runs a few frames and returns the last one.</summary>
    public Image24 Render(Action build, int frames = 3, Action<Runtime>? everyFrame = null)
    {
        var rt = Start(build);
        for (int i = 0; i < frames; i++) { everyFrame?.Invoke(rt); rt.RunFrame(1f / 60f); }
        Image24? shot = null;
        Host!.RequestCapture(img => shot = img);
        everyFrame?.Invoke(rt);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        Host?.Dispose();
        if (nullAlsa != null) { try { File.Delete(nullAlsa); } catch (IOException) { } }
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>Small scenes and pixel helpers shared by the drawing tests.</summary>
static class Scene
{
    public static Camera Camera(Vector3 position, Vector3 lookAt, float fov = 50f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return c;
    }

    public static Light Sun(float pitch = 50f, float yaw = 30f, float intensity = 1.1f)
    {
        var go = new GameObject("Sun");
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = intensity;
        l.shadows = LightShadows.Soft;
        go.transform.rotation = VMath.Euler(pitch, yaw, 0);
        RenderSettings.sun = l;
        return l;
    }

    public static MeshRenderer Object(string name, Mesh mesh, Material m, Vector3 position)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        go.transform.position = position;
        return r;
    }

    public static Material Standard(Color c, float gloss = 0.5f, float metal = 0f)
    {
        var m = new Material("Standard") { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    /// <summary>An axis-aligned box centred on the origin (the game's own box mesh).</summary>
    public static Mesh Box(Vector3 size) => Underglow.Game.Shapes.Box(size);

    /// <summary>A square in the XY plane facing −Z (towards a camera on −Z looking along +Z): u runs along the camera's right.</summary>
    public static Mesh Quad(float size)
    {
        float h = size * 0.5f;
        // Camera right is −X here, so u = 0 sits at +X.
        return new Mesh
        {
            name = "Quad",
            vertices = new[] { new Vector3(h, -h, 0), new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0) },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        }.Finish();
    }

    public static (int r, int g, int b) Pixel(Image24 img, int x, int y)
    {
        int i = (y * img.width + x) * 3;
        return (img.rgb[i], img.rgb[i + 1], img.rgb[i + 2]);
    }

    public static (int r, int g, int b) Centre(Image24 img) => Pixel(img, img.width / 2, img.height / 2);

    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>Mean difference of two same-sized pictures, per colour channel (0-255).</summary>
    public static double MeanDifference(Image24 a, Image24 b)
    {
        long sum = 0;
        for (int i = 0; i < a.rgb.Length; i++) sum += Math.Abs(a.rgb[i] - b.rgb[i]);
        return sum / (double)a.rgb.Length;
    }

    public static void Save(Image24 img, string name)
    {
        var dir = Environment.GetEnvironmentVariable("UNDERGLOW_TEST_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), img.EncodePng());
    }
}
