/*
 * Draws and caches preview pictures of the driving scenes' start points. For is the way in: it
 * picks City, Coast or Card by scene name and keeps the texture under its scene and start number.
 * Each painter fills a Raster of twice the picture size both ways and ends with Downsample. City
 * and Coast first map world metres to raster pixels through their own local P, paint from the
 * ground up, then call StartMarker and Frame in that order. Nothing here tests depth, so whatever
 * is painted later covers what came before.
 */
namespace Underglow.Game;

/// <summary>
/// Track previews drawn from the same plans the scenes are built from: the city as an isometric model round the
/// track's start, the coast as a shaded relief map. The start is marked with a glowing ring and an arrow along
/// the starting heading. Pictures are 640 × 360 and made once per start.
/// </summary>
public static class TrackMaps
{
    public const int Width = 640, Height = 360;
    static readonly Dictionary<(string, int), Texture2D> cache = new();
    static readonly Color Marker = new(0.0f, 0.9f, 1.0f);

    /// <summary>The preview of a start in a scene; a scene without a map gets a plain card.</summary>
    public static Texture2D For(string scene, int spawn)
    {
        // The lock is held while the picture is drawn, so two callers asking for the same start
        // can't both draw it; callers for other starts wait too. It also guards the relief field,
        // which is reached only from here through Coast.
        lock (cache)
        {
            if (cache.TryGetValue((scene, spawn), out var t)) return t;
            t = scene switch
            {
                CityScene.Name => City(spawn),
                CoastScene.Name => Coast(spawn),
                _ => Card(scene),
            };
            // The key holds the start number as it was passed in, so a number outside the list
            // gets its own entry even though it shows the first start.
            cache[(scene, spawn)] = t;
            return t;
        }
    }

    /// <summary>
    /// A number outside the list falls back to the first start, so the list must hold at least one.
    /// </summary>
    static Pose Start(IReadOnlyList<Pose> list, int spawn) => spawn >= 0 && spawn < list.Count ? list[spawn] : list[0];

    // ---------------------------------------------------------------- city

    const float IsoScale = 2.3f; // raster pixels per metre
    /// <summary>
    /// Pitch is how steeply the view looks down: its sine squeezes ground distances up the picture,
    /// its cosine scales heights.
    /// </summary>
    static readonly float Cos45 = MathF.Sqrt(0.5f), Pitch = 36f * Mathf.Deg2Rad;

