using System.Collections;

namespace Underglow.Game;

/// <summary>
/// Builds the coast of <see cref="CoastLayout"/>: the heightmap as terrain chunks (each its own mesh and collider,
/// well under the 16-bit vertex limit) coloured by height and slope, the road with shoulders and markings, the sea
/// and the lake, trees and rocks placed from shared meshes, the jump park's ramps and a few fences and posts.
/// </summary>
public static class CoastBuilder
{
    /// <summary>Grid cells per terrain chunk side: 51 × 51 corners, 2,601 vertices a chunk.</summary>
    public const int ChunkCells = 50;
    /// <summary>
    /// Grid cells per drawn terrain tile side (200 m): each chunk is drawn as 2 × 2 tiles, so the lamps and neon that
    /// reach the ground round a car light one tile's pixels, not a whole chunk reaching to the mountains, and tiles
    /// behind the camera are left out.
    /// </summary>
    public const int TileCells = 25;

    /// <summary>Builds the whole coast at once (tools and tests); the scene builds it in <see cref="Steps"/>.</summary>
    public static GameObject Build()
    {
        GameObject? root = null;
        BuildSteps.RunAll(Steps(g => root = g));
        return root!;
    }

    /// <summary>The coast in chunks (assets, each terrain chunk, road, water, plants, ramps, bounds); yields its share of work after each.</summary>
    public static IEnumerable Steps(Action<GameObject>? made = null)
    {
        int chunksPerSide = (CoastLayout.Cells + ChunkCells - 1) / ChunkCells;
        float total = chunksPerSide * chunksPerSide + 6;
        int done = 0;
        WorldAssets.EnsureLoaded();
        yield return ++done / total;
        var plan = CoastLayout.Plan;
        var coast = WorldBuild.Group("Coast");
        made?.Invoke(coast);
        var t = coast.transform;
        foreach (var _ in Terrain(t, plan)) yield return ++done / total;
        Road(t, plan);
        yield return ++done / total;
        Water(t, plan);
        yield return ++done / total;
        Vegetation(t, plan);
        yield return ++done / total;
        Ramps(t, plan);
        yield return ++done / total;
        Bounds(t);
        yield return ++done / total;
    }

    // ---------------------------------------------------------------- terrain

    static readonly Color SandC = new(0.86f, 0.78f, 0.58f), GrassC = new(0.4f, 0.56f, 0.27f), DryC = new(0.6f, 0.6f, 0.36f),
        ForestC = new(0.27f, 0.4f, 0.2f), RockC = new(0.55f, 0.53f, 0.5f), SnowC = new(0.93f, 0.94f, 0.96f), WetC = new(0.55f, 0.5f, 0.38f);

    public static Color GroundColour(float x, float z, float h, float slope)
    {
        float n = Noise.Fbm(x / 60f, z / 60f, 311, 3);
        Color c;
        if (h < 0.5f) c = WetC;
        else if (h < 3.2f) c = SandC;
        else
        {
            c = Color.Lerp(GrassC, DryC, Math.Clamp((n - 0.45f) * 3f, 0f, 1f));
            c = Color.Lerp(c, ForestC, Math.Clamp((Noise.Fbm(x / 120f, z / 120f, 501, 3) - 0.5f) * 4f, 0f, 1f));
            if (h < 4.2f) c = Color.Lerp(SandC, c, (h - 3.2f));
        }
        float rock = Math.Clamp((slope - 0.55f) * 3f, 0f, 1f);
        if (h > 85f) rock = MathF.Max(rock, Math.Clamp((h - 85f) / 25f, 0f, 1f));
        c = Color.Lerp(c, RockC, rock);
        if (h > 160f) c = Color.Lerp(c, SnowC, Math.Clamp((h - 160f) / 20f, 0f, 1f) * (1f - Math.Clamp(slope - 0.9f, 0f, 1f)));
        float k = 0.9f + n * 0.2f;
        return new Color(c.r * k, c.g * k, c.b * k);
    }

