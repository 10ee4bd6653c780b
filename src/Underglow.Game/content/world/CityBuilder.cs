using System.Collections;

namespace Underglow.Game;

/// <summary>
/// Builds the city of <see cref="CityLayout"/>: streets with lane markings and crossings, kerbed blocks of
/// buildings merged into a few meshes per block, parks, the ramp plaza, lamps, the harbour with its quay, pier,
/// containers and cranes, the perimeter wall and a skyline beyond it. Static colliders follow the visible shapes.
/// </summary>
public static class CityBuilder
{
    const float MarkY = 0.02f;
    /// <summary>
    /// A block's lamps are left out when the block is farther than this: a pole is under a pixel wide by then. Their
    /// glass (drawn per tile of blocks) stays longer, for the rows of lights down the streets at night.
    /// </summary>
    const float LampCull = 180f, GlassCull = 320f;
    /// <summary>
    /// Nearer than this a block's lamps are drawn in full, farther in their coarse shape: a pole is then four pixels
    /// wide at 2560 × 1440, and its three sides pass for six.
    /// </summary>
    const float LampDetail = 50f;
    /// <summary>
    /// Nearer than this a block's roofs are drawn in full, farther with each parapet closed over flush (a roof's
    /// recess is a line of a few pixels from that far, and from the street only the parapet's outside is seen).
    /// </summary>
    const float RoofDetail = 150f;

    /// <summary>Builds the whole city at once (tools and tests); the scene builds it in <see cref="Steps"/>.</summary>
    public static GameObject Build()
    {
        GameObject? root = null;
        BuildSteps.RunAll(Steps(g => root = g));
        return root!;
    }

    /// <summary>The city in chunks (assets, ground, streets, each block, then the rest); yields its share of work after each.</summary>
    public static IEnumerable Steps(Action<GameObject>? made = null)
    {
        const int blocks = CityLayout.N * CityLayout.N;
        const float total = blocks + 9;
        int done = 0;
        WorldAssets.EnsureLoaded();
        yield return ++done / total;
        var plan = CityLayout.Plan;
        var city = WorldBuild.Group("City");
        made?.Invoke(city);
        var t = city.transform;
        Ground(t);
        yield return ++done / total;
        Streets(t);
        yield return ++done / total;
        var glass = new Dictionary<(int, int), GlassTile>();
        for (int i = 0; i < CityLayout.N; i++)
            for (int j = 0; j < CityLayout.N; j++)
            {
                Block(t, plan, i, j, glass);
                yield return ++done / total;
            }
        var glassRoot = WorldBuild.Group("LampGlass", t).transform;
        foreach (var ((x, z), g) in glass) g.Draw(WorldBuild.Group($"Tile{x}{z}", glassRoot).transform);
        Trees(t, plan);
        yield return ++done / total;
        Ramps(t, plan);
        yield return ++done / total;
        Perimeter(t);
        yield return ++done / total;
        Harbour(t, plan);
        yield return ++done / total;
        Skyline(t);
        yield return ++done / total;
    }

    // ---------------------------------------------------------------- ground and streets

    static void Ground(Transform t)
    {
        float w = CityLayout.WallLine;
        StreetSurface(t);

        // Land outside the wall, out to the haze.
        var grass = new Geo();
        const float far = 1600f;
        grass.Floor(-far, CityLayout.QuayEdge, -w, far, -0.05f, WorldTextures.GrassTile * 3);
        grass.Floor(w, CityLayout.QuayEdge, far, far, -0.05f, WorldTextures.GrassTile * 3);
        grass.Floor(-w, w, w, far, -0.05f, WorldTextures.GrassTile * 3);
        WorldBuild.Draw(t, "Outskirts", grass, WorldAssets.Grass, shadows: false);

        WorldBuild.Solid(t, "GroundCollider", new Vector3(-w - 40, -2f, CityLayout.QuayEdge), new Vector3(w + 40, 0f, w + 40));
    }

    /// <summary>
    /// The markings in tiles of <see cref="MarkingTile"/> × <see cref="MarkingTile"/> blocks, white and yellow paint
    /// in one mesh each, so a tile out of view or far off costs nothing (the lines of a whole row of streets in one
    /// mesh would always be in view somewhere).
    /// </summary>
    /// <summary>
    /// The asphalt: only the streets themselves (the blocks and walkways cover the rest), in the markings' tiles. One
    /// sheet under the whole town was shaded again wherever a block's pavement was drawn over it, took the same
    /// few lamps everywhere and every car's neon over all of its pixels.
    /// </summary>
    static void StreetSurface(Transform t)
    {
        var root = WorldBuild.Group("Streets", t).transform;
        float r = CityLayout.Road / 2f, inner = CityLayout.Half + r, tile = WorldTextures.AsphaltTile;
        int tiles = (CityLayout.N + MarkingTile - 1) / MarkingTile;
        float Edge(int tx) => tx >= tiles ? inner : CityLayout.Line(tx * MarkingTile) - r;
        var g = new Geo[tiles, tiles];
        for (int x = 0; x < tiles; x++) for (int z = 0; z < tiles; z++) g[x, z] = new Geo();
        for (int line = 0; line <= CityLayout.N; line++)
        {
            float c = CityLayout.Line(line);
            int across = Math.Min(line / MarkingTile, tiles - 1);
            // Along x: the whole street through the tile, crossings included.
            for (int x = 0; x < tiles; x++) g[x, across].Floor(Edge(x), c - r, Edge(x + 1), c + r, 0f, tile);
            // Along z: between the crossings.
            for (int k = 0; k < CityLayout.N; k++)
            {
                var (a, b) = CityLayout.Span(k);
                g[across, k / MarkingTile].Floor(c - r, a, c + r, b, 0f, tile);
            }
        }
        for (int x = 0; x < tiles; x++)
            for (int z = 0; z < tiles; z++) WorldBuild.Draw(root, $"Streets{x}{z}", g[x, z], WorldAssets.Asphalt, shadows: false);
    }

