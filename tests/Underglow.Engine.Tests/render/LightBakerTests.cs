/*
 * Compares two independent sums of light at points on a floor. Room resets the runtime and builds
 * the scene, LightBaker.Prepare turns it into a job, Run works the job out and Apply attaches the
 * result to the floor. Read then samples that result while Expected computes the same light
 * directly from the constants shared with Room. The other tests cover the sunlit boxes and the
 * meshes the baker must turn down.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Render;

/// <summary>
/// The light baker against the lit program's own sums: a 10 m floor, a roof over its west half, a point lamp, a
/// spot aimed at the east half and a sun; what the map holds at a spot of the floor, read back through the baked
/// mesh's uv the way the renderer reads it.
/// </summary>
public class LightBakerTests
{
    /// <summary>
    /// Used by both Room and Expected, so a change here moves the scene and the expected light
    /// together.
    /// </summary>
    static readonly Vector3 Ambient = new(0.2f, 0.22f, 0.25f);
    static readonly Vector3 LampAt = new(2f, 2f, -3f), SpotAt = new(3f, 4f, 3f), SpotAim = new(3f, 0f, 3f);
    const float LampRange = 6f, LampIntensity = 1.5f, SpotRange = 8f, SpotIntensity = 2f, SpotAngle = 40f;

    /// <summary>
    /// The order of the indices decides which way the face looks, and holds only for x0 &lt; x1 and
    /// z0 &lt; z1. No uv is given, so the one Read uses must come with the baked mesh.
    /// </summary>
    static Mesh Quad(float x0, float z0, float x1, float z1, float y, bool up)
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) },
            triangles = up ? new[] { 0, 2, 1, 0, 3, 2 } : new[] { 0, 1, 2, 0, 2, 3 },
        };
        return m.Finish();
    }

    static MeshRenderer Object(string name, Mesh mesh)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Each object gets its own material, so a test can change one without touching the others.
        r.sharedMaterials = new[] { new Material("Standard", name) };
        return r;
    }

    static (MeshRenderer floor, Light lamp, Light spot, Light sun) Room()
    {
        Runtime.Reset();
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(Ambient.X, Ambient.Y, Ambient.Z);
        var floor = Object("Floor", Quad(-5, -5, 5, 5, 0, up: true));
        // Hangs above the lamp, which sits at 2 m, so the lamp still lights the floor beneath
        // while the sun from straight above is blocked.
        Object("Roof", Quad(-5.5f, -5.5f, 0, 5.5f, 3f, up: false));
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.transform.position = LampAt;
        lamp.type = LightType.Point; lamp.range = LampRange; lamp.intensity = LampIntensity; lamp.color = new Color(1f, 0.9f, 0.8f);
        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.transform.position = SpotAt;
        spot.transform.LookAt(SpotAim);
        spot.type = LightType.Spot; spot.range = SpotRange; spot.intensity = SpotIntensity; spot.spotAngle = SpotAngle;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.shadows = LightShadows.Soft;
        sun.transform.rotation = VMath.Euler(90, 0, 0); // straight down
        return (floor, lamp, spot, sun);
    }

    /// <summary>The lit program's ambient and lamp sum for the floor (facing up) at p.</summary>
    static Vector3 Expected(Vector3 p)
    {
        // Starts from the ambient light and leaves out the sun, which the map keeps apart as
        // reach. Nothing here tests for obstacles, so it is right only for points with a clear
        // view of the lamps that light them.
        var e = Ambient;
        foreach (var (at, range, colour, spot) in new[] { (LampAt, LampRange, new Vector3(1f, 0.9f, 0.8f) * LampIntensity, false), (SpotAt, SpotRange, Vector3.One * SpotIntensity, true) })
        {
            var l = at - p;
            float d2 = l.LengthSquared();
            l /= MathF.Sqrt(d2);
            // The squared share of the range. At half the range it is 0.25, so the falloff becomes
            // 0.75 * 0.75 / (1 + 8 * 0.25) = 0.1875; from the full range on it is 0.
            float x2 = d2 / (range * range);
            float att = Math.Clamp(1f - x2, 0f, 1f);
            att = att * att / (1f + 8f * x2);
            if (spot)
            {
                // The spot angle is the full cone, so 40 degrees gives an outer cosine of cos 20 =
                // 0.940. The inner edge lies a quarter of the way from there to 1, at about 0.955,
                // and the light fades smoothly between the two.
                float outer = MathF.Cos(SpotAngle * 0.5f * MathF.PI / 180f), inner = outer + (1f - outer) * 0.25f;
                float t = Math.Clamp((Vector3.Dot(-l, Vector3.Normalize(SpotAim - SpotAt)) - outer) / (inner - outer), 0f, 1f);
                att *= t * t * (3f - 2f * t);
            }
            // The floor's normal points straight up, so the cosine of the incoming light is simply
            // l.Y; light from below adds nothing.
            e += colour * MathF.Max(l.Y, 0f) * att;
        }
        return e;
    }

    /// <summary>What the floor's map holds over the point (x, z): light and sun reach.</summary>
    static (Vector3 light, float reach) Read(MeshRenderer floor, float x, float z)
    {
        var b = floor.bakedLight!;
        var m = b.mesh;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            int i0 = m.triangles[t], i1 = m.triangles[t + 1], i2 = m.triangles[t + 2];
            // The floor is flat, so height is dropped and the point is looked up in the XZ plane.
            Vector2 a = new(m.vertices[i0].X, m.vertices[i0].Z), bb = new(m.vertices[i1].X, m.vertices[i1].Z), c = new(m.vertices[i2].X, m.vertices[i2].Z), p = new(x, z);
            float den = (bb.Y - c.Y) * (a.X - c.X) + (c.X - bb.X) * (a.Y - c.Y);
            float w0 = ((bb.Y - c.Y) * (p.X - c.X) + (c.X - bb.X) * (p.Y - c.Y)) / den;
            float w1 = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / den;
            float w2 = 1f - w0 - w1;
            // The small slack keeps a point on an edge shared by two triangles from falling
            // outside both.
            if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
            var uv = m.uv[i0] * w0 + m.uv[i1] * w1 + m.uv[i2] * w2;
            var px = b.map.GetPixelBilinear(uv.X, uv.Y);
            // Colours are stored divided by the bake's scale and must be multiplied back, while
            // the alpha holds the sun reach as it is.
            return (new Vector3(px.r, px.g, px.b) * b.scale, px.a);
        }
        throw new InvalidOperationException($"({x}, {z}) is not on the floor");
    }

    public static TheoryData<string, float, float, float> Points() => new()
    {
        // label, x, z, sun reach
        { "under the lamp, in the open", 2f, -3f, 1f },
        { "between the lamp and the spot", 2.5f, 0.5f, 1f },
        { "in the spot's pool", 3f, 3f, 1f },
        { "out of every lamp's reach, in the open", 4.6f, -4.6f, 1f },
        { "under the roof, lit by the lamp", -1.5f, -3f, 0f },
        { "under the roof, far from the lamps", -4f, 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_map_holds_what_the_lit_program_would_work_out(string label, float x, float z, float reach)
    {
        var (floor, lamp, spot, sun) = Room();
        // The floor alone is to be lit, but all renderers are passed as obstacles; without the
        // roof among them, the points beneath it would read full sun.
        var job = LightBaker.Prepare(new[] { floor }, EngineObject.FindObjectsOfType<MeshRenderer>(), new[] { lamp, spot }, sun);
        job.Run();
        Assert.Equal(1, job.Apply());
        var (light, got) = Read(floor, x, z);
        var want = Expected(new Vector3(x, 0, z));
        // The allowance is a fixed 0.03 plus one per cent of the expected light, so bright points
        // get a little more room.
        Assert.True(Vector3.Distance(light, want) < 0.03f + 0.01f * want.Length(), $"{label}: baked {light}, the lit program {want}");
        Assert.True(MathF.Abs(got - reach) < 0.02f, $"{label}: sun reach {got}, expected {reach}");
        Assert.True(floor.bakedLight!.bake.Current);
    }

    [Fact]
    public void Only_the_parts_the_sun_reaches_are_boxed_for_moving_shadows()
    {
        var (floor, lamp, spot, sun) = Room();
        // Run is not called, so the boxes must not depend on it.
        LightBaker.Prepare(new[] { floor }, EngineObject.FindObjectsOfType<MeshRenderer>(), new[] { lamp, spot }, sun).Apply();
        var parts = floor.bakedLight!.sunParts;
        Assert.NotEmpty(parts);
        // Fails for a box that lies wholly under the roof, with 0.2 m of slack at the edge; a box
        // that crosses the edge passes.
        Assert.All(parts, p => Assert.True(p.max.X > -0.2f, $"a sunlit box {p.min}..{p.max} reaches under the roof"));
        Assert.Contains(parts, p => p.Contains(new Vector3(3f, 0f, 3f)));
    }

    [Fact]
    public void A_textured_or_see_through_mesh_is_left_to_live_light()
    {
        var (floor, lamp, spot, sun) = Room();
        // The two meshes are turned down for different reasons, the floor for its texture and the
        // glass for its render queue, so a count of 0 needs both rules.
        floor.sharedMaterials[0].mainTexture = new Texture2D(2, 2);
        var glass = Object("Glass", Quad(-1, -1, 1, 1, 1, up: true));
        glass.sharedMaterials[0].renderQueue = 3000;
        Assert.Equal(0, LightBaker.Prepare(new[] { floor, glass }, Array.Empty<MeshRenderer>(), new[] { lamp, spot }, sun).Count);
    }
}