    /// <summary>The terrain, one chunk per step.</summary>
    static IEnumerable Terrain(Transform t, CoastLayout plan)
    {
        var root = WorldBuild.Group("Terrain", t).transform;
        int n = CoastLayout.Cells + 1;
        for (int cr = 0; cr < CoastLayout.Cells; cr += ChunkCells)
            for (int cc = 0; cc < CoastLayout.Cells; cc += ChunkCells)
            {
                int rows = Math.Min(ChunkCells, CoastLayout.Cells - cr), cols = Math.Min(ChunkCells, CoastLayout.Cells - cc);
                var mesh = Chunk(plan, cr, cc, rows, cols, n);
                var go = new GameObject($"Chunk{cr / ChunkCells}_{cc / ChunkCells}", root);
                // Only the playable part collides: every static triangle costs physics time each step.
                var solid = PlayableOnly(mesh);
                if (solid != null) go.AddComponent<MeshCollider>().sharedMesh = solid;
                for (int tr = cr; tr < cr + rows; tr += TileCells)
                    for (int tc = cc; tc < cc + cols; tc += TileCells)
                    {
                        int trs = Math.Min(TileCells, cr + rows - tr), tcs = Math.Min(TileCells, cc + cols - tc);
                        var tile = new GameObject($"Tile{tr / TileCells}_{tc / TileCells}", go.transform);
                        var r = tile.AddComponent<MeshRenderer>();
                        var detailed = Chunk(plan, tr, tc, trs, tcs, n);
                        r.Set(detailed, WorldAssets.Terrain);
                        r.shadowCastingMode = ShadowCastingMode.Off;
                        // Coarser stand-ins farther off, each drawn from where the one before it stops.
                        var nearer = r;
                        foreach (var (level, from) in TerrainDetail.Levels(detailed, trs, tcs))
                        {
                            nearer.cullDistance = from;
                            var far = new GameObject(level.mesh.name[(detailed.name.Length + 1)..], tile.transform).AddComponent<MeshRenderer>();
                            far.Set(level.mesh, WorldAssets.Terrain);
                            far.shadowCastingMode = ShadowCastingMode.Off;
                            far.cullNearDistance = from;
                            nearer = far;
                        }
                    }
                yield return null;
            }
    }

    /// <summary>The ground's grid from corner row <paramref name="r0"/>, column <paramref name="c0"/>: (rows + 1) × (cols + 1) vertices, row by row.</summary>
    public static Mesh Chunk(CoastLayout plan, int r0, int c0, int rows, int cols, int n)
    {
        int w = cols + 1, h = rows + 1;
        var verts = new Vector3[w * h];
        var uvs = new Vector2[w * h];
        var cols2 = new Color[w * h];
        var norms = new Vector3[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                int gr = r0 + r, gc = c0 + c;
                float x = -CoastLayout.Half + gc * CoastLayout.Cell, z = -CoastLayout.Half + gr * CoastLayout.Cell;
                float y = plan.Heights[gr * n + gc];
                int i = r * w + c;
                verts[i] = new Vector3(x, y, z);
                uvs[i] = new Vector2(x / 4f, z / 4f);
                // Normal from the neighbouring corners of the whole grid, so chunk seams match.
                float hl = plan.Heights[gr * n + Math.Max(gc - 1, 0)], hr = plan.Heights[gr * n + Math.Min(gc + 1, n - 1)];
                float hd = plan.Heights[Math.Max(gr - 1, 0) * n + gc], hu = plan.Heights[Math.Min(gr + 1, n - 1) * n + gc];
                var nn = Vector3.Normalize(new Vector3(hl - hr, 2 * CoastLayout.Cell, hd - hu));
                norms[i] = nn;
                float slope = MathF.Sqrt(1f - nn.Y * nn.Y) / MathF.Max(nn.Y, 0.05f);
                cols2[i] = GroundColour(x, z, y, slope);
            }
        var tris = new int[rows * cols * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int v00 = r * w + c, v10 = v00 + 1, v01 = v00 + w, v11 = v01 + 1;
                // Counter-clockwise seen from above, split along the (0,0)-(1,1) diagonal as CoastLayout.Height assumes.
                tris[k++] = v00; tris[k++] = v11; tris[k++] = v10;
                tris[k++] = v00; tris[k++] = v01; tris[k++] = v11;
            }
        return new Mesh { name = $"Terrain {r0},{c0}", vertices = verts, normals = norms, uv = uvs, colors = cols2, triangles = tris }.Finish();
    }