    static void Streets(Transform t)
    {
        var streets = WorldBuild.Group("Markings", t).transform;
        int tiles = (CityLayout.N + MarkingTile - 1) / MarkingTile;
        var white = new Geo[tiles, tiles];
        var yellow = new Geo[tiles, tiles];
        for (int x = 0; x < tiles; x++)
            for (int z = 0; z < tiles; z++)
            {
                white[x, z] = new Geo { color = WhitePaint };
                yellow[x, z] = new Geo { color = YellowPaint };
            }
        for (int row = 0; row <= CityLayout.N; row++)
        {
            float c = CityLayout.Line(row);
            int across = BlockAt(c) / MarkingTile;
            for (int k = 0; k < CityLayout.N; k++)
            {
                var (a, b) = CityLayout.Span(k);
                int along = k / MarkingTile;
                Segment(white[along, across], yellow[along, across], a, b, c, alongX: true);
                Segment(white[across, along], yellow[across, along], a, b, c, alongX: false);
            }
        }
        for (int x = 0; x < tiles; x++)
            for (int z = 0; z < tiles; z++)
            {
                white[x, z].Append(yellow[x, z], Matrix4x4.Identity);
                WorldBuild.Draw(streets, $"Markings{x}{z}", white[x, z], WorldAssets.RoadPaint, shadows: false, cullDistance: MarkingCull);
            }
    }

    const int MarkingTile = 2;
    /// <summary>Lane dashes are under a pixel wide this far off, and the zebra crossings lie flat in the haze.</summary>
    const float MarkingCull = 260f;
    static readonly Color WhitePaint = new(0.92f, 0.92f, 0.9f), YellowPaint = new(0.95f, 0.72f, 0.1f);

    /// <summary>Markings of one street between two crossings: centre double line, lane dashes, edge lines, zebra crossings.</summary>
    static void Segment(Geo white, Geo yellow, float a, float b, float c, bool alongX)
    {
        void Strip(Geo g, float s0, float s1, float o0, float o1)
        {
            if (alongX) g.Floor(s0, c + o0, s1, c + o1, MarkY, 1f);
            else g.Floor(c + o0, s0, c + o1, s1, MarkY, 1f);
        }
        Strip(yellow, a + 4f, b - 4f, -0.25f, -0.13f);
        Strip(yellow, a + 4f, b - 4f, 0.13f, 0.25f);
        foreach (float lane in new[] { -3.5f, 3.5f })
            for (float s = a + 6f; s + 3f < b - 5f; s += 9f)
                Strip(white, s, s + 3f, lane - 0.07f, lane + 0.07f);
        Strip(white, a + 4f, b - 4f, -6.5f, -6.35f);
        Strip(white, a + 4f, b - 4f, 6.35f, 6.5f);
        for (float o = -6.1f; o < 6.1f; o += 1.2f)
        {
            Strip(white, a + 0.6f, a + 3.4f, o, o + 0.6f);
            Strip(white, b - 3.4f, b - 0.6f, o, o + 0.6f);
        }
    }

    // ---------------------------------------------------------------- blocks

    /// <summary>
    /// The lamps' glass (ten triangles a lamp, glowing by itself at night) gathered per tile of
    /// <see cref="MarkingTile"/> × <see cref="MarkingTile"/> blocks. What lamps light (pavements, lawns, lots) stays
    /// one mesh per block: each mesh takes only its few nearest lamps, and a mesh as wide as a tile would lose the
    /// pools of light under the lamps round the camera.
    /// </summary>
    sealed class GlassTile
    {
        public readonly Geo glass = new(), far = new();

        public void Draw(Transform at) => WorldBuild.DrawPair(at, "LampGlow", glass, far, WorldAssets.LampGlow, GlassDetail, GlassCull);
    }

    /// <summary>Nearer than this a tile's lamp glass is drawn in full, farther as a shallow point (a lamp's glass is then a pixel tall).</summary>
    const float GlassDetail = 100f;

