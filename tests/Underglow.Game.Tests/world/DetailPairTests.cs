using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.World;

/// <summary>
/// The City's scenery drawn in two levels of detail: a full mesh near the camera and a coarse one from a switch
/// distance on. Exactly one of each pair may be drawn at any distance (neither: a hole; both: z-fighting and double
/// cost), the coarse one must stand where the full one does, and the sun's shadow must not change with the camera's
/// distance (a caster set that changes redraws the still shadow map).
/// </summary>
public class DetailPairTests
{
    sealed record Pair(MeshRenderer Near, MeshRenderer Far);

    static List<Pair> Pairs(string kind)
    {
        var all = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh != null).ToList();
        var pairs = new List<Pair>();
        foreach (var far in all.Where(r => r.gameObject.name == kind + "Far" || (kind == "Trees" && r.gameObject.name.StartsWith("Trees") && r.gameObject.name.EndsWith("Far"))))
        {
            string nearName = far.gameObject.name[..^3];
            var near = all.Single(r => r.gameObject.name == nearName && r.transform.parent == far.transform.parent);
            pairs.Add(new Pair(near, far));
        }
        return pairs;
    }

    public static TheoryData<string> Kinds => new() { "Lamps", "LampGlow", "Roofs", "Trees", "PolesMesh", "Housings" };

    /// <summary>Distances from a pair's box, as multiples of its switch distance: the switch itself and either side of it.</summary>
    static readonly float[] Along = { 0f, 0.01f, 0.5f, 0.999f, 1f, 1.001f, 1.5f, 3f, 8f };

    static bool Drawn(MeshRenderer r, Vector3 eye)
    {
        var b = r.bounds;
        return !Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, b.center, b.extents, eye);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ExactlyOneHalfOfEveryPair_IsDrawn_AtEveryDistance_SwitchPointIncluded(string kind)
    {
        DriveRig.Open("City");
        var pairs = Pairs(kind);
        Assert.NotEmpty(pairs);
        foreach (var (near, far) in pairs)
        {
            float d = near.cullDistance;
            Assert.True(d > 0f, $"{near.gameObject.Path} is drawn at every distance");
            Assert.Equal(0f, near.cullNearDistance);
            Assert.Equal(d, far.cullNearDistance);
            var b = near.bounds;
            Assert.Equal(b.center, far.bounds.center);
            Assert.Equal(b.extents, far.bounds.extents);
            // Out along each axis and along a diagonal from the box's corner.
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, Vector3.Normalize(new Vector3(1, 0.3f, -1)) })
                foreach (float k in Along)
                {
                    var corner = b.center + b.extents * new Vector3(MathF.Sign(dir.X), MathF.Sign(dir.Y), MathF.Sign(dir.Z));
                    var eye = corner + dir * (k * d);
                    // The coarse half has its own far cut (lamps), past which neither is drawn.
                    int expected = far.cullDistance > 0f && k * d > far.cullDistance ? 0 : 1;
                    int drawn = (Drawn(near, eye) ? 1 : 0) + (Drawn(far, eye) ? 1 : 0);
                    Assert.True(expected == drawn, $"{near.gameObject.Path}: {drawn} halves drawn {k * d:0.###} m off along {dir}");
                }
            // From inside the box only the full mesh.
            Assert.True(Drawn(near, b.center) && !Drawn(far, b.center));
        }
    }

    /// <summary>The box round the vertices the triangles use (the pair's shared box holds two unused corners).</summary>
    static (Vector3 lo, Vector3 hi) Used(Mesh m)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (int i in m.triangles) { lo = Vector3.Min(lo, m.vertices[i]); hi = Vector3.Max(hi, m.vertices[i]); }
        return (lo, hi);
    }

    [Theory]
    [InlineData("Lamps", 0.05f, 0.8f)]
    [InlineData("LampGlow", 0.1f, 0.5f)]
    [InlineData("Roofs", 0.05f, 0.75f)]
    [InlineData("Trees", 0.35f, 0.6f)]
    [InlineData("PolesMesh", 0.05f, 0.65f)]
    [InlineData("Housings", 0.2f, 0.5f)]
    public void TheCoarseHalf_StandsWhereTheFullOneDoes_InFewerTriangles(string kind, float slack, float share)
    {
        DriveRig.Open("City");
        foreach (var (near, far) in Pairs(kind))
        {
            var (nlo, nhi) = Used(near.mesh!);
            var (flo, fhi) = Used(far.mesh!);
            // Neither grown nor shrunk nor moved: the same extent within a few centimetres (a crown's few per cent, the
            // visors a housing sheds far off).
            Assert.True(Vector3.Distance(nlo, flo) <= slack * MathF.Sqrt(3) && Vector3.Distance(nhi, fhi) <= slack * MathF.Sqrt(3),
                $"{far.gameObject.Path} spans {flo}..{fhi}, its full shape {nlo}..{nhi}");
            Assert.Same(near.sharedMaterial, far.sharedMaterial);
            int nt = near.mesh!.triangles.Length / 3, ft = far.mesh!.triangles.Length / 3;
            Assert.True(ft <= nt * share, $"{far.gameObject.Path}: {ft} triangles against {nt} in full");
        }
    }

    [Theory]
    [InlineData("Lamps", "LampCasters", 0.1f)]
    [InlineData("Roofs", "RoofCasters", 0.1f)]
    [InlineData("Trees", "TreeCasters", 0.1f)]
    [InlineData("PolesMesh", "PoleCasters", 0.1f)]
    [InlineData("Housings", "HousingCasters", 0.35f)]
    public void TheSunsShadow_ComesFromOneCasterAtEveryDistance_NotFromEitherHalf(string kind, string casters, float slack)
    {
        DriveRig.Open("City");
        var all = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh != null).ToList();
        foreach (var (near, far) in Pairs(kind))
        {
            Assert.Equal(ShadowCastingMode.Off, near.shadowCastingMode);
            Assert.Equal(ShadowCastingMode.Off, far.shadowCastingMode);
            string name = kind == "Trees" ? casters + near.gameObject.name["Trees".Length..] : casters;
            var caster = all.Single(r => r.transform.parent == near.transform.parent && r.gameObject.name == name);
            Assert.Equal(ShadowCastingMode.ShadowsOnly, caster.shadowCastingMode);
            Assert.Equal(0f, caster.cullDistance);
            Assert.Equal(0f, caster.cullNearDistance);
            // It stands where the pair does (a roof's caster leaves out the floor, which casts nothing of its own).
            var (nlo, nhi) = Used(near.mesh!);
            var (clo, chi) = Used(caster.mesh!);
            Assert.True(Vector3.Distance(nhi, chi) < slack && Vector3.Distance(nlo with { Y = 0 }, clo with { Y = 0 }) < slack,
                $"{caster.gameObject.Path} spans {clo}..{chi}, the drawn shape {nlo}..{nhi}");
        }
    }

    /// <summary>Lamps of the plan by index: on different sides of their blocks, their arms reaching different ways.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(42)]
    public void ACarDrivenAlongThePavementAtALampPost_StopsAtIt(int lamp)
    {
        DriveRig.Open("City");
        DriveRig.Run(1);
        var (foot, arm) = CityLayout.Plan.Lamps[lamp];
        // Along the kerb, eight metres short of the post, heading for it.
        var along = new Vector3(-arm.Z, 0, arm.X);
        var start = foot - along * 8f + new Vector3(0, 0.6f, 0);
        var rb = DriveRig.Player.GetComponent<Rigidbody>()!;
        rb.position = start;
        rb.rotation = VMath.Euler(0, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0);
        rb.velocity = Vector3.Zero;
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        float furthest = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            DriveRig.Run(1);
            furthest = MathF.Max(furthest, Vector3.Dot(rb.position - foot, along));
        }
        // It got there (from eight metres short to within a car's half length) and never got past.
        Assert.True(furthest > -3.5f, $"the car stopped {-furthest:0.0} m short of the post");
        Assert.True(furthest < -0.5f, $"the car's centre got to {furthest:0.0} m past the post");
    }
}
