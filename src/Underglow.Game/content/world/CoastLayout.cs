namespace Underglow.Game;

/// <summary>
/// The coast's plan, shared by the scene builder and the track screen's map: a heightmap of rolling hills
/// (mountains on the west, north and south edges, the sea to the east, a lake in the west), a winding road loop
/// whose bed is cut into the hills, a flat jump park beside the road, and the trees, rocks, spawn and repair
/// points. Everything comes from one seed. Sea level is y = 0.
/// </summary>
public sealed class CoastLayout
{
    public const float Size = 1200f, Half = Size / 2f, Cell = 8f;
    public const int Cells = (int)(Size / Cell);
    public const float RoadWidth = 9f, ShoulderWidth = 2.5f;
    /// <summary>Level road bed out to this distance from the centre line (road edge plus a ground cell's diagonal), then a slope out to the land.</summary>
    public const float BedInner = RoadWidth / 2 + ShoulderWidth + 12f, BedOuter = BedInner + 18f;
    /// <summary>The ground collides inside this square (the mountains beyond are scenery behind invisible walls).</summary>
    public const float PlayHalf = 436f;
    public const float SeaLevel = 0f;
    public static readonly Vector2 LakeCentre = new(-175f, 95f);
    public const float LakeRadius = 78f;
    public static readonly Vector2 JumpPark = new(-40f, -215f);

    /// <summary>Heights at the grid corners, (Cells + 1)², row by row from the south-west corner.</summary>
    public readonly float[] Heights = new float[(Cells + 1) * (Cells + 1)];
    /// <summary>Road centre line, closed, one sample every <see cref="RoadStep"/> metres, with the road height.</summary>
    public readonly List<Vector3> Road = new();
    public const float RoadStep = 3f;
    public float LakeLevel { get; private set; }
    public readonly List<(Vector3 position, int kind, float scale, float yaw)> Trees = new();
    public readonly List<(Vector3 position, int kind, float scale, float yaw)> Rocks = new();
    public readonly List<Ramp> Ramps = new();
    public readonly List<Pose> Spawns = new();
    public readonly List<Pose> Fixes = new();

    static CoastLayout? plan;
    public static CoastLayout Plan => plan ??= new CoastLayout(77);

    static readonly Vector2[] RoadControl =
    {
        new(-250, -230), new(-60, -300), new(120, -320), new(270, -230), new(300, -60), new(285, 120), new(250, 290),
        new(90, 360), new(-70, 330), new(-150, 230), new(-290, 250), new(-360, 110), new(-330, -60), new(-300, -160),
    };

    CoastLayout(int seed)
    {
        BuildRoad(seed);
        BuildHeights(seed);
        var rng = new System.Random(seed);
        PlaceRamps();
        PlacePoints();
        PlaceVegetation(rng);
    }

    // ---------------------------------------------------------------- shape

    /// <summary>The land before the road is cut in.</summary>
    public static float NaturalHeight(float x, float z, int seed = 77)
    {
        float hills = (Noise.Fbm(x / 340f + 10, z / 340f + 10, seed, 4) - 0.45f) * 70f + (Noise.Fbm(x / 90f, z / 90f, seed + 5, 3) - 0.5f) * 9f;
        float h = 14f + hills;
        // Inland hollows stay above the sea: the lows are squeezed up to a few metres.
        if (h < 6f) h = 6f - (6f - h) * 0.05f;
        // Mountains along the west, north and south edges.
        float edge = MathF.Max(MathF.Max(-x, MathF.Abs(z)) - 380f, 0f) / 200f;
        h += Smooth(edge) * (110f + Noise.Ridged(x / 160f, z / 160f, seed + 9, 4) * 90f);
        // The sea to the east, behind a wavy shore.
        float shore = 360f + (Noise.Fbm(z / 180f, 3.7f, seed + 13, 3) - 0.5f) * 90f;
        float toSea = (x - shore) / 110f;
        if (toSea > -1f) h = Lerp(h, -22f, Smooth(Math.Clamp((toSea + 1f) / 2f, 0f, 1f)));
        // The lake's bowl.
        var off = new Vector2(x, z) - LakeCentre;
        float ang = MathF.Atan2(off.Y, off.X);
        // A ragged shore: the bowl's radius wanders with the direction.
        float wobble = Noise.Fbm(MathF.Cos(ang) * 1.6f + 20f, MathF.Sin(ang) * 1.6f + 20f, seed + 21, 3);
        float d = off.Length() / (LakeRadius * (0.7f + 0.6f * wobble));
        if (d < 1.6f) h = Lerp(h, LakeBed(d, h), Smooth(Math.Clamp((1.6f - d) / 0.6f, 0f, 1f)));
        return h;
    }

    static float LakeBed(float d, float h) => MathF.Min(h, 6f - 9f * MathF.Max(0f, 1f - d * d));

