using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.World;

/// <summary>
/// The Coast's far scenery in coarse stand-ins: each detailed mesh and its stand-ins are drawn in turn as the camera
/// draws away (never both, never neither), the coarse ground meets every neighbour along the very same edge and
/// stays near the ground inside, and the ground the car drives on is the detailed grid still.
/// </summary>
public class CoastDetailTests
{
    /// <summary>Every chain of renderers that stand in for one another: a terrain tile and its coarser levels, a plant square and its far half.</summary>
    static List<List<MeshRenderer>> Chains()
    {
        var all = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.mesh != null).ToList();
        var chains = new List<List<MeshRenderer>>();
        foreach (var tile in all.Where(r => r.gameObject.Path.StartsWith("Coast/Terrain/", StringComparison.Ordinal) && r.cullNearDistance == 0f))
            chains.Add(new[] { tile }.Concat(tile.transform.GetComponentsInChildren<MeshRenderer>().Where(r => r != tile).OrderBy(r => r.cullNearDistance)).ToList());
        foreach (var far in all.Where(r => r.gameObject.Path.StartsWith("Coast/Trees/", StringComparison.Ordinal) && r.cullNearDistance > 0f))
            chains.Add(new List<MeshRenderer> { all.Single(r => r.gameObject.Path == far.gameObject.Path[..^"Far".Length]), far });
        return chains;
    }

    static Bounds WorldBounds(MeshRenderer r) => r.mesh!.bounds.Transformed(r.transform.localToWorldMatrix);

    /// <summary>Distances as shares of each switch distance (the first switch, or the last), and a few directions away from the box.</summary>
    public static TheoryData<string, float> Distances => new()
    {
        { "first", 0f }, { "first", 0.5f }, { "first", 0.999f }, { "first", 1f }, { "first", 1.001f },
        { "last", 0.999f }, { "last", 1f }, { "last", 1.001f }, { "last", 3f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void EachPair_DrawsExactlyOneOfItsMeshes_AtEveryDistance(string which, float share)
    {
        DriveRig.Open("Coast");
        var chains = Chains();
        Assert.Contains(chains, c => c.Count > 1 && c[0].gameObject.Path.StartsWith("Coast/Terrain/", StringComparison.Ordinal));
        Assert.Contains(chains, c => c.Count > 1 && c[0].gameObject.Path.StartsWith("Coast/Trees/", StringComparison.Ordinal));
        var directions = new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 1, 1)), Vector3.UnitY };
        foreach (var chain in chains.Where(c => c.Count > 1))
        {
            var box = WorldBounds(chain[0]);
            // the same box for every member, so the bands meet at one distance whichever way the camera looks
            Assert.All(chain, r => { Assert.Equal(box.min, WorldBounds(r).min); Assert.Equal(box.max, WorldBounds(r).max); });
            for (int i = 1; i < chain.Count; i++) Assert.Equal(chain[i - 1].cullDistance, chain[i].cullNearDistance);
            Assert.Equal(0f, chain[^1].cullDistance);
            float switchAt = which == "first" ? chain[1].cullNearDistance : chain[^1].cullNearDistance;
            foreach (var d in directions)
            {
                // a point at the wanted distance from the box: its nearest point pushed out along d
                var eye = Vector3.Clamp(box.center + d * 1e5f, box.min, box.max) + d * (switchAt * share);
                int drawn = chain.Count(r => !Renderer.OutsideDistanceBand(r.cullNearDistance, r.cullDistance, box.center, box.extents, eye));
                Assert.True(drawn == 1, $"{chain[0].gameObject.Path}: {drawn} drawn at {switchAt * share:0.0} m ({which} switch at {switchAt:0.0} m)");
            }
        }
    }

    [Fact]
    public void CoarseGround_MeetsItsNeighboursAlongTheSameEdges_StaysNearTheGround_AndTheCarDrivesTheDetailedGrid()
    {
        DriveRig.Open("Coast");
        var plan = CoastLayout.Plan;
        int n = CoastLayout.Cells + 1;
        float Ground(Vector3 v) => plan.Heights[(int)MathF.Round((v.Z + CoastLayout.Half) / CoastLayout.Cell) * n + (int)MathF.Round((v.X + CoastLayout.Half) / CoastLayout.Cell)];
        var terrain = Chains().Where(c => c[0].gameObject.Path.StartsWith("Coast/Terrain/", StringComparison.Ordinal)).ToList();
        Assert.Contains(terrain, c => c.Count > 2);
        foreach (var chain in terrain)
        {
            var detailed = chain[0].mesh!;
            var rim = OpenEdges(detailed);
            foreach (var far in chain.Skip(1).Select(r => r.mesh!))
            {
                Assert.True(far.triangles.Length < detailed.triangles.Length, $"{far.name} is no coarser than its tile");
                // the very same open edges as the detailed tile: every grid corner along the rim, no more, no fewer
                Assert.Equal(rim, OpenEdges(far));
                var used = far.triangles.Distinct().Select(i => far.vertices[i]).ToList();
                Assert.All(used, v => Assert.Equal(Ground(v), v.Y));
                // covers the tile's square once, every face up
                double area = 0;
                for (int t = 0; t < far.triangles.Length; t += 3)
                {
                    Vector3 a = far.vertices[far.triangles[t]], b = far.vertices[far.triangles[t + 1]], c = far.vertices[far.triangles[t + 2]];
                    float up = Vector3.Cross(b - a, c - a).Y;
                    Assert.True(up > 0, $"{far.name} has a face turned down");
                    area += up / 2;
                }
                var size = detailed.bounds.size;
                Assert.Equal(size.X * size.Z, area, 0.01);
                // inside, near the ground: a grid corner's height on the coarse faces strays no more than the switch allows
                float allowed = chain.First(r => r.mesh == far).cullNearDistance / DetailPairs.PixelsPerRadian * DetailPairs.PixelsStrayed + 1e-3f;
                foreach (var v in detailed.vertices)
                {
                    float? h = HeightOn(far, v.X, v.Z);
                    Assert.NotNull(h);
                    Assert.True(MathF.Abs(h!.Value - v.Y) <= allowed, $"{far.name} strays {MathF.Abs(h.Value - v.Y):0.00} m at ({v.X}, {v.Z}), allowed {allowed:0.00}");
                }
            }
        }
        // the colliders are the detailed grid: the car drives the same ground at every distance
        var solid = EngineObject.FindObjectsOfType<MeshCollider>().Where(c => c.gameObject.Path.StartsWith("Coast/Terrain/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(solid);
        foreach (var c in solid)
        {
            var m = c.sharedMesh!;
            Assert.All(m.triangles.Distinct().Select(i => m.vertices[i]), v => Assert.Equal(Ground(v), v.Y));
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                var a = m.vertices[m.triangles[t]]; var b = m.vertices[m.triangles[t + 1]];
                Assert.True(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) <= CoastLayout.Cell * 1.5f, "a collider face spans more than a grid cell");
            }
        }
    }

    /// <summary>Edges only one face uses, as pairs of places rounded to the centimetre.</summary>
    static HashSet<((int, int, int), (int, int, int))> OpenEdges(Mesh m)
    {
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));
        var uses = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = Key(m.vertices[m.triangles[t + k]]); var b = Key(m.vertices[m.triangles[t + (k + 1) % 3]]);
                var e = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                uses[e] = uses.GetValueOrDefault(e) + 1;
            }
        return uses.Where(kv => kv.Value == 1).Select(kv => kv.Key).ToHashSet();
    }

    /// <summary>The height of a mesh's face over (x, z), or null when none lies over it.</summary>
    static float? HeightOn(Mesh m, float x, float z)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(det) < 1e-9f) continue;
            float wb = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float wc = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            if (wb < -1e-4f || wc < -1e-4f || wb + wc > 1 + 1e-4f) continue;
            return a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
        }
        return null;
    }

    [Fact]
    public void CoarseTrees_HaveFewerFacets_FaceOut_KeepTheirColours_AndStrayNoMoreThanTheirPlantSquaresSwitchFor()
    {
        DriveRig.Open("Coast");
        for (int k = 0; k < WorldAssets.Trees.Length; k++)
        {
            var near = WorldAssets.Trees[k]; var far = WorldAssets.CoarseTrees[k];
            Assert.True(far.triangles.Length < near.triangles.Length, $"{far.name} is no coarser");
            Assert.Equal(far.vertexCount, far.colors.Length);
            var nearColours = near.colors.ToHashSet();
            Assert.All(far.triangles.Select(i => far.colors[i]), c => Assert.Contains(c, nearColours));
            for (int t = 0; t < far.triangles.Length; t += 3)
            {
                var a = far.vertices[far.triangles[t]]; var b = far.vertices[far.triangles[t + 1]]; var c = far.vertices[far.triangles[t + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), far.normals[far.triangles[t]]) > 0, $"{far.name} has a face wound against its normal");
            }
            Assert.Equal(DetailPairs.Stray(near, far), WorldAssets.CoarseTreeStray[k], 1e-4f);
        }
        // each far square switches where its roughest tree's stray is under the allowed pixels
        var plan = CoastLayout.Plan;
        foreach (var chain in Chains().Where(c => c[0].gameObject.Path.StartsWith("Coast/Trees/", StringComparison.Ordinal)))
        {
            // the square a tree's foot stands in, as the builder parts them (100 m squares from the south-west corner)
            string name = chain[0].gameObject.name;
            float worst = plan.Trees.Where(t => name == $"Plants{(int)MathF.Floor((t.position.Z + CoastLayout.Half) / 100f)}_{(int)MathF.Floor((t.position.X + CoastLayout.Half) / 100f)}")
                .Max(t => WorldAssets.CoarseTreeStray[t.kind] * t.scale);
            Assert.True(chain[1].cullNearDistance >= DetailPairs.SwitchDistance(worst) - 1e-3f, $"{chain[1].gameObject.Path} switches at {chain[1].cullNearDistance:0} m, its trees need {DetailPairs.SwitchDistance(worst):0} m");
        }
    }

    /// <summary>Small shapes whose stray from one another is known by hand.</summary>
    public static TheoryData<string, float> StrayCases => new()
    {
        { "same", 0f },
        { "lifted 0.25", 0.25f },
        { "one corner raised 0.5", 0.5f },
        { "shrunk to a quarter of its area", 0.70711f },
    };

    [Theory]
    [MemberData(nameof(StrayCases))]
    public void Stray_IsTheFarthestEitherShapeLiesFromTheOther(string change, float expected)
    {
        static Mesh Square(float lift, float raise, float size)
        {
            var v = new[] { new Vector3(0, lift, 0), new Vector3(size, lift, 0), new Vector3(size, lift + raise, size), new Vector3(0, lift, size) };
            return new Mesh { name = "square", vertices = v, triangles = new[] { 0, 2, 1, 0, 3, 2 } }.Finish();
        }
        var a = Square(0, 0, 1);
        var b = change switch
        {
            "same" => Square(0, 0, 1),
            "lifted 0.25" => Square(0.25f, 0, 1),
            "one corner raised 0.5" => Square(0, 0.5f, 1),
            _ => Square(0, 0, 0.5f), // the far corner is half a diagonal from the small square
        };
        Assert.Equal(expected, DetailPairs.Stray(a, b), 1e-4f);
        Assert.Equal(DetailPairs.Stray(a, b), DetailPairs.Stray(b, a), 1e-6f);
    }
}