    /// <summary>The triangles of a chunk that lie inside the playable square, or null when none do.</summary>
    static Mesh? PlayableOnly(Mesh m)
    {
        float lim = CoastLayout.PlayHalf + CoastLayout.Cell;
        var keep = new List<int>();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            if (MathF.Abs(a.X) > lim || MathF.Abs(a.Z) > lim) continue;
            keep.Add(m.triangles[i]); keep.Add(m.triangles[i + 1]); keep.Add(m.triangles[i + 2]);
        }
        if (keep.Count == 0) return null;
        if (keep.Count == m.triangles.Length) return m;
        return new Mesh { name = m.name + " collider", vertices = m.vertices, normals = m.normals, uv = m.uv, triangles = keep.ToArray() }.Finish();
    }

    // ---------------------------------------------------------------- road

    static void Road(Transform t, CoastLayout plan)
    {
        var root = WorldBuild.Group("Road", t).transform;
        int m = plan.Road.Count;
        const int perPiece = 90;
        float half = CoastLayout.RoadWidth / 2f, sh = CoastLayout.ShoulderWidth;
        float dist = 0f;
        for (int start = 0; start < m; start += perPiece)
        {
            var asphalt = new Geo();
            var shoulders = new Geo { color = new Color(0.62f, 0.58f, 0.5f) };
            var piece = WorldBuild.Group("Piece" + start / perPiece, root).transform;
            var white = new Geo();
            var posts = new Geo { color = new Color(0.92f, 0.92f, 0.9f) };
            int end = Math.Min(start + perPiece, m);
            for (int i = start; i < end; i++)
            {
                if ((i - start) % PerThinPiece == 0 && i > start) { DrawThin(piece, white, posts, (i - start) / PerThinPiece - 1); white = new Geo(); posts = new Geo { color = posts.color }; }
                var (p, f) = plan.RoadAt(i);
                var (q, g) = plan.RoadAt(i + 1);
                var s0 = Vector3.Cross(Vector3.UnitY, Average(plan, i)) ; var s1 = Vector3.Cross(Vector3.UnitY, Average(plan, i + 1));
                float len = Vector3.Distance(p, q);
                float v0 = dist / 8f, v1 = (dist + len) / 8f;
                var lift = new Vector3(0, 0.04f, 0);
                p += lift; q += lift;
                var up = new Vector3(0, 0.02f, 0);
                asphalt.Quad(p - s0 * half, p + s0 * half, q + s1 * half, q - s1 * half, Vector3.UnitY,
                    new(0, v0), new(CoastLayout.RoadWidth / 8f, v0), new(CoastLayout.RoadWidth / 8f, v1), new(0, v1));
                // Gravel shoulders either side, a touch lower than the asphalt.
                var drop = new Vector3(0, -0.02f, 0);
                shoulders.Quad(p + s0 * half, p + s0 * (half + sh) + drop, q + s1 * (half + sh) + drop, q + s1 * half, Vector3.UnitY,
                    new(0, v0), new(1, v0), new(1, v1), new(0, v1));
                shoulders.Quad(p - s0 * (half + sh) + drop, p - s0 * half, q - s1 * half, q - s1 * (half + sh) + drop, Vector3.UnitY,
                    new(0, v0), new(1, v0), new(1, v1), new(0, v1));
                // Edge lines, and a dashed centre line (3 m dash, 6 m gap).
                Line(white, p + up, q + up, s0, s1, half - 0.35f, 0.15f);
                Line(white, p + up, q + up, s0, s1, -(half - 0.35f), 0.15f);
                if (((int)(dist / 3f)) % 3 == 0) Line(white, p + up, q + up, s0, s1, 0f, 0.14f);
                // Reflector posts every 30 m.
                if ((int)((dist + len) / 30f) != (int)(dist / 30f))
                    foreach (float side in new[] { -1f, 1f })
                        posts.Box(p + s0 * side * (half + 1.2f) + new Vector3(-0.06f, -0.4f, -0.06f), p + s0 * side * (half + 1.2f) + new Vector3(0.06f, 0.9f, 0.06f), 1f);
                dist += len;
            }
            var road = asphalt.ToMesh("Road" + start);
            var bank = shoulders.ToMesh("Shoulders" + start);
            // The road is a picture on the level road bed; the ground under it is what the wheels stand on.
            var r = new GameObject("Asphalt", piece);
            r.AddComponent<MeshRenderer>().Set(road, WorldAssets.Asphalt);
            r.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
            var b = new GameObject("Shoulders", piece);
            b.AddComponent<MeshRenderer>().Set(bank, WorldAssets.Concrete);
            b.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
            DrawThin(piece, white, posts, (end - 1 - start) / PerThinPiece);
        }
    }

    /// <summary>
    /// Road samples per stretch of lines and reflector posts: short stretches, so the far ones are left out while the
    /// near ones are drawn.
    /// </summary>
    const int PerThinPiece = 30;
    /// <summary>
    /// The painted lines (15 cm) are under a pixel wide at 2560×1440 this far off, the reflector posts (12 cm) a
    /// little nearer: there they are left out.
    /// </summary>
    public const float LineCull = 260f, PostCull = 210f;

    static void DrawThin(Transform piece, Geo white, Geo posts, int n)
    {
        WorldBuild.Draw(piece, "Lines" + n, white, WorldAssets.LineWhite, shadows: false, cullDistance: LineCull);
        WorldBuild.Draw(piece, "Posts" + n, posts, WorldAssets.Painted, cullDistance: PostCull);
    }

    /// <summary>Side direction at a sample from the headings either side of it, so consecutive quads share their edges.</summary>
    static Vector3 Average(CoastLayout plan, int i)
    {
        var (_, a) = plan.RoadAt(i - 1);
        var (_, b) = plan.RoadAt(i);
        var f = a + b;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : b;
    }

    static void Line(Geo g, Vector3 p, Vector3 q, Vector3 s0, Vector3 s1, float offset, float width)
    {
        float a = offset - width / 2, b = offset + width / 2;
        g.Quad(p + s0 * a, p + s0 * b, q + s1 * b, q + s1 * a, Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
    }

    // ---------------------------------------------------------------- water, plants, ramps, edges

    static void Water(Transform t, CoastLayout plan)
    {
        var sea = new Geo();
        sea.Floor(-CoastLayout.Half, -3000, 3000, 3000, CoastLayout.SeaLevel, 24f);
        WorldBuild.Draw(t, "Sea", sea, WorldAssets.Water, shadows: false);
        var lake = new Geo();
        var c = new Vector3(CoastLayout.LakeCentre.X, plan.LakeLevel, CoastLayout.LakeCentre.Y);
        const int sides = 48;
        float r = CoastLayout.LakeRadius * 1.35f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r;
            var p1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r;
            lake.Tri(c, p0, p1, Vector3.UnitY, new(c.X / 12, c.Z / 12), new(p0.X / 12, p0.Z / 12), new(p1.X / 12, p1.Z / 12));
        }
        WorldBuild.Draw(t, "Lake", lake, WorldAssets.Water, shadows: false);
    }

    /// <summary>Trees, each with its collider where it stands, drawn merged: one mesh per square of land; and rocks.</summary>
    static void Vegetation(Transform t, CoastLayout plan)
    {
        var merged = new Dictionary<(int, int), (Geo near, Geo far, float stray)>();
        void Draw(int kind, Vector3 p, float yaw, float scale)
        {
            var key = PlantSquareAt(p);
            if (!merged.TryGetValue(key, out var square)) square = (new Geo(), new Geo(), 0f);
            var at = WorldBuild.Placement(p, yaw, scale);
            square.near.Append(WorldAssets.Trees[kind], at);
            square.far.Append(WorldAssets.CoarseTrees[kind], at);
            merged[key] = square with { stray = MathF.Max(square.stray, WorldAssets.CoarseTreeStray[kind] * scale) };
        }
        var trees = WorldBuild.Group("Trees", t).transform;
        foreach (var (p, kind, scale, yaw) in plan.Trees)
        {
            var tree = Placed(trees, "Tree", p, yaw, scale);
            var col = tree.AddComponent<BoxCollider>();
            float rr = WorldAssets.TreeTrunkRadius[kind];
            col.center = new Vector3(0, 1.5f, 0);
            col.size = new Vector3(rr * 2, 3f, rr * 2);
            Draw(kind, p, yaw, scale);
        }
        // Rocks stay one renderer each: small enough that the lower quality levels leave the far ones out.
        var rocks = WorldBuild.Group("Rocks", t).transform;
        foreach (var (p, kind, scale, yaw) in plan.Rocks)
        {
            var rock = WorldBuild.Instance(rocks, "Rock", WorldAssets.Rocks[kind], WorldAssets.Foliage, p, yaw, scale);
            var col = rock.AddComponent<SphereCollider>();
            col.center = new Vector3(0, 0.4f, 0);
            col.radius = 0.9f;
        }
        foreach (var ((r, c), (near, far, stray)) in merged)
        {
            // Coarse trees where their facets stray under a pixel; the full trees cast the sun's shadow at every
            // distance, so the still shadow map never changes with the camera's.
            float from = DetailPairs.SwitchDistance(stray);
            if (from < TerrainDetail.Farthest)
                WorldBuild.DrawPair(trees, $"Plants{r}_{c}", near, far, WorldAssets.Foliage, from, caster: near, casterName: $"PlantCasters{r}_{c}");
            else WorldBuild.Draw(trees, $"Plants{r}_{c}", near, WorldAssets.Foliage);
        }

        static GameObject Placed(Transform parent, string name, Vector3 p, float yaw, float scale)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = p;
            go.transform.localRotation = VMath.Euler(0, yaw, 0);
            go.transform.localScale = new Vector3(scale, scale, scale);
            return go;
        }
    }

    /// <summary>
    /// Side of the squares whose trees are drawn as one mesh: small enough that a square half in view
    /// draws few hidden trees, large enough that a wood is a few draws rather than hundreds.
    /// </summary>
    const float PlantSquare = 100f;

    /// <summary>The square of <see cref="PlantSquare"/> (row, column) a point lies in.</summary>
    static (int, int) PlantSquareAt(Vector3 p)
    {
        int squares = (int)MathF.Ceiling(CoastLayout.Size / PlantSquare);
        return (Math.Clamp((int)MathF.Floor((p.Z + CoastLayout.Half) / PlantSquare), 0, squares - 1),
                Math.Clamp((int)MathF.Floor((p.X + CoastLayout.Half) / PlantSquare), 0, squares - 1));
    }

    static void Ramps(Transform t, CoastLayout plan)
    {
        var root = WorldBuild.Group("JumpPark", t).transform;
        var yard = new Geo();
        var c = new Vector3(CoastLayout.JumpPark.X, plan.JumpParkHeight + 0.03f, CoastLayout.JumpPark.Y);
        yard.Floor(c.X - 44, c.Z - 29, c.X + 44, c.Z + 29, c.Y, WorldTextures.ConcreteTile);
        WorldBuild.Draw(root, "Yard", yard, WorldAssets.Concrete, shadows: false);
        int n = 0;
        foreach (var r in plan.Ramps)
        {
            var g = new Geo();
            g.Wedge(r.start + new Vector3(0, 0.03f, 0), WorldBuild.Heading(r.yaw), r.length, r.width, r.height, 2f);
            var mesh = g.ToMesh("Ramp" + n);
            var go = new GameObject("Ramp" + n++, root);
            go.AddComponent<MeshRenderer>().Set(mesh, WorldAssets.Chevron);
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
        // Tyre stacks round the yard.
        var tyres = new Geo { color = new Color(0.12f, 0.12f, 0.13f) };
        for (float x = -40; x <= 40; x += 10)
            foreach (float z in new[] { -27f, 27f })
                for (int k = 0; k < 3; k++) tyres.Column(c + new Vector3(x, k * 0.3f, z), 0.45f, 0.28f, 10);
        WorldBuild.Draw(root, "Tyres", tyres, WorldAssets.Painted);
    }

    /// <summary>Invisible walls round the playable square, in the foothills and out in the sea.</summary>
    static void Bounds(Transform t)
    {
        var root = WorldBuild.Group("Bounds", t).transform;
        float h = CoastLayout.PlayHalf;
        WorldBuild.Solid(root, "West", new Vector3(-h - 2, -60, -h - 2), new Vector3(-h, 400, h + 2));
        WorldBuild.Solid(root, "East", new Vector3(h, -60, -h - 2), new Vector3(h + 2, 400, h + 2));
        WorldBuild.Solid(root, "North", new Vector3(-h - 2, -60, h), new Vector3(h + 2, 400, h + 2));
        WorldBuild.Solid(root, "South", new Vector3(-h - 2, -60, -h - 2), new Vector3(h + 2, 400, -h));
    }
}