    static void Block(Transform t, CityLayout plan, int i, int j, Dictionary<(int, int), GlassTile> glassTiles)
    {
        var kind = plan.Kinds[i, j];
        var (x0, x1) = CityLayout.Span(i);
        var (z0, z1) = CityLayout.Span(j);
        var block = WorldBuild.Group($"Block{i}{j}", t).transform;
        var colliders = WorldBuild.Group("Colliders", block).transform;
        float k = CityLayout.Kerb, w = CityLayout.Walk;

        var paving = new Geo();
        var grass = new Geo();
        var asphalt = new Geo();
        var lines = new Geo();
        var concrete = new Geo();
        var water = new Geo();
        switch (kind)
        {
            case BlockKind.Park:
            {
                Ring(paving, x0, z0, x1, z1, w);
                float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
                paving.Floor(cx - 2.5f, z0 + w, cx + 2.5f, z1 - w, k + 0.012f, WorldTextures.PavingTile);
                paving.Floor(x0 + w, cz - 2.5f, cx - 2.5f, cz + 2.5f, k + 0.012f, WorldTextures.PavingTile);
                paving.Floor(cx + 2.5f, cz - 2.5f, x1 - w, cz + 2.5f, k + 0.012f, WorldTextures.PavingTile);
                grass.Floor(x0 + w, z0 + w, x1 - w, z1 - w, k, WorldTextures.GrassTile);
                Sides(paving, x0, z0, x1, z1, k);
                // A pond with a stone rim.
                // The water stands a little over the lawn, inside the rim (under it, the lawn hid it).
                Disc(water, new Vector3(cx + 16, k + 0.06f, cz + 16), 9f, 28);
                RimRing(concrete, new Vector3(cx + 16, k, cz + 16), 9f, 9.8f, 0.35f, 28);
                for (int b = 0; b < 4; b++) Bench(concrete, new Vector3(cx + (b < 2 ? -6 : 6), k, cz + (b % 2 == 0 ? -6 : 6)), b < 2 ? 0f : 180f);
                break;
            }
            case BlockKind.Plaza:
                paving.Box(new Vector3(x0, -0.05f, z0), new Vector3(x1, k, z1), WorldTextures.PavingTile);
                Fountain(concrete, water, colliders, new Vector3(x1 - 16, k, z1 - 16));
                break;
            case BlockKind.Parking:
                Ring(paving, x0, z0, x1, z1, w);
                Sides(paving, x0, z0, x1, z1, k);
                asphalt.Floor(x0 + w, z0 + w, x1 - w, z1 - w, k, WorldTextures.AsphaltTile);
                for (float x = x0 + w + 4f; x < x1 - w - 2f; x += 2.8f)
                {
                    lines.Floor(x, z0 + w + 2, x + 0.12f, z0 + w + 7, k + 0.012f, 1f);
                    lines.Floor(x, z1 - w - 7, x + 0.12f, z1 - w - 2, k + 0.012f, 1f);
                }
                break;
            default:
                paving.Box(new Vector3(x0, -0.05f, z0), new Vector3(x1, k, z1), WorldTextures.PavingTile);
                break;
        }
        WorldBuild.Solid(colliders, "Kerb", new Vector3(x0, -0.5f, z0), new Vector3(x1, k, z1));

        var walls = new Geo[WorldTextures.FacadeCount];
        for (int s = 0; s < walls.Length; s++) walls[s] = new Geo();
        var roofs = new Geo();
        var farRoofs = new Geo();
        var roofCasters = new Geo();
        var rng = new System.Random(i * 31 + j * 7 + 5);
        foreach (var b in plan.Buildings[i, j])
        {
            float y0 = k + b.podium, y1 = k + b.height;
            var wg = walls[b.style];
            float shade = 0.82f + (float)rng.NextDouble() * 0.18f;
            wg.color = new Color(shade, shade, shade * (0.97f + (float)rng.NextDouble() * 0.05f));
            wg.Walls(b.x0, b.z0, b.x1, b.z1, y0, y1, WorldTextures.FacadeRepeatX, WorldTextures.FacadeRepeatY);
            RoofTop(roofs, farRoofs, roofCasters, b, y1, rng);
            var solid = WorldBuild.Solid(colliders, "Building", new Vector3(b.x0, y0, b.z0), new Vector3(b.x1, y1, b.z1));
            solid.gameObject.AddComponent<Occluder>().size = solid.size;
        }

        var key = (i / MarkingTile, j / MarkingTile);
        if (!glassTiles.TryGetValue(key, out var tile)) glassTiles[key] = tile = new GlassTile();
        var metal = new Geo();
        var farMetal = new Geo();
        var glow = tile.glass;
        var farGlow = tile.far;
        foreach (var (foot, arm) in plan.Lamps)
        {
            if (foot.X < x0 - 1 || foot.X > x1 + 1 || foot.Z < z0 - 1 || foot.Z > z1 + 1) continue;
            Lamp(metal, farMetal, glow, farGlow, foot, arm);
            WorldBuild.Solid(colliders, "Lamp", foot - new Vector3(0.15f, 0, 0.15f), foot + new Vector3(0.15f, 6.5f, 0.15f));
        }
        // The outer walkways' lamps are drawn with the block they stand beside, so they are culled with it.
        foreach (var (foot, arm) in PerimeterLamps())
            if (BlockAt(foot.X) == i && BlockAt(foot.Z) == j) Lamp(metal, farMetal, glow, farGlow, foot, arm);

        WorldBuild.Draw(block, "Paving", paving, WorldAssets.Paving, shadows: false);
        WorldBuild.Draw(block, "Grass", grass, WorldAssets.Grass, shadows: false);
        WorldBuild.Draw(block, "Lot", asphalt, WorldAssets.Asphalt, shadows: false);
        WorldBuild.Draw(block, "Bays", lines, WorldAssets.LineWhite, shadows: false);
        WorldBuild.Draw(block, "Stone", concrete, WorldAssets.Concrete);
        WorldBuild.Draw(block, "Pond", water, WorldAssets.Water, shadows: false);
        for (int s = 0; s < walls.Length; s++) WorldBuild.Draw(block, "Walls" + s, walls[s], WorldAssets.Facades[s]);
        WorldBuild.DrawPair(block, "Roofs", roofs, farRoofs, WorldAssets.Roof, RoofDetail, caster: roofCasters, casterName: "RoofCasters");
        WorldBuild.DrawPair(block, "Lamps", metal, farMetal, WorldAssets.Metal, LampDetail, LampCull, caster: farMetal, casterName: "LampCasters");
    }