    static Texture2D City(int spawn)
    {
        var plan = CityLayout.Plan;
        var start = Start(plan.Spawns, spawn);
        var r = new Raster(Width * 2, Height * 2);
        // Kept a little inside the wall, so the picture is mostly city.
        var focus = new Vector3(Math.Clamp(start.position.X, -170f, 170f), 0, Math.Clamp(start.position.Z, -200f, 150f));
        // +X runs right and up, +Z left and up, and height straight up. With y at 0, 10 m along +X
        // moves a point 10 × 0.707 × 2.3 = 16.3 pixels right and 9.6 up; 10 m of height lifts it
        // 18.6. The focus lands mid-width and 56% down, leaving more room above for what lies
        // beyond it.
        Vector2 P(float x, float y, float z)
        {
            float dx = x - focus.X, dz = z - focus.Z;
            float sx = (dx - dz) * Cos45 * IsoScale;
            float sy = -((dx + dz) * Cos45 * MathF.Sin(Pitch) + y * MathF.Cos(Pitch)) * IsoScale;
            return new Vector2(r.width / 2f + sx, r.height * 0.56f + sy);
        }
        void Ground(float x0, float z0, float x1, float z1, float y, Color c) => r.Quad(P(x0, y, z0), P(x1, y, z0), P(x1, y, z1), P(x0, y, z1), c);

        // Sea, then the land, the streets and the blocks.
        r.Shade((x, y) => Color.Lerp(new Color(0.12f, 0.32f, 0.45f), new Color(0.2f, 0.45f, 0.58f), y / (float)r.height));
        float w = CityLayout.WallLine;
        // From here the order of the calls decides what shows: land over sea, then quay and pier,
        // then one sheet of asphalt that the blocks are laid on, leaving the streets as the gaps
        // between them.
        Ground(-1500, CityLayout.QuayEdge, 1500, 1500, 0, new Color(0.36f, 0.5f, 0.26f));
        Ground(-w, CityLayout.QuayEdge, w, CityLayout.Line(0) - CityLayout.Road / 2, 0, new Color(0.62f, 0.61f, 0.58f));
        Ground(CityLayout.PierX0, CityLayout.PierEnd, CityLayout.PierX1, CityLayout.QuayEdge, 0, new Color(0.62f, 0.61f, 0.58f));
        Ground(-w, CityLayout.Line(0) - CityLayout.Road / 2, w, w, 0, new Color(0.22f, 0.22f, 0.24f));
        // N blocks in a row have N + 1 streets around them, hence the <= here and the < in the
        // block loops.
        for (int k = 0; k <= CityLayout.N; k++)
        {
            float c = CityLayout.Line(k);
            Ground(-w, c - 0.3f, w, c + 0.3f, 0.01f, new Color(0.85f, 0.65f, 0.15f));
            Ground(c - 0.3f, CityLayout.Line(0) - 7, c + 0.3f, w, 0.01f, new Color(0.85f, 0.65f, 0.15f));
        }
        // Upright things are collected first and drawn after sorting, because a near building must
        // cover a far one whichever list it came from.
        var items = new List<(float depth, Action draw)>();
        for (int i = 0; i < CityLayout.N; i++)
            for (int j = 0; j < CityLayout.N; j++)
            {
                var (x0, x1) = CityLayout.Span(i);
                var (z0, z1) = CityLayout.Span(j);
                var kind = plan.Kinds[i, j];
                // The height steps between 0.15 and 0.18 move a point by less than a tenth of a
                // pixel; paving, grass, paths and pond stack properly because they are painted in
                // this order.
                Ground(x0, z0, x1, z1, 0.15f, new Color(0.7f, 0.69f, 0.66f));
                if (kind == BlockKind.Park)
                {
                    Ground(x0 + 3.5f, z0 + 3.5f, x1 - 3.5f, z1 - 3.5f, 0.16f, new Color(0.33f, 0.55f, 0.22f));
                    float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
                    Ground(cx - 2.5f, z0 + 3.5f, cx + 2.5f, z1 - 3.5f, 0.17f, new Color(0.72f, 0.7f, 0.64f));
                    Ground(x0 + 3.5f, cz - 2.5f, x1 - 3.5f, cz + 2.5f, 0.17f, new Color(0.72f, 0.7f, 0.64f));
                    Ground(cx + 9, cz + 9, cx + 23, cz + 23, 0.18f, new Color(0.25f, 0.5f, 0.62f));
                }
                else if (kind == BlockKind.Parking) Ground(x0 + 3.5f, z0 + 3.5f, x1 - 3.5f, z1 - 3.5f, 0.16f, new Color(0.3f, 0.3f, 0.32f));
                // The sort key is the corner nearest the viewer, negated: a building whose corner
                // is at (100, 50) gets -150 and is drawn before one at (0, 0). Sort isn't stable,
                // so items with equal keys may come out in either order.
                foreach (var b in plan.Buildings[i, j]) items.Add((-(b.x0 + b.z0), () => Box(r, P, b)));
            }
        // Ramps are painted flat straight away, so the buildings, containers and trees drawn later
        // can cover them.
        foreach (var ramp in plan.Ramps) Ground(ramp.start.X - 3, ramp.start.Z - 3, ramp.start.X + 5, ramp.start.Z + 3, 0.2f, new Color(0.9f, 0.72f, 0.12f));
        foreach (var (c, size, colour) in plan.Containers)
        {
            // A container borrows Building's shape to go through Box. Its style of -1 matches no
            // entry in StyleColours, and the colour passed along replaces it anyway.
            var b = new Building(c.X - size.X / 2, c.Z - size.Z / 2, c.X + size.X / 2, c.Z + size.Z / 2, size.Y, -1, 0f);
            items.Add((-(b.x0 + b.z0), () => Box(r, P, b, colour)));
        }
        foreach (var t in plan.Trees)
        {
            var p = t;
            items.Add((-(p.X + p.Z), () =>
            {
                var s = P(p.X, 5f, p.Z);
                // The radii are raster pixels at a scale of 2.3; multiplying by IsoScale / 2.3
                // keeps the crowns in proportion if IsoScale changes. The shadow goes first and
                // the highlight last.
                r.Disc(s + new Vector2(1.5f, 2f), 3.6f * IsoScale / 2.3f, new Color(0.12f, 0.22f, 0.08f, 0.6f));
                r.Disc(s, 3.4f * IsoScale / 2.3f, new Color(0.24f, 0.45f, 0.16f));
                r.Disc(s - new Vector2(1f, 1.2f), 1.6f * IsoScale / 2.3f, new Color(0.36f, 0.6f, 0.24f));
            }));
        }
        items.Sort((a, b) => a.depth.CompareTo(b.depth));
        // Far first: the ones with the largest x + z are furthest from this view.
        for (int k = 0; k < items.Count; k++) items[k].draw();
        // P is linear apart from its offset, so the difference between the start and a point 20 m
        // behind it is the heading as seen in the picture. Drawn after the sorted items, the
        // marker can't be hidden by a building.
        StartMarker(r, P(start.position.X, 0.3f, start.position.Z), P(start.position.X, 0.3f, start.position.Z) - P(start.position.X - WorldBuild.Heading(start.yaw).X * 20, 0.3f, start.position.Z - WorldBuild.Heading(start.yaw).Z * 20));
        Frame(r);
        return r.Downsample("Track City " + spawn);
    }

