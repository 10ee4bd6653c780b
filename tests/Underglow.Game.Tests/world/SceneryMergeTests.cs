using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.World;

/// <summary>
/// Still scenery merged across materials into world-space meshes per patch of ground and distance band: every piece
/// must still be drawn exactly where and when it was (one band of a patch at any distance, so one half of each detail
/// pair), and a piece that moves, hides, dies or changes its look must leave the merged meshes and draw itself.
/// </summary>
public class SceneryMergeTests
{
    public sealed class Fixture
    {
        public readonly Transform root = new GameObject("Street").transform;
        public readonly List<MeshRenderer> pieces = new();
        public MergedScenery merged = null!;
        public readonly Material red = Plain(new Color(0.8f, 0.1f, 0.1f), 0.8f), grey = Plain(new Color(0.4f, 0.4f, 0.4f), 0.1f);

        public static Material Plain(Color c, float gloss)
        {
            var m = new Material("Standard") { color = c };
            m.SetFloat("_Glossiness", gloss);
            return m;
        }

        public MeshRenderer Add(string name, Vector3 at, Material m, float near = 0f, float far = 0f)
        {
            var go = new GameObject(name, root);
            go.transform.localPosition = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Shapes.Box(new Vector3(1, 2, 1));
            r.sharedMaterial = m;
            r.cullNearDistance = near;
            r.cullDistance = far;
            pieces.Add(r);
            return r;
        }

        public Fixture()
        {
            Runtime.Reset(new HeadlessHost());
            Add("Kiosk", new Vector3(0, 1, 0), red);
            Add("Bin", new Vector3(3, 0.5f, 1), grey);
            Add("PostNear", new Vector3(-3, 1, 2), grey, far: 40f);
            Add("PostFar", new Vector3(-3, 1, 2), grey, near: 40f, far: 200f);
            merged = SceneryMerge.Merge(new[] { root })!;
            Runtime.Current.RunFrame(1f / 60f);
        }