    void BuildRoad(int seed)
    {
        // Catmull-Rom through the control points, then resampled at an even step.
        var dense = new List<Vector2>();
        int n = RoadControl.Length;
        for (int i = 0; i < n; i++)
        {
            var p0 = RoadControl[(i - 1 + n) % n]; var p1 = RoadControl[i]; var p2 = RoadControl[(i + 1) % n]; var p3 = RoadControl[(i + 2) % n];
            for (int s = 0; s < 40; s++)
            {
                float t = s / 40f, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        var even = new List<Vector2> { dense[0] };
        float carry = 0f;
        for (int i = 1; i <= dense.Count; i++)
        {
            var a = dense[i - 1]; var b = dense[i % dense.Count];
            float len = Vector2.Distance(a, b), at = RoadStep - carry;
            while (at <= len) { even.Add(Vector2.Lerp(a, b, at / len)); at += RoadStep; }
            carry = len - (at - RoadStep);
        }
        if (Vector2.Distance(even[^1], even[0]) < RoadStep * 0.5f) even.RemoveAt(even.Count - 1);

        // Height: the land under the road, smoothed along it so the grades stay drivable, never below the shore.
        int m = even.Count;
        var raw = new float[m];
        for (int i = 0; i < m; i++) raw[i] = MathF.Max(NaturalHeight(even[i].X, even[i].Y, seed), 4.5f);
        var smooth = raw;
        for (int pass = 0; pass < 3; pass++)
        {
            var next = new float[m];
            const int w = 14;
            for (int i = 0; i < m; i++)
            {
                float s = 0;
                for (int k = -w; k <= w; k++) s += smooth[(i + k + m) % m];
                next[i] = s / (2 * w + 1);
            }
            smooth = next;
        }
        for (int i = 0; i < m; i++) Road.Add(new Vector3(even[i].X, smooth[i], even[i].Y));
    }

    void BuildHeights(int seed)
    {
        int n = Cells + 1;
        // The road's samples in buckets, so each grid corner looks at the few near it.
        const float bucket = 32f;
        var buckets = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < Road.Count; i++)
        {
            var key = ((int)MathF.Floor(Road[i].X / bucket), (int)MathF.Floor(Road[i].Z / bucket));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>();
            list.Add(i);
        }
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                float x = -Half + c * Cell, z = -Half + r * Cell;
                float h = NaturalHeight(x, z, seed);
                var (d, roadY) = NearestRoad(x, z, buckets, bucket);
                // The road bed: level across under the road, easing out to the land over a cutting or embankment.
                // It is wide enough that every ground triangle reaching the road is level, so the ground itself is
                // the road's surface for the wheels and the road's picture lies just above it.
                if (d < BedOuter)
                {
                    float k = d <= BedInner ? 1f : Smooth(1f - (d - BedInner) / (BedOuter - BedInner));
                    h = Lerp(h, roadY, k);
                }
                // The jump park is a levelled yard.
                float park = MathF.Max(MathF.Abs(x - JumpPark.X) - 45f, MathF.Abs(z - JumpPark.Y) - 30f);
                if (park < 14f) h = Lerp(h, JumpParkHeight, Smooth(Math.Clamp(1f - park / 14f, 0f, 1f)));
                Heights[r * n + c] = h;
            }
        LakeLevel = 3.2f;
    }