    static readonly Color[] StyleColours = { new(0.5f, 0.62f, 0.74f), new(0.66f, 0.38f, 0.3f), new(0.86f, 0.8f, 0.66f), new(0.33f, 0.35f, 0.4f) };

    /// <summary>A box seen from the south-west: top, south face and west face, floors drawn as bands.</summary>
    static void Box(Raster r, Func<float, float, float, Vector2> P, Building b, Color? colour = null)
    {
        var c = colour ?? (b.style >= 0 && b.style < StyleColours.Length ? StyleColours[b.style] : new Color(0.6f, 0.6f, 0.6f));
        float y0 = 0.15f + b.podium, y1 = 0.15f + b.height;
        Color Tone(float k) => new(c.r * k, c.g * k, c.b * k);
        r.Quad(P(b.x0, y0, b.z0), P(b.x1, y0, b.z0), P(b.x1, y1, b.z0), P(b.x0, y1, b.z0), Tone(0.86f));
        r.Quad(P(b.x0, y0, b.z0), P(b.x0, y0, b.z1), P(b.x0, y1, b.z1), P(b.x0, y1, b.z0), Tone(0.62f));
        if (colour == null)
            for (float y = y0 + 3.2f; y < y1 - 1f; y += 3.2f)
            {
                var band = new Color(0.1f, 0.12f, 0.16f, 0.35f);
                r.Quad(P(b.x0, y, b.z0), P(b.x1, y, b.z0), P(b.x1, y + 0.9f, b.z0), P(b.x0, y + 0.9f, b.z0), band);
                r.Quad(P(b.x0, y, b.z0), P(b.x0, y, b.z1), P(b.x0, y + 0.9f, b.z1), P(b.x0, y + 0.9f, b.z0), band);
            }
        var roof = colour ?? new Color(0.5f, 0.5f, 0.5f);
        r.Quad(P(b.x0, y1, b.z0), P(b.x1, y1, b.z0), P(b.x1, y1, b.z1), P(b.x0, y1, b.z1), new Color(roof.r * 1.05f + 0.08f, roof.g * 1.05f + 0.08f, roof.b * 1.05f + 0.08f));
    }

    // ---------------------------------------------------------------- coast

    const float MapScale = 1.6f; // raster pixels per metre

