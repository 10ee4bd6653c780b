/*
 * Checks the car catalogue, the models built from it and the textures and materials they share.
 * xUnit creates the test class anew for each case, so the constructors reset the static runtime
 * and asset state before every test. Model tests build a car by its catalogue index and read the
 * result through parts[category][variant][corner], where variant 0 is the stock part, while the
 * CarAssets material arrays use the same car index. Log.Recent is shared too, so tests that look
 * for a message clear it first.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Content;

public class CarCatalogueTests
{
    public CarCatalogueTests() { Runtime.Reset(); }

    [Fact]
    public void Catalogue_has_six_or_more_distinct_cars_with_ten_priced_categories()
    {
        var cars = CarCatalog.Cars;
        Assert.True(cars.Count >= 6, $"only {cars.Count} cars");
        Assert.Equal(10, CarCatalog.CategoryNames.Length);
        Assert.True(cars.Select(c => c.kind).Distinct().Count() >= 6);
        Assert.InRange(cars[0].price, 0, 15000);
        foreach (var c in cars)
        {
            Assert.False(string.IsNullOrWhiteSpace(c.name));
            Assert.True(c.torque > 0 && c.horsePower > 0 && c.brakeTorque > 0 && c.mass > 0, c.name);
            Assert.Equal(10, c.partPrices.Length);
            foreach (var prices in c.partPrices)
            {
                // The length of a price row is also the number of variants the builder must make
                // for that category; the first is the stock part, which costs nothing.
                Assert.InRange(prices.Length, 3, 6);
                Assert.Equal(0, prices[0]);
                Assert.All(prices.Skip(1), p => Assert.True(p > 0));
            }
        }
        Assert.Contains(cars.GroupBy(c => c.bodyKitName), g => g.Count() >= 2);
    }

    [Fact]
    public void Broken_catalogue_entries_are_repaired_and_reported()
    {
        Log.Recent.Clear();
        // The first entry is wrong in several ways: two categories instead of ten, a row with only
        // two variants, a stock price of 5 and no body kit. The second is null.
        var json = "[{\"name\":\"X\",\"kind\":\"saloon\",\"partPrices\":[[5,1],[0,1,2]]}, null]";
        var list = CarCatalog.Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)));
        // The null entry still yields a car, so the entries after a broken one would keep their
        // index.
        Assert.Equal(2, list.Count);
        foreach (var c in list)
        {
            Assert.Equal(10, c.partPrices.Length);
            Assert.All(c.partPrices, p => { Assert.InRange(p.Length, 3, 6); Assert.Equal(0, p[0]); });
            Assert.False(string.IsNullOrEmpty(c.bodyKitName));
        }
        Assert.Contains(Log.Recent, l => l.Contains("variants"));
    }
}

public class CarModelTests
{
    /// <summary>
    /// Order matters: the assets are loaded into the runtime that has just been reset.
    /// </summary>
    public CarModelTests() { Runtime.Reset(); CarAssets.EnsureLoaded(); }

    /// <summary>
    /// xUnit reads this before it constructs the class, so the catalogue must be readable without
    /// the constructor's set-up.
    /// </summary>
    public static IEnumerable<object[]> CarIndices() => Enumerable.Range(0, CarCatalog.Cars.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Built_car_has_every_variant_with_only_stock_active(int car)
    {
        var m = CarBuilder.Build(car);
        Assert.Equal(10, m.parts.Length);
        for (int k = 0; k < 10; k++)
        {
            var variants = m.parts[k];
            Assert.Equal(CarCatalog.Cars[car].partPrices[k].Length, variants.Count);
            // Wheels and calipers have one object per corner; the other categories have a single
            // object per variant.
            int per = k == CarCatalog.Wheels || k == CarCatalog.BrakeCalipers ? 4 : 1;
            for (int v = 0; v < variants.Count; v++)
            {
                Assert.Equal(per, variants[v].Length);
                Assert.All(variants[v], go => Assert.Equal(v == 0, go.activeSelf));
            }
        }
        for (int c = 0; c < 4; c++)
        {
            foreach (var w in m.parts[CarCatalog.Wheels].Select(v => v[c])) Assert.True(w.transform.IsChildOf(m.wheelPivots[c]));
            // Calipers hang from the hub but not from the spinning transform below it, otherwise
            // they would turn with the wheel.
            foreach (var b in m.parts[CarCatalog.BrakeCalipers].Select(v => v[c])) Assert.True(b.transform.IsChildOf(m.wheelHubs[c]) && !b.transform.IsChildOf(m.wheelSpins[c]));
        }

        // Variant 2 exists on every car because a category has at least three. Showing it must
        // also hide the stock wheels, as only one variant may be visible.
        m.ShowPart(CarCatalog.Wheels, 2);
        Assert.All(m.parts[CarCatalog.Wheels][2], go => Assert.True(go.activeSelf));
        Assert.All(m.parts[CarCatalog.Wheels][0], go => Assert.False(go.activeSelf));
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Built_car_has_its_named_pieces(int car)
    {
        var m = CarBuilder.Build(car);
        Assert.Equal(2, m.plateTexts.Length);
        Assert.Contains(m.plateText, m.plateTexts);
        Assert.All(m.plateTexts, t => Assert.Equal("RAVO", t.text));
        // One call must change both plates, not just the one plateText refers to.
        m.SetPlateText("AB 123");
        Assert.All(m.plateTexts, t => Assert.Equal("AB 123", t.text));

        Assert.Equal("Neon", m.neon.name);
        var proj = m.neon.GetComponent<Projector>();
        Assert.NotNull(proj);
        Assert.Same(CarAssets.Nmat[car], proj!.material);
        // A forward Y below -0.99 allows a tilt of about 8 degrees from straight down.
        Assert.True(m.neon.transform.forward.Y < -0.99f, "neon must project down");

        var glass = m.root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.CompareTag("Glass")).ToArray();
        Assert.True(glass.Length >= 3);
        // The panes share the car's one glass material by reference, so a change to GMat[car]
        // reaches them all.
        Assert.All(glass, r => Assert.Same(CarAssets.GMat[car], r.sharedMaterial));
        Assert.Same(CarAssets.Mat[car], m.body.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);

        Assert.Equal(2, m.fans.Length);
        // The discs must not use the common disc material itself, or changing the look of one
        // car's discs would change it wherever that material is used.
        Assert.All(m.brakeDiscs, d => Assert.NotSame(CarAssets.Common.Disc, d.GetComponent<MeshRenderer>()!.sharedMaterial));
        Assert.True(m.wheelRadius > 0.2f);
        for (int c = 0; c < 4; c++)
        {
            Assert.Equal(m.wheelLocal(c), m.wheelPivots[c].localPosition);
            // The wheel centre sits one radius above the car's origin, so the tyre just touches
            // the ground plane at Y = 0.
            Assert.Equal(m.wheelRadius, m.wheelLocal(c).Y, 3);
        }
        // Right is −X: the right-hand corners sit on negative X.
        Assert.True(m.wheelLocal(CarModel.FR).X < 0 && m.wheelLocal(CarModel.FL).X > 0);
        Assert.True(m.wheelLocal(CarModel.FR).Z > m.wheelLocal(CarModel.RR).Z);

        var rims = m.parts[CarCatalog.Wheels].SelectMany(v => v).SelectMany(go => go.GetComponentsInChildren<MeshRenderer>(true));
        Assert.Contains(rims, r => r.sharedMaterial == CarAssets.w1Mat[car]);
        Assert.True(m.localBounds.size.Z > 3f && m.localBounds.size.X > 1.5f);
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Corner_parts_face_outwards_and_calipers_stay_behind_the_axle(int car)
    {
        var m = CarBuilder.Build(car);
        for (int c = 0; c < 4; c++)
        {
            var pivot = m.wheelPivots[c].position;
            // The sign is +1 on the left and -1 on the right, so the product below is positive for
            // outboard on both sides. With a right-hand pivot at X = -0.8 and a cap at -0.9,
            // (-0.1) * -1 = 0.1 passes.
            float outward = MathF.Sign(pivot.X);
            foreach (var variant in m.parts[CarCatalog.Wheels])
            {
                // Passing true includes inactive objects; without it only the stock variant would
                // be found, and First would throw for the others.
                var cap = variant[c].GetComponentsInChildren<MeshRenderer>(true).First(r => r.name == "Cap");
                Assert.True((cap.bounds.center.X - pivot.X) * outward > 0.02f, $"wheel cap of corner {c} is not on the outboard face");
            }
            foreach (var variant in m.parts[CarCatalog.BrakeCalipers])
            {
                var box = Union(variant[c].GetComponentsInChildren<MeshRenderer>(true));
                // The car faces +Z, so behind the axle means a smaller Z.
                Assert.True(box.center.Z < pivot.Z - 0.03f, $"caliper of corner {c} is not behind the axle");
                Assert.True(box.max.Y > pivot.Y && box.min.Y < pivot.Y + m.wheelRadius, "caliper is not on the disc edge");
            }
        }
    }

    [Fact]
    public void Side_windows_show_no_decal_and_the_windscreen_shows_the_strip_at_the_top()
    {
        var m = CarBuilder.Build(0);
        var side = m.root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.name.StartsWith("SideWindows")).ToArray();
        var wind = m.root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.name == "Windscreen");
        Assert.Equal(2, side.Length);
        foreach (var decal in CarAssets.Decals)
        {
            // The side windows use the same decal texture as the windscreen, so their coordinates
            // must stay on its clear area or the strip would appear on them.
            foreach (var uv in side.SelectMany(r => r.mesh!.uv)) Assert.True(decal.GetPixelBilinear(uv.X, uv.Y).a < 0.02f, decal.name);
            Assert.True(decal.GetPixelBilinear(0.5f, 0.05f).a > 0.3f, decal.name + " has no strip at the top");
        }
        var v = wind.mesh!.uv.Select(p => p.Y).ToArray();
        // V runs downwards, from near 0 at the roof to near 1 at the bonnet, which is why the
        // strip was sampled at V = 0.05 above.
        Assert.True(v.Min() < 0.05f && v.Max() > 0.9f, "windscreen coordinates do not span the glass from roof to bonnet");
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Livery_coordinates_put_each_side_in_its_half_with_the_front_outwards(int car)
    {
        var shell = CarGeometry.For(car).body.pieces.Single(p => p.name == "Shell").mesh;
        var s = CarGeometry.For(car).shape;
        for (int i = 0; i < shell.vertices.Length; i++)
        {
            var p = shell.vertices[i]; var uv = shell.uv[i];
            Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f);
            // Vertices near the centre line may belong to either half, so they are left out.
            if (MathF.Abs(p.X) < 0.2f) continue;
            // The right side of the car (negative X) takes the half with V below 0.5, the left
            // side the other.
            Assert.Equal(p.X < 0, uv.Y < 0.5f);
            // the nose is at the right edge of the right half and the left edge of the left half
            if (p.Z > s.FrontZ - 0.05f) Assert.True(p.X < 0 ? uv.X > 0.95f : uv.X < 0.05f);
        }
    }

    [Fact]
    public void Template_instances_are_whole_cars_that_know_their_model()
    {
        var template = CarBuilder.Template(1);
        var a = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template);
        var ma = CarModelHandle.Of(a)!;
        Assert.NotNull(ma);
        Assert.Same(a, ma.root);
        Assert.Equal(1, ma.index);
        Assert.NotSame(ma, CarModelHandle.Of(b));
        // World X less local X leaves the offset the copy was placed at: a pivot at local 0.8
        // stands at 10.8. The handle must therefore point at the copy's own transforms, not the
        // template's.
        Assert.Equal(10f, ma.wheelPivots[0].position.X - ma.wheelLocal(0).X, 3);
        // The lookup also works from an object deep inside the car, here a stock wheel.
        Assert.Same(ma, CarModelHandle.Of(ma.parts[CarCatalog.Wheels][0][0]));
    }

    [Fact]
    public void Bad_indices_are_reported_and_do_not_throw()
    {
        Log.Recent.Clear();
        var m = CarBuilder.Build(999);
        // An index outside the catalogue falls back to car 0, so callers still get a whole model.
        Assert.Equal(0, m.index);
        m.ShowPart(CarCatalog.Spoiler, 42);
        // An unknown variant leaves the current choice alone; hiding the old part first would
        // leave the car with none.
        Assert.True(m.parts[CarCatalog.Spoiler][0][0].activeSelf);
        Assert.Contains(Log.Recent, l => l.Contains("car index 999"));
        Assert.Contains(Log.Recent, l => l.Contains("variant 42"));
    }

    /// <summary>
    /// Starts from null rather than an empty box, because a default Bounds sits at the origin and
    /// would stretch the result to there. Bounds is a struct, so the grown copy has to be stored
    /// back. With no renderers the result is the default box.
    /// </summary>
    static Bounds Union(IEnumerable<MeshRenderer> rs)
    {
        Bounds? b = null;
        foreach (var r in rs) { var rb = r.bounds; if (b == null) b = rb; else { var u = b.Value; u.Encapsulate(rb); b = u; } }
        return b ?? default;
    }

    [Theory]
    [MemberData(nameof(CarIndices))]
    public void Car_meshes_are_valid_shared_and_within_budget(int car)
    {
        var g = CarGeometry.For(car);
        foreach (var mesh in g.AllMeshes())
        {
            // Fewer than 65536 vertices keeps each index within 16 bits.
            Assert.True(mesh.vertices.Length > 0 && mesh.vertices.Length < 65536, mesh.name);
            Assert.Equal(0, mesh.triangles.Length % 3);
            Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertices.Length - 1));
            Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
            Assert.All(mesh.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            Assert.All(mesh.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        }
        Assert.InRange(g.TriangleCount, 1, 40000);

        var a = CarBuilder.Build(car);
        var b = CarBuilder.Build(car);
        Mesh? MeshOf(GameObject go) => go.GetComponentInChildren<MeshRenderer>(true)?.mesh;
        // Same compares references: two builds of a car must reuse one mesh, not hold equal
        // copies.
        Assert.Same(MeshOf(a.body), MeshOf(b.body));
        var wheels = a.parts[CarCatalog.Wheels][0];
        // Two corners also share one wheel mesh, so their placement has to come from the
        // transforms.
        Assert.Same(MeshOf(wheels[0]), MeshOf(wheels[3]));
    }
}

public class CarTextureTests
{
    /// <summary>
    /// The asset arrays are static and outlive a test, so the defaults are put back before their
    /// contents are checked.
    /// </summary>
    public CarTextureTests() { Runtime.Reset(); CarAssets.RestoreDefaults(); }

    [Fact]
    public void Texture_catalogues_have_their_sizes_and_CompleteAlpha_is_clear()
    {
        Assert.True(CarAssets.Liveries.Length >= 8);
        Assert.True(CarAssets.Plates.Length >= 4);
        Assert.True(CarAssets.Decals.Length >= 6);
        Assert.Equal(10, CarAssets.CategoryPictures.Length);
        Assert.All(CarAssets.CategoryPictures, t => { Assert.Equal(128, t.width); Assert.Equal(128, t.height); });

        var alpha = CarAssets.CompleteAlpha.Pixels;
        // Pixels are four bytes each with alpha last, so starting at 3 and stepping by 4 reads
        // only the alpha.
        for (int i = 3; i < alpha.Length; i += 4) Assert.Equal(0, alpha[i]);

        // Livery 0 is plain white so the paint colour shows unchanged.
        var plain = CarAssets.Liveries[0];
        for (int y = 0; y < plain.height; y += 7) for (int x = 0; x < plain.width; x += 7) Assert.Equal(Color.white, plain.GetPixel(x, y));
    }

    [Fact]
    public void Every_car_has_its_own_shared_materials()
    {
        int n = CarCatalog.Cars.Count;
        Assert.Equal(n, CarAssets.Mat.Length);
        Assert.Equal(n, CarAssets.GMat.Length);
        Assert.Equal(n, CarAssets.w1Mat.Length);
        Assert.Equal(n, CarAssets.Nmat.Length);
        // All four arrays are pooled before counting, so no material may serve two cars or two
        // roles: six cars need 24 different ones.
        Assert.Equal(n * 4, CarAssets.Mat.Concat(CarAssets.GMat).Concat(CarAssets.w1Mat).Concat(CarAssets.Nmat).Distinct().Count());
        Assert.All(CarAssets.GMat, g => { Assert.True(g.renderQueue >= 3000); Assert.Equal(0.5f, g.color.a, 3); Assert.Same(CarAssets.CompleteAlpha, g.GetTexture("_DecalsLayer")); });
        Assert.All(CarAssets.Nmat, g => { Assert.NotNull(g.GetTexture("_ShadowTex")); Assert.NotNull(g.GetTexture("_FalloffTex")); });
        Assert.NotNull(CarAssets.PlateMaterial.mainTexture);
        var before = CarAssets.Mat[0];
        CarAssets.EnsureLoaded();
        // A second call must keep the existing materials, since built cars refer to these very
        // objects and would lose touch with the arrays if they were replaced.
        Assert.Same(before, CarAssets.Mat[0]);
    }
}