    /// <summary>The block whose span (with its half of the street) holds this coordinate, along either axis.</summary>
    static int BlockAt(float x) => Math.Clamp((int)MathF.Floor((x + CityLayout.Half) / CityLayout.Pitch), 0, CityLayout.N - 1);

    /// <summary>Lamps along the outer walkways, facing the street: along the north, west and east sides.</summary>
    static IEnumerable<(Vector3 foot, Vector3 arm)> PerimeterLamps()
    {
        float k = CityLayout.Kerb, inner = CityLayout.Half + CityLayout.Road / 2f;
        for (float s = -CityLayout.Half + 20; s < CityLayout.Half - 10; s += 32f)
        {
            yield return (new Vector3(s, k, inner + 0.7f), -Vector3.UnitZ);
            yield return (new Vector3(-inner - 0.7f, k, s), Vector3.UnitX);
            yield return (new Vector3(inner + 0.7f, k, s), -Vector3.UnitX);
        }
    }

    /// <summary>A pavement ring of width <paramref name="w"/> round a block's edge, at kerb height.</summary>
    static void Ring(Geo g, float x0, float z0, float x1, float z1, float w)
    {
        float k = CityLayout.Kerb, tile = WorldTextures.PavingTile;
        g.Floor(x0, z0, x1, z0 + w, k, tile);
        g.Floor(x0, z1 - w, x1, z1, k, tile);
        g.Floor(x0, z0 + w, x0 + w, z1 - w, k, tile);
        g.Floor(x1 - w, z0 + w, x1, z1 - w, k, tile);
    }

    /// <summary>The kerb faces round a block.</summary>
    static void Sides(Geo g, float x0, float z0, float x1, float z1, float k)
    {
        var box = new Geo();
        box.Box(new Vector3(x0, -0.05f, z0), new Vector3(x1, k, z1), WorldTextures.PavingTile, top: false);
        g.Append(box, Matrix4x4.Identity);
    }

    /// <summary>
    /// A building's roof in full (<paramref name="g"/>), for far off (<paramref name="far"/>: the parapet closed over
    /// flush at its top, its inner faces and the floor between them gone) and as the sun sees it
    /// (<paramref name="casters"/>: all but the floor, which the walls below shade already).
    /// </summary>
    static void RoofTop(Geo g, Geo far, Geo casters, Building b, float y, System.Random rng)
    {
        const float p = 0.35f, h = 0.9f;
        var parapet = new Color(0.78f, 0.77f, 0.75f);
        g.color = Color.white;
        g.Floor(b.x0, b.z0, b.x1, b.z1, y, 6f);
        // Parapet round the edge.
        g.color = parapet;
        g.Rim(b.x0, b.z0, b.x1, b.z1, y, h, p, 2f);
        casters.Rim(b.x0, b.z0, b.x1, b.z1, y, h, p, 2f);
        far.color = parapet;
        far.Box(new Vector3(b.x0, y, b.z0), new Vector3(b.x1, y + h, b.z1), 2f, top: false);
        far.color = Color.white;
        far.Floor(b.x0, b.z0, b.x1, b.z1, y + h, 6f);
        // Plant on the roof: air handlers, a stair house, now and then a water tank.
        int units = 1 + rng.Next(3);
        for (int u = 0; u < units; u++)
        {
            float sx = 2f + (float)rng.NextDouble() * 3f, sz = 2f + (float)rng.NextDouble() * 3f, sy = 1.2f + (float)rng.NextDouble() * 1.8f;
            float cx = b.x0 + 2 + sx / 2 + (float)rng.NextDouble() * MathF.Max(0.1f, b.x1 - b.x0 - 4 - sx);
            float cz = b.z0 + 2 + sz / 2 + (float)rng.NextDouble() * MathF.Max(0.1f, b.z1 - b.z0 - 4 - sz);
            float grey = 0.55f + (float)rng.NextDouble() * 0.3f;
            g.color = far.color = new Color(grey, grey, grey * 1.02f);
            var lo = new Vector3(cx - sx / 2, y, cz - sz / 2);
            var hi = new Vector3(cx + sx / 2, y + sy, cz + sz / 2);
            g.Box(lo, hi, 2f);
            casters.Box(lo, hi, 2f);
            // Far off its foot is behind the closed parapet.
            far.Box(lo with { Y = y + h }, hi, 2f);
        }
        if (b.height > 20 && rng.NextDouble() < 0.35)
        {
            var c = new Vector3(b.x0 + 4, y, b.z1 - 4);
            g.color = far.color = new Color(0.5f, 0.36f, 0.25f);
            g.Column(c + new Vector3(0, 2.2f, 0), 1.6f, 2.8f, 10);
            casters.Column(c + new Vector3(0, 2.2f, 0), 1.6f, 2.8f, 10);
            far.Column(c + new Vector3(0, 2.2f, 0), 1.6f, 2.8f, 6);
            g.color = far.color = new Color(0.3f, 0.3f, 0.32f);
            // The legs' tops are inside the tank; far off their feet are behind the parapet.
            for (int l = 0; l < 4; l++)
            {
                var lo = c + new Vector3(l % 2 == 0 ? -1.2f : 1.0f, 0, l < 2 ? -1.2f : 1.0f);
                var hi = c + new Vector3(l % 2 == 0 ? -1.0f : 1.2f, 2.2f, l < 2 ? -1.0f : 1.2f);
                g.Box(lo, hi, 1f, top: false);
                casters.Box(lo, hi, 1f, top: false);
                far.Box(lo with { Y = y + h }, hi, 1f, top: false);
            }
        }
        g.color = far.color = Color.white;
    }