    static Texture2D Coast(int spawn)
    {
        var plan = CoastLayout.Plan;
        var start = Start(plan.Spawns, spawn);
        var r = new Raster(Width * 2, Height * 2);
        // The raster covers 1280 / 1.6 = 800 m by 450 m. The clamps below keep that window inside
        // the terrain and need Half to be at least 400, as Math.Clamp throws when its minimum
        // exceeds its maximum.
        float halfW = r.width / 2f / MapScale, halfH = r.height / 2f / MapScale;
        float cx = Math.Clamp(start.position.X, -CoastLayout.Half + halfW, CoastLayout.Half - halfW);
        float cz = Math.Clamp(start.position.Z, -CoastLayout.Half + halfH, CoastLayout.Half - halfH);
        Vector2 P(float x, float z) => new(r.width / 2f + (x - cx) * MapScale, r.height / 2f - (z - cz) * MapScale);
        var (colours, shades) = Relief(plan);
        var lake = new Vector2(CoastLayout.LakeCentre.X, CoastLayout.LakeCentre.Y);
        int n = CoastLayout.Cells + 1;
        r.Shade((px, py) =>
        {
            // The inverse of P, taken at the pixel's centre; the two must change together or the
            // road and trees slide off the terrain.
            float x = cx + (px + 0.5f - r.width / 2f) / MapScale, z = cz - (py + 0.5f - r.height / 2f) / MapScale;
            float h = plan.Height(x, z);
            if (h < CoastLayout.SeaLevel)
            {
                float d = Math.Clamp(-h / 20f, 0f, 1f);
                return Color.Lerp(new Color(0.3f, 0.62f, 0.7f), new Color(0.1f, 0.3f, 0.5f), d);
            }
            // The distance test keeps other ground that lies lower than the lake, but above the
            // sea, from being painted as water.
            if (h < plan.LakeLevel && Vector2.Distance(new Vector2(x, z), lake) < CoastLayout.LakeRadius * 1.35f)
                return Color.Lerp(new Color(0.28f, 0.55f, 0.66f), new Color(0.16f, 0.38f, 0.55f), Math.Clamp((plan.LakeLevel - h) / 6f, 0f, 1f));
            // Colour and light from the grid corners, blended across the cell.
            float gx = Math.Clamp((x + CoastLayout.Half) / CoastLayout.Cell, 0, n - 1.001f), gz = Math.Clamp((z + CoastLayout.Half) / CoastLayout.Cell, 0, n - 1.001f);
            int c0 = (int)gx, r0 = (int)gz;
            float fx = gx - c0, fz = gz - r0;
            int i00 = r0 * n + c0, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
            var c = Color.Lerp(Color.Lerp(colours[i00], colours[i10], fx), Color.Lerp(colours[i01], colours[i11], fx), fz);
            float shade = (shades[i00] * (1 - fx) + shades[i10] * fx) * (1 - fz) + (shades[i01] * (1 - fx) + shades[i11] * fx) * fz;
            // Contour lines every 20 m, faint.
            float contour = MathF.Abs(h / 20f - MathF.Round(h / 20f));
            if (contour < 0.03f) shade *= 0.88f;
            return new Color(c.r * shade, c.g * shade, c.b * shade);
        });
        // The road: a dark band with a pale edge and a white centre line.
        int m = plan.Road.Count;
        // The road is a closed loop, with % m joining the last point to the first. The pale edge
        // gets a full pass of its own, or each segment's edge would overlap the dark band of the
        // one before.
        for (int i = 0; i < m; i++)
        {
            var a = plan.Road[i]; var b = plan.Road[(i + 1) % m];
            r.Line(P(a.X, a.Z), P(b.X, b.Z), (CoastLayout.RoadWidth + 5) * MapScale, new Color(0.75f, 0.7f, 0.6f));
        }
        for (int i = 0; i < m; i++)
        {
            var a = plan.Road[i]; var b = plan.Road[(i + 1) % m];
            r.Line(P(a.X, a.Z), P(b.X, b.Z), CoastLayout.RoadWidth * MapScale, new Color(0.2f, 0.2f, 0.22f));
        }
        // Painting one segment in three turns the centre line into dashes.
        for (int i = 0; i < m; i += 3)
        {
            var a = plan.Road[i]; var b = plan.Road[(i + 1) % m];
            r.Line(P(a.X, a.Z), P(b.X, b.Z), 1.2f, new Color(0.95f, 0.95f, 0.92f));
        }
        var yard = CoastLayout.JumpPark;
        r.Quad(P(yard.X - 44, yard.Y - 29), P(yard.X + 44, yard.Y - 29), P(yard.X + 44, yard.Y + 29), P(yard.X - 44, yard.Y + 29), new Color(0.7f, 0.69f, 0.66f));
        foreach (var ramp in plan.Ramps)
            r.Quad(P(ramp.start.X - 4, ramp.start.Z - 3), P(ramp.start.X + 6, ramp.start.Z - 3), P(ramp.start.X + 6, ramp.start.Z + 3), P(ramp.start.X - 4, ramp.start.Z + 3), new Color(0.95f, 0.75f, 0.12f));
        foreach (var (p, kind, scale, _) in plan.Trees)
        {
            var s = P(p.X, p.Z);
            float rad = (kind == 2 ? 2.4f : 3.2f) * scale * MapScale;
            r.Disc(s + new Vector2(2, 2), rad, new Color(0.05f, 0.12f, 0.05f, 0.45f));
            r.Disc(s, rad, kind == 2 ? new Color(0.14f, 0.32f, 0.17f) : new Color(0.22f, 0.42f, 0.15f));
        }
        var at = P(start.position.X, start.position.Z);
        var f = WorldBuild.Heading(start.yaw);
        // Z is negated because picture rows grow downwards. The factor of 40 doesn't affect the
        // arrow, as StartMarker uses only the direction.
        StartMarker(r, at, new Vector2(f.X, -f.Z) * 40f);
        Frame(r);
        return r.Downsample("Track Coast " + spawn);
    }

