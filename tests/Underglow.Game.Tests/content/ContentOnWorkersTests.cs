/*
 * Checks that content made ahead of time, on worker threads or through the Prepare calls, equals
 * what is made on the spot. Two helpers do the comparing: SamePicture goes through a texture's
 * settings and pixels, and Fingerprint turns a whole car geometry into one string. The tests on
 * texture jobs, meshes and Prefetch call the makers directly. Those on the paint shop and the
 * other shops call Prepare first, then open a GarageRig and look at what the screen really holds.
 * Assert.Same is used where one shared object must be handed out, and content equality where two
 * separately made objects must agree.
 */
using System.Numerics;
using System.Text;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Garage;

namespace Underglow.Game.Tests.Content;

/// <summary>
/// Start-up paints the car textures and makes the car meshes on worker threads while the window opens. What they
/// make must be what the main thread would have made, and must be in place when a screen shows it.
/// </summary>
public class ContentOnWorkersTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test here starts from a
    /// reset Runtime.
    /// </summary>
    public ContentOnWorkersTests() { Runtime.Reset(); }

    static void SamePictures(Texture2D[] expected, Texture2D[] actual)
    {
        // The lengths are compared first, so the loop can index both arrays and a missing or extra
        // picture fails here.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) SamePicture(expected[i], actual[i]);
    }

    static void SamePicture(Texture2D expected, Texture2D actual)
    {
        Assert.Equal(expected.name, actual.name);
        Assert.Equal((expected.width, expected.height, expected.wrapMode, expected.filterMode), (actual.width, actual.height, actual.wrapMode, actual.filterMode));
        // Pixels are compared byte for byte with no tolerance, so a painter whose result depends
        // on thread or timing fails even when the difference can't be seen.
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), $"{expected.name}: pixels differ");
    }

    [Fact]
    public void Textures_painted_on_worker_threads_have_the_pixels_of_those_painted_on_the_main_thread()
    {
        var here = CarTextureJobs.MadeHere();
        var workers = new CarTextureJobs();
        SamePictures(here.Liveries(), workers.Liveries());
        SamePictures(here.Plates(), workers.Plates());
        SamePictures(here.Decals(), workers.Decals());
        SamePictures(here.CategoryPictures(), workers.CategoryPictures());
        SamePicture(here.CompleteAlpha(), workers.CompleteAlpha());
        SamePicture(here.NeonPattern(), workers.NeonPattern());
        SamePicture(here.NeonFalloff(), workers.NeonFalloff());
    }

    /// <summary>Every mesh and placement of a car's geometry, in a fixed order, as text that compares exactly.</summary>
    static string Fingerprint(CarGeometry g)
    {
        // Floats are written in their shortest form that reads back to the same value, so two
        // numbers that differ in the last bit give different text. The order of the appends is
        // part of the result; a new geometry field is only compared once it is added here.
        var s = new StringBuilder();
        void Mesh(Mesh m)
        {
            s.Append(m.name).Append(':');
            foreach (var v in m.vertices) s.Append(v.X).Append(',').Append(v.Y).Append(',').Append(v.Z).Append(' ');
            foreach (var n in m.normals) s.Append(n.X).Append(',').Append(n.Y).Append(',').Append(n.Z).Append(' ');
            foreach (var t in m.uv) s.Append(t.X).Append(',').Append(t.Y).Append(' ');
            foreach (var c in m.colors) s.Append(c).Append(' ');
            s.AppendJoin(',', m.triangles).Append('\n');
        }
        void Pieces(IEnumerable<Piece> pieces)
        {
            // The placement goes in along with the mesh, so a right mesh at a wrong position,
            // rotation or slot still changes the text.
            foreach (var p in pieces) { s.Append(p.name).Append(p.slot).Append(p.position).Append(p.rotation).Append(p.tag); Mesh(p.mesh); }
        }
        void Design(PartDesign d) { s.Append(d.name).Append(d.position); Pieces(d.pieces); }
        Design(g.body); Design(g.interior);
        Pieces(g.glass); Pieces(g.headLights); Pieces(g.tailLights);
        Mesh(g.plateMesh); Mesh(g.fanMesh); Mesh(g.discMesh);
        foreach (var list in g.parts) foreach (var d in list) Design(d);
        foreach (var d in g.leftCalipers) Design(d);
        s.AppendJoin(' ', g.wheelCentres).Append(g.bounds.center).Append(g.bounds.size).Append(g.wheelRadius)
            .Append(g.steeringPivot).Append(g.plateFront).Append(g.plateRear).Append(g.exhaust).Append(g.engineBay).AppendJoin(' ', g.fanPositions);
        return s.ToString();
    }

    [Fact]
    public async Task Car_meshes_made_on_worker_threads_all_at_once_match_those_made_on_the_main_thread()
    {
        int cars = CarCatalog.Cars.Count;
        // ToArray starts all the tasks now. Left lazy, the query would start each task only when
        // it was reached, and the cars would no longer be made at the same time.
        var onWorkers = Enumerable.Range(0, cars).Select(i => Task.Run(() => CarGeometryBuilder.Make(i))).ToArray();
        for (int i = 0; i < cars; i++)
            Assert.Equal(Fingerprint(CarGeometryBuilder.Make(i)), Fingerprint(await onWorkers[i]));
    }

    [Fact]
    public void A_prepared_car_is_made_once_and_every_caller_gets_that_one()
    {
        int cars = CarCatalog.Cars.Count;
        for (int i = 0; i < cars; i++) CarGeometry.Prepare(i);
        var seen = new CarGeometry[cars, 8];
        // Eight callers per car ask in parallel. The car is k / 8 and the caller k % 8, so k = 19
        // is caller 3 of car 2, and each result has a cell of its own that no other thread writes.
        Parallel.For(0, cars * 8, k => seen[k / 8, k % 8] = CarGeometry.For(k / 8));
        for (int i = 0; i < cars; i++)
        {
            for (int k = 0; k < 8; k++) Assert.Same(CarGeometry.For(i), seen[i, k]);
            Assert.Equal(i, CarGeometry.For(i).index);
            // Sharing one object isn't enough, as it could be one wrong object; its content is
            // checked against a car made directly.
            Assert.Equal(Fingerprint(CarGeometryBuilder.Make(i)), Fingerprint(CarGeometry.For(i)));
        }
        // Out of range: nothing is started, and asking falls back to the first car as before.
        CarGeometry.Prepare(-1);
        CarGeometry.Prepare(cars);
        Assert.Same(CarGeometry.For(0), CarGeometry.For(cars));
    }

    [Fact]
    public void The_paint_shop_shows_every_catalogue_livery_as_a_thumbnail_of_its_real_picture()
    {
        CarAssets.Prepare();
        var g = GarageRig.Open();
        g.Click("Canvas/TopBar/Paint");
        for (int k = 0; k < CarTextures.LiveryNames.Length; k++)
        {
            string path = "Canvas/Paint/Body/Livery" + k;
            Assert.True(GarageRig.Shown(path), $"{path} is not shown");
            var image = GameObject.Find(path)!.GetComponent<Image>()!;
            var shown = image.sprite!.texture;
            // Two checks are needed: the thumbnail is the shared livery object, not a copy, and
            // that object has the pixels of a livery painted afresh.
            Assert.Same(CarAssets.Liveries[k], shown);
            SamePicture(CarTextures.Livery(k), shown);
            // Choosing it paints the car with that same picture.
            g.Click(path);
            Assert.Same(shown, CarAssets.Mat[g.Selector.CarSelected].GetTexture("_MainTex"));
        }
    }

    [Fact]
    public async Task A_value_made_ahead_is_handed_over_once_and_later_asks_make_their_own()
    {
        int made = 0;
        // The factory returns its own call count, so the value taken also tells which call made
        // it.
        var slot = new Prefetch<int>(() => Interlocked.Increment(ref made));
        Assert.Equal(1, slot.Take());               // nothing started: made on the spot
        slot.Start();
        slot.Start();                               // already under way: not made twice
        // The count rises inside the factory, so reaching 2 shows that the started call has run
        // without Take having asked for it. The wait ends after ten seconds at the latest.
        await Task.Run(() => SpinWait.SpinUntil(() => Volatile.Read(ref made) == 2, 10_000));
        Assert.Equal(2, slot.Take());
        // The value made ahead was used up by the Take before, so this one runs the factory a
        // third time.
        Assert.Equal(3, slot.Take());
        Assert.Equal(3, made);
    }

    [Fact]
    public void The_shops_pictures_and_the_decal_painters_canvas_made_ahead_are_what_the_shops_would_make()
    {
        // Both Prepare calls come before the garage opens, so that the shops find their content
        // already started.
        GarageShops.Prepare();
        GarageSounds.Prepare();
        var g = GarageRig.Open();
        var painter = g.Catalogue.GetComponent<TexturePainter>()!;
        var fresh = new DecalCanvas(1024);
        Assert.Equal(fresh.Size, painter.canvasTexture.Size);
        // The canvas is compared with a new one of the same size, which shows that preparing it
        // left no paint on it.
        Assert.True(fresh.Texture.Pixels.AsSpan().SequenceEqual(painter.canvasTexture.Texture.Pixels), "the painter's canvas does not start as a fresh one");

        var shown = g.Catalogue.GetComponent<PerformanceTuning>()!.CategoryImage.Select(s => s.texture).ToArray();
        SamePictures(CarTextures.PerformancePictures(), shown);

        var sounds = GarageSounds.Get();
        Assert.Equal(GameSounds.Pcm(GameSound.Click).Frames, sounds.Click.samples);
        Assert.True(sounds.Click.samples > 0);
    }
}