    (float distance, float height) NearestRoad(float x, float z, Dictionary<(int, int), List<int>> buckets, float bucket)
    {
        int bx = (int)MathF.Floor(x / bucket), bz = (int)MathF.Floor(z / bucket);
        float best = float.MaxValue, y = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!buckets.TryGetValue((bx + dx, bz + dz), out var list)) continue;
                foreach (int i in list)
                {
                    var a = Road[i]; var b = Road[(i + 1) % Road.Count];
                    var p = new Vector2(x, z); var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
                    var ab = b2 - a2;
                    float t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    float d = Vector2.Distance(p, a2 + ab * t);
                    if (d < best) { best = d; y = a.Y + (b.Y - a.Y) * t; }
                }
            }
        return (best, y);
    }

    /// <summary>Height of the yard of ramps.</summary>
    public float JumpParkHeight => jumpHeight ??= RoadHeightNear(JumpPark) + 0.0f;
    float? jumpHeight;

    float RoadHeightNear(Vector2 p)
    {
        float best = float.MaxValue, y = 10f;
        foreach (var r in Road)
        {
            float d = Vector2.Distance(p, new Vector2(r.X, r.Z));
            if (d < best) { best = d; y = r.Y; }
        }
        return y;
    }

    /// <summary>Ground height at a point (the grid's triangles, as the collider has them).</summary>
    public float Height(float x, float z)
    {
        int n = Cells + 1;
        float gx = Math.Clamp((x + Half) / Cell, 0f, Cells - 1e-4f), gz = Math.Clamp((z + Half) / Cell, 0f, Cells - 1e-4f);
        int c = (int)gx, r = (int)gz;
        float fx = gx - c, fz = gz - r;
        float h00 = Heights[r * n + c], h10 = Heights[r * n + c + 1], h01 = Heights[(r + 1) * n + c], h11 = Heights[(r + 1) * n + c + 1];
        // Each cell is split along its (0,0)-(1,1) diagonal.
        return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>Height of the road surface at sample <paramref name="i"/> and its heading there.</summary>
    public (Vector3 point, Vector3 forward) RoadAt(int i)
    {
        int m = Road.Count;
        var p = Road[((i % m) + m) % m];
        var q = Road[(((i + 1) % m) + m) % m];
        var f = q - p; f.Y = 0;
        return (p, Vector3.Normalize(f));
    }

    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;

    void PlaceRamps()
    {
        float y = JumpParkHeight;
        var c = new Vector3(JumpPark.X, y, JumpPark.Y);
        Ramps.Add(new Ramp(c + new Vector3(-30, 0, -14), 90f, 8f, 6f, 1.5f));
        Ramps.Add(new Ramp(c + new Vector3(-30, 0, 0), 90f, 10f, 7f, 2.6f));
        Ramps.Add(new Ramp(c + new Vector3(-30, 0, 14), 90f, 9f, 6f, 3.4f));
        Ramps.Add(new Ramp(c + new Vector3(30, 0, 0), -90f, 10f, 7f, 2.6f));
    }

    void PlacePoints()
    {
        int m = Road.Count;
        Pose At(float share)
        {
            // The levellest stretch near the wanted place, so a car set down there stays where it is.
            int wanted = (int)(share * m), best = wanted;
            float flattest = float.MaxValue;
            for (int k = -25; k <= 25; k++)
            {
                int i = wanted + k;
                float grade = MathF.Abs(RoadAt(i + 5).point.Y - RoadAt(i - 5).point.Y) / (10 * RoadStep) + MathF.Abs(k) * 0.0004f;
                if (grade < flattest) { flattest = grade; best = i; }
            }
            var (p, f) = RoadAt(best);
            // Right-hand lane: the car's right is −X when it faces +Z.
            var right = Vector3.Cross(f, Vector3.UnitY);
            return new Pose(p + right * 2.2f + new Vector3(0, 0.5f, 0), YawOf(f));
        }
        Spawns.Add(At(0.04f));
        Spawns.Add(At(0.7f));
        Spawns.Add(At(0.48f));
        Fixes.Add(At(0.14f));
        Fixes.Add(At(0.36f));
        Fixes.Add(At(0.6f));
        Fixes.Add(At(0.86f));
    }

    void PlaceVegetation(System.Random rng)
    {
        var roadPts = Road;
        bool NearRoad(float x, float z, float d)
        {
            foreach (var r in roadPts) if (MathF.Abs(r.X - x) < d && MathF.Abs(r.Z - z) < d && Vector2.Distance(new(r.X, r.Z), new(x, z)) < d) return true;
            return false;
        }
        for (int k = 0; k < 2600 && Trees.Count < 420; k++)
        {
            float x = -Half + 20 + (float)rng.NextDouble() * (Size - 40), z = -Half + 20 + (float)rng.NextDouble() * (Size - 40);
            float h = Height(x, z);
            if (h < 3.5f || h > 150f) continue;
            float slope = Slope(x, z);
            if (slope > 0.45f) continue;
            if (Vector2.Distance(new(x, z), LakeCentre) < LakeRadius + 6) continue;
            if (MathF.Abs(x - JumpPark.X) < 60 && MathF.Abs(z - JumpPark.Y) < 45) continue;
            // Woods come in clumps.
            if (Noise.Fbm(x / 120f, z / 120f, 501, 3) < 0.48f) continue;
            if (NearRoad(x, z, 10f)) continue;
            int kind = h > 45f || rng.NextDouble() < 0.3 ? 2 : rng.Next(2);
            Trees.Add((new Vector3(x, h - 0.1f, z), kind, 0.8f + (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * 360f));
        }
        for (int k = 0; k < 1500 && Rocks.Count < 120; k++)
        {
            float x = -Half + 20 + (float)rng.NextDouble() * (Size - 40), z = -Half + 20 + (float)rng.NextDouble() * (Size - 40);
            float h = Height(x, z);
            if (h < -1f) continue;
            float slope = Slope(x, z);
            bool beach = h < 3f;
            if (!beach && slope < 0.3f && rng.NextDouble() < 0.8) continue;
            if (NearRoad(x, z, 9f)) continue;
            if (MathF.Abs(x - JumpPark.X) < 60 && MathF.Abs(z - JumpPark.Y) < 45) continue;
            Rocks.Add((new Vector3(x, h - 0.3f, z), rng.Next(3), 0.7f + (float)rng.NextDouble() * (beach ? 0.8f : 1.8f), (float)rng.NextDouble() * 360f));
        }
    }

    /// <summary>Rise over run of the ground at a point.</summary>
    public float Slope(float x, float z)
    {
        float dx = Height(x + 2, z) - Height(x - 2, z), dz = Height(x, z + 2) - Height(x, z - 2);
        return MathF.Sqrt(dx * dx + dz * dz) / 4f;
    }

    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3 - 2 * t); }
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
