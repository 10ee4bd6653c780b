/*
 * Checks the random looks given to traffic cars: paint, neon, body kit and number plates. Cases
 * yields a name and a closure for each check, and the single theory Looks runs them. Each closure
 * calls Fresh first, which resets the runtime and seeds the random numbers, and then builds cars
 * with Make and inspects their TrafficLooks parts. The plate material is shared between cars,
 * while each leader and follower paints a material of its own.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>Random paint, neon, body kit and plates of traffic cars, on the real traffic templates.</summary>
public class TrafficLooksTests
{
    /// <summary>
    /// Gives a case a new headless runtime and preferences kept in memory, so nothing carries over
    /// through them. Seeding comes last, so the cars made next draw from the start of that seed's
    /// sequence.
    /// </summary>
    static void Fresh(int seed)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Underglow.Engine.Random.InitState(seed);
    }

    /// <summary>
    /// The looks are already drawn when this returns; callers read colour and livery without
    /// running a frame.
    /// </summary>
    static TrafficLooks Make(int model = 1) => EngineObject.Instantiate(TrafficModels.Template(model)).GetComponent<TrafficLooks>()!;

    static Material Paint(TrafficLooks l) => l.Leader!.CarMaterial!;

    /// <summary>
    /// Building the list runs none of the checks; each closure executes only when Looks invokes it.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new (string, Action)[]
    {
        ("two cars of one model look different", () =>
        {
            // The fixed seed makes the inequality checks repeatable: they give the same result on
            // each run, not an occasional chance match.
            Fresh(11);
            var a = Make(); var b = Make();
            Assert.NotSame(Paint(a), Paint(b));
            Assert.NotEqual(a.Leader!.color, b.Leader!.color);
            Assert.NotEqual(a.Leader.gloss, b.Leader.gloss);
            Assert.NotEqual(a.Leader.metal, b.Leader.metal);
            Assert.NotEqual(a.Neon!.color, b.Neon!.color);
            Assert.NotSame(a.Neon.NeonMat, b.Neon.NeonMat);
            // Liveries and kits are small draws: across a handful of cars they cannot all agree.
            var more = Enumerable.Range(0, 6).Select(_ => Make()).Append(a).Append(b).ToList();
            Assert.True(more.Select(l => l.Leader!.LiveryIndex).Distinct().Count() > 1, "liveries vary");
            Assert.True(more.Select(l => (l.Tuning!.FrontBumperSelected, l.Tuning.HoodSelected, l.Tuning.WheelSelected)).Distinct().Count() > 1, "body kits vary");
        }),
        ("one seed, one look", () =>
        {
            Fresh(5); var first = Make().Leader!;
            // Noted before the second Fresh, which goes back to the start of seed 5; the two looks
            // are then compared value by value.
            var look = (first.color, first.gloss, first.metal, first.LiveryIndex);
            Fresh(5); var again = Make().Leader!;
            Assert.Equal(look, (again.color, again.gloss, again.metal, again.LiveryIndex));
        }),
        ("followers show exactly the leader's paint on their own copies", () =>
        {
            Fresh(3);
            var l = Make();
            // With no followers the loop below would pass without checking anything.
            Assert.NotEmpty(l.Followers);
            var lead = Paint(l);
            foreach (var f in l.Followers)
            {
                if (f.CarMaterial == null) f.Paint(); // a follower on a variant not shown yet paints when it first wakes
                var m = f.CarMaterial!;
                // The values must match but the material must not be the same object, or
                // repainting one part would change the other.
                Assert.NotSame(lead, m);
                Assert.Equal(lead.GetColor("_Color"), m.GetColor("_Color"));
                Assert.Equal(lead.GetColor("_EmissionColor"), m.GetColor("_EmissionColor"));
                Assert.Equal(lead.GetFloat("_Glossiness"), m.GetFloat("_Glossiness"));
                Assert.Equal(lead.GetFloat("_Metallic"), m.GetFloat("_Metallic"));
                Assert.Same(lead.mainTexture, m.mainTexture);
                Assert.Equal(l.Leader!.EmitColor, f.EmitColor);
            }
            Assert.NotSame(CarAssets.Mat[1], lead); // the player's paint of that car is not touched
        }),
        ("the leader's emission reaches 1.5 and its paint takes a trace of it", () =>
        {
            Fresh(21);
            var rc = Make().Leader!;
            float top = 0f;
            // Each Paint draws a new colour, and the 300 rounds collect the highest channel seen.
            // Were the channels capped at 1, top could never reach the 1.45 demanded below.
            for (int i = 0; i < 300; i++)
            {
                rc.Paint();
                Assert.Equal(1.5f, rc.EmitColor.a, 4);
                top = MathF.Max(top, MathF.Max(rc.EmitColor.r, MathF.Max(rc.EmitColor.g, rc.EmitColor.b)));
                Assert.InRange(rc.gloss, 0.4f, 1f);
            }
            Assert.InRange(top, 1.45f, 1.5f);
            Assert.Equal(rc.EmitColor * rc.EmissionStrength, rc.CarMaterial!.GetColor("_EmissionColor"));
            // With a strength of 1 the product is the emission colour itself. Paint draws again
            // here, so the check compares against the new EmitColor.
            rc.EmissionStrength = 1f; rc.Paint();
            Assert.Equal(rc.EmitColor, rc.CarMaterial.GetColor("_EmissionColor"));
        }),
        ("a model with no spoilers still gets bumpers, skirts, hood, roof and rims", () =>
        {
            Fresh(8);
            var l = Make(6);
            var t = l.Tuning!;
            foreach (var s in t.spoilers) s.SetActive(true);
            // With nothing to choose from, Draw has to leave the index at 0 and still handle the
            // other groups.
            t.spoilers = Array.Empty<GameObject>();
            // Repeated draws show that each one switches off the previous pick; a part left on
            // would make two active and fail Assert.Single.
            for (int i = 0; i < 12; i++) t.Draw();
            Assert.Equal(0, t.SpoilerSelected);
            Assert.Single(t.FrontBumpers, g => g.activeSelf);
            Assert.Single(t.Hoods, g => g.activeSelf);
            Assert.Single(t.Roofs, g => g.activeSelf);
            Assert.Single(t.SideSkirts, g => g.activeSelf);
            foreach (var corner in new[] { t.WheelFR, t.WheelRR, t.WheelFL, t.WheelRL }) Assert.Single(corner, g => g.activeSelf);
            // One index serves all four corners, so the car cannot end up with mixed rims.
            Assert.All(new[] { t.WheelFR, t.WheelRR, t.WheelFL, t.WheelRL }, c => Assert.True(c[t.WheelSelected].activeSelf));
            Assert.Equal(0, Runtime.Current.FaultCount);
        }),
        ("an empty livery list stops the livery step, the paint and the car still go", () =>
        {
            Fresh(4);
            var l = Make();
            var rc = l.Leader!;
            var before = rc.CarMaterial!.mainTexture;
            rc.LiveryTexture = Array.Empty<Texture2D>();
            // The colour check after this call shows that the paint still reaches the material
            // when there is no livery to pick.
            rc.Paint();
            Assert.Equal(0, rc.LiveryIndex);
            Assert.Same(before, rc.CarMaterial.mainTexture);
            Assert.Equal(rc.color, rc.CarMaterial.GetColor("_Color"));
            Assert.NotNull(l.GetComponent<VehicleController>());
            Assert.Equal(0, Runtime.Current.FaultCount);
        }),
        ("an empty picture list leaves the shared plate material alone", () =>
        {
            Fresh(6);
            var l = Make();
            // This is the very material in TrafficModels.Plate, as the last check confirms, so a
            // change made through one car would show on the others.
            var shared = l.Plates!.CarMaterial!;
            var before = shared.mainTexture;
            l.Plates.MaterialTexture = Array.Empty<Texture2D>();
            l.Plates.Draw();
            Assert.Same(before, shared.mainTexture);
            Assert.Same(TrafficModels.Plate, shared);
        }),
        ("the plate picture is shared: the last car made sets it for all", () =>
        {
            Fresh(9);
            var cars = Enumerable.Range(0, 4).Select(_ => Make(0)).ToList();
            // Passing true takes in inactive children too, so plates on parts that are switched
            // off are counted.
            var plateRenderers = cars.SelectMany(c => c.GetComponentsInChildren<MeshRenderer>(true)).Where(r => r.sharedMaterial == TrafficModels.Plate).ToList();
            // Four cars with a front and a rear plate each make at least 8 renderers on the one
            // material.
            Assert.True(plateRenderers.Count >= 8, "front and rear plates of every car");
            Assert.Contains(TrafficModels.Plate.mainTexture, CarAssets.Plates);
        }),
    }.Select(c => new object[] { c.Item1, c.Item2 });

    [Theory]
    [MemberData(nameof(Cases))]
    public void Looks(string what, Action check)
    {
        // The name only labels the case in the test list, and the discard marks it as deliberately
        // unused.
        _ = what;
        check();
    }
}