        /// <summary>Triangles the merged meshes draw from the eye, and how many merged meshes of each program draw them.</summary>
        public (int triangles, int meshes) DrawnFrom(Vector3 eye)
        {
            int tris = 0, meshes = 0;
            foreach (var r in merged.Renderers)
            {
                var b = r.bounds;
                if (Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, b.center, b.extents, eye)) continue;
                tris += r.mesh!.triangles.Length / 3;
                meshes++;
            }
            return (tris, meshes);
        }
    }

    [Fact]
    public void Every_piece_is_drawn_by_the_merged_meshes_in_its_own_bands_and_nowhere_else()
    {
        var f = new Fixture();
        Assert.All(f.pieces, p => Assert.NotNull(p.drawnBy));
        int box = Shapes.Box(Vector3.One).triangles.Length / 3;
        // The cell's box holds all four pieces; distances are from it (the pair switches together).
        var lo = f.merged.Renderers.Select(r => r.bounds.min).Aggregate(Vector3.Min);
        foreach (var (d, pieces) in new[] { (1f, 3), (39.9f, 3), (40f, 3), (40.1f, 3), (120f, 3), (199.9f, 3), (200.1f, 2), (900f, 2) })
        {
            var eye = lo - new Vector3(d, 0, 0);
            var (tris, meshes) = f.DrawnFrom(eye);
            Assert.Equal(pieces * box, tris);
            // one glossy mesh (the kiosk) and one rough one (the rest) at most: one band of each at any distance
            Assert.True(meshes <= 2, $"{meshes} merged meshes drawn at {d} m");
        }
    }

    public static TheoryData<string, Action<MeshRenderer, Fixture>> Changes => new()
    {
        { "moved", (r, _) => r.transform.localPosition += new Vector3(0, 0, 0.5f) },
        { "parent moved", (r, f) => f.root.localPosition += Vector3.UnitX },
        { "hidden", (r, _) => r.gameObject.SetActive(false) },
        { "renderer off", (r, _) => r.enabled = false },
        { "destroyed", (r, _) => EngineObject.Destroy(r.gameObject) },
        { "other material", (r, f) => r.sharedMaterials[0] = f.red },
        { "mesh changed", (r, _) => r.mesh!.MarkChanged() },
        { "given a picture", (r, f) => f.grey.mainTexture = new Texture2D(2, 2) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_piece_that_changes_leaves_the_merged_meshes_and_draws_itself(string change, Action<MeshRenderer, Fixture> act)
    {
        var f = new Fixture();
        var bin = f.pieces[1];
        var eye = new Vector3(3, 1, -10);
        int before = f.DrawnFrom(eye).triangles;
        act(bin, f);
        Runtime.Current.RunFrame(1f / 60f);
        Runtime.Current.RunFrame(1f / 60f);
        Assert.True(bin.drawnBy == null, $"{change}: still marked as drawn by a merged mesh");
        int box = Shapes.Box(Vector3.One).triangles.Length / 3;
        int after = f.DrawnFrom(eye).triangles;
        Assert.True(after <= before - box, $"{change}: the merged meshes draw {after} triangles, {before} before");
        if (change != "parent moved") Assert.NotNull(f.pieces[0].drawnBy);
    }

    [Fact]
    public void A_change_of_colour_or_glow_stays_merged_and_a_moving_body_is_never_merged()
    {
        var f = new Fixture();
        f.red.SetColor("_EmissionColor", new Color(1, 0.2f, 0.2f));
        f.red.color = new Color(0.9f, 0.2f, 0.2f);
        Runtime.Current.RunFrame(1f / 60f);
        Assert.NotNull(f.pieces[0].drawnBy);

        var crate = new GameObject("Crate", f.root);
        crate.AddComponent<Rigidbody>();
        var r = new GameObject("Box", crate.transform).AddComponent<MeshRenderer>();
        r.mesh = Shapes.Box(Vector3.One);
        r.sharedMaterial = f.grey;
        Assert.False(SceneryMerge.Mergeable(r));
    }

    public static TheoryData<(float, float)[], (float, float)[]> BandCases => new()
    {
        // pieces (near, far) -> bands
        { new[] { (0f, 0f) }, new[] { (0f, 0f) } },
        { new[] { (0f, 50f), (50f, 180f) }, new[] { (0f, 50f), (50f, 180f), (180f, 0f) } },
        { new[] { (0f, 50f), (50f, 0f), (0f, 100f), (100f, 320f) }, new[] { (0f, 50f), (50f, 100f), (100f, 320f), (320f, 0f) } },
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void Bands_split_at_every_cull_distance_and_each_covers_exactly_the_pieces_drawn_all_through_it((float, float)[] pieces, (float, float)[] bands)
    {
        var got = SceneryMerge.Bands(pieces);
        Assert.Equal(bands, got.ToArray());
        // at any distance inside a band, a piece is drawn exactly when the band covers it
        foreach (var band in got)
        {
            float d = band.far > 0f ? (band.near + band.far) / 2f : band.near + 1000f;
            foreach (var p in pieces)
            {
                bool drawn = d > p.Item1 && (p.Item2 <= 0f || d <= p.Item2);
                Assert.Equal(drawn, SceneryMerge.Covers(p, band));
            }
        }
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void In_the_driving_scenes_merging_keeps_colliders_and_draws_every_merged_piece_once(string scene)
    {
        DriveRig.Open(scene);
        var merged = EngineObject.FindObjectsOfType<MergedScenery>().Single();
        Assert.True(merged.PieceCount > 50, $"{merged.PieceCount} pieces merged");
        // the merged meshes are drawings only: no collider of theirs, and every piece's own colliders stay where they were
        Assert.Empty(merged.gameObject.GetComponentsInChildren<Collider>(true));
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.drawnBy != null))
        {
            Assert.True(r.drawnBy!.gameObject.IsAlive && r.drawnBy.transform.IsChildOf(merged.transform), r.gameObject.Path);
            Assert.NotEqual(ShadowCastingMode.ShadowsOnly, r.shadowCastingMode);
        }
        Assert.All(merged.Renderers, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));
    }
}