    static void Lamp(Geo metal, Geo far, Geo glow, Geo farGlow, Vector3 foot, Vector3 arm)
    {
        StreetLampModel.Add(metal, glow, foot, arm, 0.08f, 6.4f, plinth: true);
        StreetLampModel.AddCoarse(far, foot, arm, 0.08f, 6.4f, plinth: true);
        StreetLampModel.AddCoarseGlass(farGlow, foot, arm);
    }

    static void Bench(Geo g, Vector3 at, float yaw)
    {
        var m = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at);
        var b = new Geo { color = new Color(0.55f, 0.4f, 0.26f) };
        b.Box(new Vector3(-1f, 0.42f, -0.25f), new Vector3(1f, 0.48f, 0.25f), 1f);
        b.Box(new Vector3(-1f, 0.5f, 0.2f), new Vector3(1f, 0.9f, 0.26f), 1f);
        b.color = new Color(0.3f, 0.3f, 0.32f);
        b.Box(new Vector3(-0.9f, 0, -0.2f), new Vector3(-0.8f, 0.42f, 0.2f), 1f);
        b.Box(new Vector3(0.8f, 0, -0.2f), new Vector3(0.9f, 0.42f, 0.2f), 1f);
        g.Append(b, m);
    }

    static void Disc(Geo g, Vector3 c, float r, int sides)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r;
            var p1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r;
            g.Tri(c, p0, p1, Vector3.UnitY, new(c.X / 8, c.Z / 8), new(p0.X / 8, p0.Z / 8), new(p1.X / 8, p1.Z / 8));
        }
    }

    static void RimRing(Geo g, Vector3 c, float r0, float r1, float h, int sides)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, h, 0);
            g.Quad(c + d0 * r0 + up, c + d1 * r0 + up, c + d1 * r1 + up, c + d0 * r1 + up, Vector3.UnitY, default, new(1, 0), new(1, 0.2f), new(0, 0.2f));
            g.Quad(c + d0 * r1, c + d1 * r1, c + d1 * r1 + up, c + d0 * r1 + up, d0 + d1, default, new(1, 0), new(1, 0.1f), new(0, 0.1f));
            g.Quad(c + d0 * r0, c + d1 * r0, c + d1 * r0 + up, c + d0 * r0 + up, -(d0 + d1), default, new(1, 0), new(1, 0.1f), new(0, 0.1f));
        }
    }

    static void Fountain(Geo stone, Geo water, Transform colliders, Vector3 c)
    {
        Disc(water, c + new Vector3(0, 0.45f, 0), 6f, 32);
        RimRing(stone, c, 6f, 6.8f, 0.6f, 32);
        stone.Column(c, 1.1f, 1.4f, 16);
        stone.Column(c + new Vector3(0, 1.4f, 0), 0.4f, 1.6f, 12);
        stone.Column(c + new Vector3(0, 3.0f, 0), 1.6f, 0.25f, 16);
        WorldBuild.Solid(colliders, "Fountain", new Vector3(c.X - 6.8f, c.Y, c.Z - 6.8f), new Vector3(c.X + 6.8f, c.Y + 0.6f, c.Z + 6.8f));
        WorldBuild.Solid(colliders, "FountainColumn", new Vector3(c.X - 1.1f, c.Y, c.Z - 1.1f), new Vector3(c.X + 1.1f, c.Y + 3.2f, c.Z + 1.1f));
    }

    // ---------------------------------------------------------------- trees and ramps

    /// <summary>
    /// The trees, each with its trunk's collider where it stands; they are drawn merged, one mesh for each block's
    /// trees (a park's forty trees as forty draws cost more than their few thousand triangles).
    /// </summary>
    static void Trees(Transform t, CityLayout plan)
    {
        var trees = WorldBuild.Group("Trees", t).transform;
        var rng = new System.Random(77);
        var merged = new Dictionary<(int, int), (Geo near, Geo far, float stray)>();
        for (int n = 0; n < plan.Trees.Count; n++)
        {
            var p = plan.Trees[n];
            int kind = plan.TreeKinds[n];
            float s = 0.85f + (float)rng.NextDouble() * 0.35f;
            float yaw = (float)rng.NextDouble() * 360f;
            var tree = new GameObject("Tree", trees);
            tree.transform.localPosition = p;
            tree.transform.localRotation = VMath.Euler(0, yaw, 0);
            tree.transform.localScale = new Vector3(s, s, s);
            float r = WorldAssets.TreeTrunkRadius[kind];
            var c = tree.AddComponent<BoxCollider>();
            c.center = new Vector3(0, 1.5f, 0);
            c.size = new Vector3(r * 2, 3f, r * 2);
            var key = (BlockAt(p.X), BlockAt(p.Z));
            if (!merged.TryGetValue(key, out var g)) g = (new Geo(), new Geo(), 0f);
            g.near.Append(WorldAssets.Trees[kind], WorldBuild.Placement(p, yaw, s));
            g.far.Append(WorldAssets.CoarseTrees[kind], WorldBuild.Placement(p, yaw, s));
            merged[key] = g with { stray = MathF.Max(g.stray, WorldAssets.CoarseTreeStray[kind] * s) };
        }
        // Coarse crowns only where their facets stray under a pixel, the rule the Coast's plants follow (a fixed
        // switch at 120 m moved a broadleaf's outline by ~6 pixels at 720p). The full trees cast the sun's shadow at
        // every distance: their crowns' shadows lie close round the camera.
        foreach (var ((i, j), g) in merged)
            WorldBuild.DrawPair(trees, $"Trees{i}{j}", g.near, g.far, WorldAssets.Foliage, DetailPairs.SwitchDistance(g.stray), caster: g.near, casterName: $"TreeCasters{i}{j}");
    }

    static void Ramps(Transform t, CityLayout plan)
    {
        var ramps = WorldBuild.Group("Ramps", t).transform;
        int n = 0;
        foreach (var r in plan.Ramps)
        {
            var g = new Geo();
            g.Wedge(r.start, WorldBuild.Heading(r.yaw), r.length, r.width, r.height, 2f);
            var mesh = g.ToMesh("Ramp" + n);
            var go = new GameObject("Ramp" + n++, ramps);
            go.AddComponent<MeshRenderer>().Set(mesh, WorldAssets.Chevron);
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    // ---------------------------------------------------------------- edges

    static void Perimeter(Transform t)
    {
        var edge = WorldBuild.Group("Perimeter", t).transform;
        float w = CityLayout.WallLine, h = CityLayout.WallHeight, k = CityLayout.Kerb, south = CityLayout.Line(0) - CityLayout.Road / 2f;
        float inner = CityLayout.Half + CityLayout.Road / 2f;
        var paving = new Geo();
        paving.Box(new Vector3(-w, -0.05f, inner), new Vector3(w, k, w), WorldTextures.PavingTile);
        paving.Box(new Vector3(-w, -0.05f, south), new Vector3(-inner, k, inner), WorldTextures.PavingTile);
        paving.Box(new Vector3(inner, -0.05f, south), new Vector3(w, k, inner), WorldTextures.PavingTile);
        WorldBuild.Draw(edge, "Walkway", paving, WorldAssets.Paving, shadows: false);
        WorldBuild.Solid(edge, "WalkwayN", new Vector3(-w, -0.5f, inner), new Vector3(w, k, w));
        WorldBuild.Solid(edge, "WalkwayW", new Vector3(-w, -0.5f, south), new Vector3(-inner, k, inner));
        WorldBuild.Solid(edge, "WalkwayE", new Vector3(inner, -0.5f, south), new Vector3(w, k, inner));

        var wall = new Geo();
        const float thick = 0.8f;
        float qz = CityLayout.QuayEdge;
        wall.Box(new Vector3(-w - thick, 0, w), new Vector3(w + thick, h, w + thick), 3f);
        wall.Box(new Vector3(-w - thick, 0, qz), new Vector3(-w, h, w), 3f);
        wall.Box(new Vector3(w, 0, qz), new Vector3(w + thick, h, w), 3f);
        // A darker coping along the top.
        wall.color = new Color(0.7f, 0.7f, 0.72f);
        wall.Box(new Vector3(-w - thick - 0.2f, h, w - 0.2f), new Vector3(w + thick + 0.2f, h + 0.3f, w + thick + 0.2f), 3f);
        wall.Box(new Vector3(-w - thick - 0.2f, h, qz), new Vector3(-w + 0.2f, h + 0.3f, w), 3f);
        wall.Box(new Vector3(w - 0.2f, h, qz), new Vector3(w + thick + 0.2f, h + 0.3f, w), 3f);
        WorldBuild.Draw(edge, "Wall", wall, WorldAssets.Wall);
        WorldBuild.Solid(edge, "WallN", new Vector3(-w - thick, 0, w), new Vector3(w + thick, h + 0.3f, w + thick));
        WorldBuild.Solid(edge, "WallW", new Vector3(-w - thick, 0, qz - 2), new Vector3(-w, h + 0.3f, w));
        WorldBuild.Solid(edge, "WallE", new Vector3(w, 0, qz - 2), new Vector3(w + thick, h + 0.3f, w));

        // The outer walkways' lamps: drawn with the blocks beside them, solid here.
        var colliders = WorldBuild.Group("Colliders", edge).transform;
        foreach (var (foot, _) in PerimeterLamps())
            WorldBuild.Solid(colliders, "Lamp", foot - new Vector3(0.15f, 0, 0.15f), foot + new Vector3(0.15f, 6.5f, 0.15f));
    }

    static void Harbour(Transform t, CityLayout plan)
    {
        var port = WorldBuild.Group("Harbour", t).transform;
        float w = CityLayout.WallLine, south = CityLayout.Line(0) - CityLayout.Road / 2f, qz = CityLayout.QuayEdge;
        var concrete = new Geo();
        concrete.Floor(-w, qz, w, south, 0f, WorldTextures.ConcreteTile);
        // The quay wall down to below the water.
        concrete.Quad(new Vector3(-w, 0, qz), new Vector3(w, 0, qz), new Vector3(w, -6, qz), new Vector3(-w, -6, qz), -Vector3.UnitZ,
            new(0, 0), new(2 * w / 6, 0), new(2 * w / 6, 1), new(0, 1));
        // Pier deck on piles.
        concrete.Box(new Vector3(CityLayout.PierX0, -1.2f, CityLayout.PierEnd), new Vector3(CityLayout.PierX1, 0f, qz), WorldTextures.ConcreteTile, bottom: true);
        for (float z = qz - 10; z > CityLayout.PierEnd; z -= 12)
            foreach (float x in new[] { CityLayout.PierX0 + 1.5f, CityLayout.PierX1 - 1.5f })
                concrete.Column(new Vector3(x, CityLayout.SeaBed, z), 0.6f, -CityLayout.SeaBed - 1.2f, 10);
        WorldBuild.Draw(port, "Quay", concrete, WorldAssets.Concrete);
        WorldBuild.Solid(port, "PierCollider", new Vector3(CityLayout.PierX0, -1.2f, CityLayout.PierEnd), new Vector3(CityLayout.PierX1, 0f, qz + 1));

        // Barriers: along the quay edge (open onto the pier) and round the pier.
        var barrier = new Geo { color = new Color(0.85f, 0.84f, 0.8f) };
        var colliders = WorldBuild.Group("Colliders", port).transform;
        void Barrier(Vector3 a, Vector3 b)
        {
            var lo = Vector3.Min(a, b) - new Vector3(0.3f, 0, 0.3f);
            var hi = Vector3.Max(a, b) + new Vector3(0.3f, 0.85f, 0.3f);
            barrier.Box(lo, hi, 2f);
            WorldBuild.Solid(colliders, "Barrier", lo, hi);
        }
        // A gap where the quay is open to the water.
        Barrier(new Vector3(-w, 0, qz + 0.4f), new Vector3(CityLayout.QuayGapX0, 0, qz + 0.4f));
        Barrier(new Vector3(CityLayout.QuayGapX1, 0, qz + 0.4f), new Vector3(CityLayout.PierX0, 0, qz + 0.4f));
        Barrier(new Vector3(CityLayout.PierX1, 0, qz + 0.4f), new Vector3(w, 0, qz + 0.4f));
        Barrier(new Vector3(CityLayout.PierX0 + 0.4f, 0, CityLayout.PierEnd), new Vector3(CityLayout.PierX0 + 0.4f, 0, qz));
        Barrier(new Vector3(CityLayout.PierX1 - 0.4f, 0, CityLayout.PierEnd), new Vector3(CityLayout.PierX1 - 0.4f, 0, qz));
        Barrier(new Vector3(CityLayout.PierX0, 0, CityLayout.PierEnd + 0.4f), new Vector3(CityLayout.PierX1, 0, CityLayout.PierEnd + 0.4f));
        WorldBuild.Draw(port, "Barriers", barrier, WorldAssets.Concrete);

        // Water out to the haze, and a sandy bed under it for anything that goes in.
        var sea = new Geo { color = Color.white };
        sea.Floor(-1600, -1600, 1600, qz, CityLayout.WaterLevel, 24f);
        WorldBuild.Draw(port, "Sea", sea, WorldAssets.Water, shadows: false);
        var bed = new Geo { color = new Color(0.5f, 0.5f, 0.45f) };
        bed.Floor(-w, qz - 400, w, qz, CityLayout.SeaBed, WorldTextures.SandTile * 2);
        WorldBuild.Draw(port, "SeaBed", bed, WorldAssets.Sand, shadows: false);
        WorldBuild.Solid(port, "SeaBedCollider", new Vector3(-w - 40, CityLayout.SeaBed - 2, qz - 400), new Vector3(w + 40, CityLayout.SeaBed, qz));

        // Containers, stacked, each stack one collider.
        var boxes = new Geo();
        foreach (var (c, size, colour) in plan.Containers)
        {
            boxes.color = colour;
            int high = (int)MathF.Round(size.Y / 2.6f);
            for (int h = 0; h < high; h++)
            {
                var lo = new Vector3(c.X - size.X / 2, h * 2.6f, c.Z - size.Z / 2);
                boxes.Box(lo, lo + new Vector3(size.X, 2.55f, size.Z), 1.2f);
            }
            WorldBuild.Solid(colliders, "Containers", new Vector3(c.X - size.X / 2, 0, c.Z - size.Z / 2), new Vector3(c.X + size.X / 2, size.Y, c.Z + size.Z / 2));
        }
        WorldBuild.Draw(port, "Containers", boxes, WorldAssets.Painted);

        // Two gantry cranes over the quay edge, and a light at the end of the pier.
        var crane = new Geo { color = new Color(0.92f, 0.68f, 0.1f) };
        foreach (float x in new[] { 150f, 235f })
        {
            float zIn = south - 8f, zOut = qz - 6f;
            foreach (float dx in new[] { -7f, 7f })
            {
                crane.Box(new Vector3(x + dx - 0.6f, 0, zIn - 0.6f), new Vector3(x + dx + 0.6f, 30, zIn + 0.6f), 2f);
                crane.Box(new Vector3(x + dx - 0.6f, -2, zOut - 0.6f), new Vector3(x + dx + 0.6f, 30, zOut + 0.6f), 2f);
                WorldBuild.Solid(colliders, "CraneLeg", new Vector3(x + dx - 0.6f, 0, zIn - 0.6f), new Vector3(x + dx + 0.6f, 30, zIn + 0.6f));
            }
            crane.Box(new Vector3(x - 7.6f, 30, zOut - 28f), new Vector3(x + 7.6f, 32.5f, zIn + 0.6f), 2f);
            Trolley(port, new Vector3(x, 0, 0), zIn, zOut);
        }
        WorldBuild.Draw(port, "Cranes", crane, WorldAssets.Painted);

        var tower = new Geo();
        var light = new Vector3((CityLayout.PierX0 + CityLayout.PierX1) / 2, 0, CityLayout.PierEnd + 6);
        for (int s = 0; s < 6; s++)
        {
            tower.color = s % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.8f, 0.12f, 0.1f);
            tower.Column(light + new Vector3(0, s * 2.5f, 0), 1.5f - s * 0.12f, 2.5f, 14, capTop: false);
        }
        tower.color = new Color(0.2f, 0.2f, 0.22f);
        tower.Column(light + new Vector3(0, 15f, 0), 1.2f, 0.3f, 14);
        WorldBuild.Draw(port, "Lighthouse", tower, WorldAssets.Painted);
        Beacon(port, light + new Vector3(0, 15.3f, 0));
        WorldBuild.Solid(colliders, "Lighthouse", light - new Vector3(1.5f, 0, 1.5f), light + new Vector3(1.5f, 16, 1.5f));
    }

    /// <summary>
    /// A crane's trolley with its hook, run by a three-animation selector: each state glides it on from where
    /// the previous one left it (over the ship, over the quay, back over the water), and the harbour's operator
    /// steps through them in that order.
    /// </summary>
    static void Trolley(Transform port, Vector3 x, float zIn, float zOut)
    {
        var go = new GameObject("CraneTrolley", port);
        go.transform.localPosition = new Vector3(x.X, 26f, zOut);
        var g = new Geo { color = new Color(0.2f, 0.2f, 0.22f) };
        g.Box(new Vector3(-2.5f, 0, -2f), new Vector3(2.5f, 4, 3f), 2f);
        g.color = new Color(0.35f, 0.35f, 0.37f);
        g.Box(new Vector3(-0.08f, -14f, 0.4f), new Vector3(0.08f, 0, 0.6f), 1f);
        g.color = new Color(0.9f, 0.2f, 0.1f);
        g.Box(new Vector3(-1.2f, -15f, -0.2f), new Vector3(1.2f, -14f, 1.2f), 1f);
        go.AddComponent<MeshRenderer>().Set(g.ToMesh("Trolley"), WorldAssets.Painted);
        Vector3 water = new(x.X, 26f, zOut - 20f), quayside = new(x.X, 26f, zOut), land = new(x.X, 26f, zIn - 2f);
        var toWater = new AnimationClip("ToWater").Position("", (0f, quayside), (6f, water)).Ease();
        var toLand = new AnimationClip("ToLand").Position("", (0f, water), (8f, land)).Ease();
        var home = new AnimationClip("Home").Position("", (0f, land), (6f, quayside)).Ease();
        var ctrl = new AnimatorController("CraneTrolley")
            .State("anim1", home).State("anim2", toWater).State("anim3", toLand)
            .Bool("anim1").Bool("anim2").Bool("anim3")
            .Transition(AnimatorController.Any, "anim1", ("anim1", true))
            .Transition(AnimatorController.Any, "anim2", ("anim2", true))
            .Transition(AnimatorController.Any, "anim3", ("anim3", true));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctrl;
        go.AddComponent<anima3>().animator = animator;
        go.AddComponent<CraneOperator>().phase = x.X > 200 ? 1 : 0;
    }

    /// <summary>The lighthouse lamp: a two-animation selector turns its beams or holds them still.</summary>
    static void Beacon(Transform port, Vector3 at)
    {
        var go = new GameObject("Beacon", port);
        go.transform.localPosition = at;
        var lamp = new Geo();
        lamp.Column(Vector3.Zero, 0.8f, 1.4f, 12);
        lamp.Box(new Vector3(-3.2f, 0.55f, -0.12f), new Vector3(3.2f, 0.85f, 0.12f), 1f);
        go.AddComponent<MeshRenderer>().Set(lamp.ToMesh("Beacon"), WorldAssets.LampGlow);
        var turn = new AnimationClip("Turn", WrapMode.Loop)
            .Rotation("", (0f, new Vector3(0, 0, 0)), (4f, new Vector3(0, 360, 0)));
        var hold = new AnimationClip("Hold").Rotation("", (0f, new Vector3(0, 0, 0)));
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = DrivableCar.Selector2("Beacon", turn, hold);
        go.AddComponent<anim>();
        go.GetComponent<anim>()!.animator = animator;
        go.AddComponent<CraneOperator>().beacon = true;
    }

    /// <summary>Towers beyond the wall: only something to see, nothing to hit.</summary>
    static void Skyline(Transform t)
    {
        var sky = WorldBuild.Group("Skyline", t).transform;
        var walls = new Geo[WorldTextures.FacadeCount];
        for (int s = 0; s < walls.Length; s++) walls[s] = new Geo();
        var roofs = new Geo();
        var rng = new System.Random(909);
        float w = CityLayout.WallLine;
        for (int n = 0; n < 90; n++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (dir.Y < -0.35f) continue; // the sea side stays open
            float dist = w + 60 + (float)rng.NextDouble() * 380;
            // Push the point out to a square ring round the wall.
            float m = MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var c = dir / m * dist;
            float sx = 16 + (float)rng.NextDouble() * 26, sz = 16 + (float)rng.NextDouble() * 26;
            float h = (6 + rng.Next(30)) * WorldTextures.FacadeFloor;
            int style = rng.Next(WorldTextures.FacadeCount);
            walls[style].Walls(c.X - sx / 2, c.Y - sz / 2, c.X + sx / 2, c.Y + sz / 2, 0, h, WorldTextures.FacadeRepeatX, WorldTextures.FacadeRepeatY);
            roofs.Floor(c.X - sx / 2, c.Y - sz / 2, c.X + sx / 2, c.Y + sz / 2, h, 6f);
        }
        for (int s = 0; s < walls.Length; s++) WorldBuild.Draw(sky, "Skyline" + s, walls[s], WorldAssets.Facades[s], shadows: false);
        WorldBuild.Draw(sky, "SkylineRoofs", roofs, WorldAssets.Roof, shadows: false);
    }
}