    static (Color[] colours, float[] shades)? relief;

    /// <summary>Ground colour and sunlight at every grid corner (north-west light), made once.</summary>
    static (Color[] colours, float[] shades) Relief(CoastLayout plan)
    {
        // The plan is read only on the first call; later calls return the kept arrays.
        if (relief is { } done) return done;
        int n = CoastLayout.Cells + 1;
        var colours = new Color[n * n];
        var shades = new float[n * n];
        var light = Vector3.Normalize(new Vector3(-0.6f, 0.7f, 0.4f));
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                float x = -CoastLayout.Half + c * CoastLayout.Cell, z = -CoastLayout.Half + r * CoastLayout.Cell;
                float h = plan.Heights[r * n + c];
                // At the border the missing neighbour is replaced by the corner itself, which
                // keeps the index in range.
                float hl = plan.Heights[r * n + Math.Max(c - 1, 0)], hr = plan.Heights[r * n + Math.Min(c + 1, n - 1)];
                float hd = plan.Heights[Math.Max(r - 1, 0) * n + c], hu = plan.Heights[Math.Min(r + 1, n - 1) * n + c];
                var nn = Vector3.Normalize(new Vector3(hl - hr, 2 * CoastLayout.Cell, hd - hu));
                // The tangent of the ground's angle: 0 when flat, 1 at 45 degrees. The floor of
                // 0.05 prevents a division by zero on sheer ground.
                float slope = MathF.Sqrt(1f - nn.Y * nn.Y) / MathF.Max(nn.Y, 0.05f);
                colours[r * n + c] = CoastBuilder.GroundColour(x, z, h, slope);
                // Shades run from 0.55, facing away from the light, to 1.2, facing it. Flat ground
                // gets 0.55 + 0.65 × 0.70, about 1, and so keeps its own colour.
                shades[r * n + c] = 0.55f + 0.65f * MathF.Max(0f, Vector3.Dot(nn, light));
            }
        relief = (colours, shades);
        return (colours, shades);
    }

    // ---------------------------------------------------------------- shared

    static void StartMarker(Raster r, Vector2 at, Vector2 along)
    {
        // Six faint discs with radii from 48 down to 18 overlap, so the glow builds up towards the
        // centre.
        for (int k = 6; k >= 1; k--) r.Disc(at, 12f + k * 6f, new Color(Marker.r, Marker.g, Marker.b, 0.08f));
        r.Disc(at, 16f, new Color(0.02f, 0.05f, 0.08f, 0.85f));
        r.Disc(at, 11f, Marker);
        // Normalizing a zero vector would give NaN, so without a direction only the ring is drawn.
        if (along.LengthSquared() > 1e-3f)
        {
            var d = Vector2.Normalize(along);
            var side = new Vector2(-d.Y, d.X);
            var tip = at + d * 70f;
            // The shaft ends 14 short of the tip while the head reaches back 26, so they overlap
            // without a gap.
            r.Line(at + d * 18f, tip - d * 14f, 8f, Marker);
            r.Convex(stackalloc[] { tip, tip - d * 26f + side * 15f, tip - d * 26f - side * 15f }, Marker);
        }
    }

    static void Frame(Raster r)
    {
        // A soft vignette so the picture sits in its frame.
        for (int y = 0; y < r.height; y++)
            for (int x = 0; x < r.width; x++)
            {
                float u = x / (float)r.width - 0.5f, v = y / (float)r.height - 0.5f;
                // Within about 0.35 of the centre, in picture fractions, nothing changes; the
                // corners fall to 1 - 0.38 × 0.9, about 0.66.
                float k = 1f - MathF.Max(0f, (u * u + v * v) - 0.12f) * 0.9f;
                var c = r.Get(x, y);
                r.Set(x, y, new Color(c.r * k, c.g * k, c.b * k));
            }
    }

    static Texture2D Card(string scene)
    {
        var r = new Raster(Width * 2, Height * 2);
        r.Shade((x, y) => Color.Lerp(new Color(0.08f, 0.1f, 0.14f), new Color(0.02f, 0.03f, 0.05f), y / (float)r.height));
        return r.Downsample("Track " + scene);
    }
}
