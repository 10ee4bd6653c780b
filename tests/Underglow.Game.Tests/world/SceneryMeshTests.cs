/*
 * Builds small shapes and opens the City and Coast scenes, then checks their meshes and colliders
 * against the layout plans. Inverted is the shared winding check, run on loose shapes from Shape
 * and on the merged trees, rocks and terrain. A scene test calls DriveRig.Open first, because the
 * searches read live objects; Drawn then picks renderers by path and filter, and Triangles,
 * Covered or the raw vertices are compared with the plan. Merged props no longer exist as separate
 * renderers, so totals of triangles stand in for counts of props.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.World;

/// <summary>
/// The driving scenes' scenery is drawn from few, merged meshes: every face must still face the way its normals
/// say (or back-face culling hides it), every merged prop must still be drawn and still collide where it stands.
/// </summary>
public class SceneryMeshTests
{
    /// <summary>Triangles whose winding disagrees with the normals at their corners (they would be culled from the front).</summary>
    static int Inverted(Mesh m, Matrix4x4? model = null)
    {
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        int bad = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. Corners (0,0,0),
            // (0,0,1), (1,0,0) give (0,1,0), so that order faces up.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A sliver has no dependable direction, so it is skipped. The cross product is twice
            // the area long, so the limit is an area of about 5e-8.
            if (face.LengthSquared() < 1e-14f) continue;
            // One disagreeing corner condemns the triangle, and the break keeps it from being
            // counted again for the others. A normal at right angles to the face, with a dot of 0,
            // counts as wrong too.
            for (int k = 0; k < 3; k++)
                if (Vector3.Dot(face, n[t[i + k]]) <= 0f) { bad++; break; }
        }
        return bad;
    }

    public static TheoryData<string> Shapes => new() { "column", "upside-down column", "disc up", "disc down", "bar", "turned box", "rim", "cone", "lamp" };

    static Geo Shape(string name)
    {
        var g = new Geo();
        // Lies along neither axis, so a shape that is wound correctly only for axis-aligned
        // directions is caught.
        var diagonal = Vector3.Normalize(new Vector3(0.6f, 0, -0.8f));
        switch (name)
        {
            case "column": g.Column(new Vector3(1, 0, 2), 0.3f, 4f, 7); break;
            // The negative height runs the column down from y = 4, which would turn its sides
            // inside out unless the winding is flipped to match.
            case "upside-down column": g.Column(new Vector3(1, 4, 2), 0.3f, -4f, 7, capTop: false); break;
            case "disc up": g.Disc(new Vector3(0, 1, 0), 2f, 9, Vector3.UnitY); break;
            case "disc down": g.Disc(new Vector3(0, 1, 0), 2f, 9, -Vector3.UnitY); break;
            case "bar": g.Bar(new Vector3(0, 6, 0), new Vector3(0, 6, 0) + diagonal * 2f, 0.1f, 0.12f, 1f); break;
            case "turned box": g.TurnedBox(new Vector3(3, 1, 3), diagonal, new Vector3(0.7f, 0.2f, 0.5f), 1f); break;
            case "rim": g.Rim(-5, -3, 6, 4, 20f, 0.9f, 0.35f, 2f); break;
            case "cone": g.Cone(Vector3.Zero, 2.6f, 3.4f, 9); break;
            // Metal and glass go into the same Geo here, so a single mesh check covers both parts
            // of the lamp.
            case "lamp": StreetLampModel.Add(g, g, new Vector3(4, 0.15f, -2), diagonal, 0.08f, 6.4f, plinth: true); break;
        }
        return g;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceOfAShape_IsWoundTheWayItsNormalsFace(string shape)
    {
        var mesh = Shape(shape).ToMesh(shape);
        // A name that Shape's switch doesn't know gives an empty Geo, which has no inverted faces
        // and would pass the next check for nothing.
        Assert.True(mesh.triangles.Length > 0);
        Assert.Equal(0, Inverted(mesh));
        // Inverted looks only at the sign of the dot product, so the unit length of the normals
        // needs its own check.
        Assert.All(mesh.normals, nn => Assert.InRange(nn.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void AColumnsSmoothSide_HasNormalsPointingAwayFromItsAxis()
    {
        var g = new Geo();
        var foot = new Vector3(3, 0, -1);
        // The cap is left out because its normals point along the axis and would fail the radial
        // test below.
        g.Column(foot, 0.5f, 2f, 6, capTop: false);
        var m = g.ToMesh("c");
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var radial = m.vertices[i] - foot;
            radial.Y = 0;
            // The limit of 0.99 allows about 8 degrees. Flat shading on six sides would put the
            // corner normals 30 degrees off, a dot of about 0.87, and fail.
            Assert.True(Vector3.Dot(Vector3.Normalize(radial), m.normals[i]) > 0.99f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void ALampsArmAndHead_FollowTheArmInAnyHeading(float yaw)
    {
        // An arm built as a level box from the pole's top to the head is a flat plate for a diagonal road.
        var arm = WorldBuild.Heading(yaw);
        var metal = new Geo();
        var glass = new Geo();
        var foot = new Vector3(10, 0, 5);
        StreetLampModel.Add(metal, glass, foot, arm, 0.1f, 6.6f, plinth: false);
        var head = foot + arm * StreetLampModel.Reach;
        foreach (var p in metal.ToMesh("m").vertices.Concat(glass.ToMesh("g").vertices))
        {
            // Horizontal distance to the segment from the pole to the head: within the head's half-diagonal.
            var q = new Vector2(p.X, p.Z); Vector2 a = new(foot.X, foot.Z), b = new(head.X, head.Z);
            // Projects the vertex onto the line from pole to head, with s = 0 at the pole and 1 at
            // the head. The clamp makes points behind the pole or past the head measure to the
            // nearer end instead of to the endless line.
            float s = Math.Clamp(Vector2.Dot(q - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            Assert.True(Vector2.Distance(q, a + (b - a) * s) <= 0.5f, $"vertex {p} strays from the arm at {yaw}°");
        }
    }

    /// <summary>
    /// The slash after the root keeps a sibling whose name merely begins the same way from
    /// matching. Renderers without a mesh are dropped here, which is what lets the callers use
    /// r.mesh! freely.
    /// </summary>
    static MeshRenderer[] Drawn(string root, Func<MeshRenderer, bool> which) =>
        EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.gameObject.Path.StartsWith(root + "/", StringComparison.Ordinal) && r.mesh != null && which(r)).ToArray();

    static int Triangles(IEnumerable<MeshRenderer> rs) => rs.Sum(r => r.mesh!.triangles.Length / 3);

    /// <summary>
    /// Builds one lamp and throws its metal away, so the figure follows the model if its glass
    /// changes. The caller's division needs each lamp to have the same number of glass triangles,
    /// whatever its height or radius.
    /// </summary>
    static int GlassTrianglesPerLamp()
    {
        var glass = new Geo();
        StreetLampModel.Add(new Geo(), glass, Vector3.Zero, Vector3.UnitX, 0.1f, 6f, plinth: true);
        return glass.TriangleCount;
    }

    [Theory]
    [InlineData("City", "City")]
    [InlineData("Coast", "World")]
    public void EveryDrawnLamp_StillHasItsCollider_AndFarLampsAreLeftOutOnlyFromDrawing(string scene, string lampRoot)
    {
        DriveRig.Open(scene);
        var glass = Drawn(lampRoot, r => r.sharedMaterial == WorldAssets.LampGlow && r.gameObject.name.EndsWith("LampGlow", StringComparison.Ordinal));
        Assert.NotEmpty(glass);
        // Turns merged glass back into a number of lamps: if one lamp had 12 glass triangles, 120
        // drawn would mean ten. The division rounds down, so a lamp with some of its glass missing
        // lowers the count and no longer matches the colliders.
        int lamps = Triangles(glass) / GlassTrianglesPerLamp();
        var colliders = EngineObject.FindObjectsOfType<BoxCollider>().Where(c => c.gameObject.name == "Lamp").ToList();
        Assert.Equal(lamps, colliders.Count);
        if (scene == "City")
        {
            Assert.All(Drawn("City", r => r.sharedMaterial == WorldAssets.Metal && r.gameObject.name.StartsWith("Lamps")), r => Assert.True(r.cullDistance > 0f));
            // Checks positions as well as the count, since the right number of colliders could
            // still stand in the wrong places. Heights are zeroed on both sides, so only the place
            // on the ground matters.
            foreach (var (foot, _) in CityLayout.Plan.Lamps)
                Assert.Contains(colliders, c => Vector3.Distance(c.transform.position with { Y = 0 }, foot with { Y = 0 }) < 0.01f);
        }
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void MergedTreesAndRocks_DrawEveryOne_FacingOut_AndEachStillCollidesWhereItStands(string scene)
    {
        DriveRig.Open(scene);
        // The expected props come from the plan, each with the source mesh its kind selects. The
        // City keeps kinds in a list parallel to its trees, so both must stay in the same order;
        // the Coast stores the kind with each prop and adds rocks.
        var planted = scene == "City"
            ? CityLayout.Plan.Trees.Select((p, i) => (p, mesh: WorldAssets.Trees[CityLayout.Plan.TreeKinds[i]], rock: false)).ToList()
            : CoastLayout.Plan.Trees.Select(t => (p: t.position, mesh: WorldAssets.Trees[t.kind], rock: false))
                .Concat(CoastLayout.Plan.Rocks.Select(r => (p: r.position, mesh: WorldAssets.Rocks[r.kind], rock: true))).ToList();
        // The full shapes (near the camera); the City's coarse halves and shadow casters are checked with the detail pairs.
        static bool Full(MeshRenderer r) => r.cullNearDistance == 0f && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly;
        // Filtering with Full matters for the total below: coarse versions or shadow-only copies
        // of the same trees would be counted on top of the full ones.
        var merged = Drawn(scene + "/Trees", Full).Concat(Drawn(scene + "/Rocks", Full)).ToArray();
        Assert.NotEmpty(merged);
        Assert.All(merged, r => Assert.Same(WorldAssets.Foliage, r.sharedMaterial));
        // A prop that is dropped, drawn twice or given a mesh of another size shifts this total.
        Assert.Equal(planted.Sum(t => t.mesh.triangles.Length / 3), Triangles(merged));
        Assert.All(merged, r => Assert.Equal(0, Inverted(r.mesh!)));
        Assert.All(merged, r => Assert.Equal(r.mesh!.vertexCount, r.mesh.colors.Length));

        var solids = EngineObject.FindObjectsOfType<Collider>().Where(c => c.gameObject.name is "Tree" or "Rock").ToList();
        // Merging takes the props' own renderers away but must leave one solid at each planted
        // spot, so each is looked up by name and full 3D position.
        foreach (var (p, _, rock) in planted)
            Assert.Contains(solids, c => c.gameObject.name == (rock ? "Rock" : "Tree") && Vector3.Distance(c.transform.position, p) < 0.01f);
    }

    [Fact]
    public void TheCoastsTerrainTiles_CoverEveryCellOnce_AtTheGroundsHeight_AndTheCollidersKeepThePlayableCells()
    {
        DriveRig.Open("Coast");
        var plan = CoastLayout.Plan;
        // Tiles that only appear from some distance on are excluded, as they would cover the same
        // cells a second time and spoil the count.
        var tiles = Drawn("Coast/Terrain", r => r.cullNearDistance == 0f);
        Assert.All(tiles, r => Assert.Same(WorldAssets.Terrain, r.sharedMaterial));
        // Each square cell is split into two triangles.
        Assert.Equal(CoastLayout.Cells * CoastLayout.Cells * 2, Triangles(tiles));
        // A row of cells has one more grid point than it has cells, and Heights is stored row by
        // row with this stride.
        int n = CoastLayout.Cells + 1;
        foreach (var r in tiles)
            foreach (var v in r.mesh!.vertices)
            {
                // Recovers the grid point from the position, the inverse of x = -Half + c * Cell.
                // Rounding absorbs float error that a plain cast could turn into the neighbouring
                // point.
                int c = (int)MathF.Round((v.X + CoastLayout.Half) / CoastLayout.Cell), row = (int)MathF.Round((v.Z + CoastLayout.Half) / CoastLayout.Cell);
                // Heights are compared exactly, with no tolerance, so tiles that share a border
                // point must agree on it and leave no crack.
                Assert.Equal(plan.Heights[row * n + c], v.Y);
            }
        Assert.All(tiles, r => Assert.Equal(0, Inverted(r.mesh!)));

        // The ground collides inside the playable square and a cell beyond, as it did when drawn and solid were one mesh.
        float lim = CoastLayout.PlayHalf + CoastLayout.Cell;
        // Counts the columns whose lower edge lies within the limit; rows follow the same rule,
        // hence the square below. With Cell 10, Half 50 and PlayHalf 20 the limit is 30, edges -30
        // to 30 give 7 columns, and 2 * 7 * 7 = 98 triangles are expected.
        int across = Enumerable.Range(0, CoastLayout.Cells).Count(c => MathF.Abs(-CoastLayout.Half + c * CoastLayout.Cell) <= lim);
        var solid = EngineObject.FindObjectsOfType<MeshCollider>().Where(c => c.gameObject.Path.StartsWith("Coast/Terrain/", StringComparison.Ordinal));
        Assert.Equal(2 * across * across, solid.Sum(c => c.sharedMesh!.triangles.Length / 3));
    }

    /// <summary>True when a level triangle of the renderers' meshes lies over (x, z).</summary>
    static bool Covered(IEnumerable<MeshRenderer> rs, float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var r in rs)
        {
            var v = r.mesh!.vertices; var t = r.mesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector2 a = new(v[t[i]].X, v[t[i]].Z), b = new(v[t[i + 1]].X, v[t[i + 1]].Z), c = new(v[t[i + 2]].X, v[t[i + 2]].Z);
                // Twice the signed area of p, q, r: the sign tells which side of the line p to q
                // the point r is on.
                static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
                float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
                // The point is inside when it is on the same side of all three edges. Both signs
                // are accepted so winding doesn't matter, and zero counts so that a point on a
                // seam is covered. For (0,0), (1,0), (0,1) the point (0.25, 0.25) gives 0.25, 0.5
                // and 0.25.
                if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
            }
        }
        return false;
    }

    [Fact]
    public void TheCitysAsphalt_CoversEveryStreetAndCrossing_AndNoBlock()
    {
        DriveRig.Open("City");
        var asphalt = Drawn("City/Streets", r => true);
        Assert.All(asphalt, r => Assert.Same(WorldAssets.Asphalt, r.sharedMaterial));
        // Samples stay 0.01 inside the road's edge, where rounding could otherwise put them just
        // off the asphalt.
        float half = CityLayout.Road / 2f - 0.01f;
        for (int line = 0; line <= CityLayout.N; line++)
        {
            float c = CityLayout.Line(line);
            // Starts and ends half a road beyond the outer lines, so the corner crossings are
            // sampled in full.
            for (float s = -CityLayout.Half - half; s <= CityLayout.Half + half; s += 2.5f)
                foreach (float o in new[] { -half, 0f, half })
                {
                    Assert.True(Covered(asphalt, s, c + o), $"no asphalt at ({s}, {c + o})");
                    // The same sample with x and z swapped tests the streets that run the other
                    // way.
                    Assert.True(Covered(asphalt, c + o, s), $"no asphalt at ({c + o}, {s})");
                }
        }
        for (int i = 0; i < CityLayout.N; i++)
            for (int j = 0; j < CityLayout.N; j++)
            {
                var (x0, x1) = CityLayout.Span(i); var (z0, z1) = CityLayout.Span(j);
                Assert.False(Covered(asphalt, (x0 + x1) / 2, (z0 + z1) / 2), $"asphalt under block {i}{j}");
            }
    }

    [Fact]
    public void TheCitysMarkings_PaintEveryStreet_InWhiteAndYellow()
    {
        DriveRig.Open("City");
        var paint = Drawn("City/Markings", r => true);
        Assert.All(paint, r => Assert.Same(WorldAssets.RoadPaint, r.sharedMaterial));
        // Pairs each vertex with its colour: First is the position and Second the paint.
        var verts = paint.SelectMany(r => r.mesh!.vertices.Zip(r.mesh.colors)).ToList();
        // Yellow is told by strong red with little blue, white by strong blue. One material paints
        // both, so only the vertex colours tell them apart.
        Assert.Contains(verts, p => p.Second.b < 0.3f && p.Second.r > 0.8f);
        Assert.Contains(verts, p => p.Second.b > 0.8f);
        for (int row = 0; row <= CityLayout.N; row++)
        {
            float c = CityLayout.Line(row);
            for (int k = 0; k < CityLayout.N; k++)
            {
                var (a, b) = CityLayout.Span(k);
                // Looks strictly between the block's edges, so paint at a crossing can't stand in
                // for a street that has none.
                Assert.Contains(verts, p => p.First.X > a && p.First.X < b && MathF.Abs(p.First.Z - c) < 7f);
                Assert.Contains(verts, p => p.First.Z > a && p.First.Z < b && MathF.Abs(p.First.X - c) < 7f);
            }
        }
    }
}
