namespace Underglow.Game;

/// <summary>What a city block holds.</summary>
public enum BlockKind { Towers, Midrise, Park, Plaza, Parking, Warehouses }

/// <summary>A building footprint: a box from the block's pavement level to <see cref="height"/>.</summary>
public readonly record struct Building(float x0, float z0, float x1, float z1, float height, int style, float podium);

/// <summary>A place and heading on the ground (spawn and repair points).</summary>
public readonly record struct Pose(Vector3 position, float yaw)
{
    public Quaternion rotation => VMath.Euler(0, yaw, 0);
}

/// <summary>A ramp: rising from <see cref="start"/> along the heading <see cref="yaw"/>.</summary>
public readonly record struct Ramp(Vector3 start, float yaw, float length, float width, float height);

/// <summary>
/// The city's plan, shared by the scene builder and the track screen's map: a 7 × 7 grid of blocks between
/// streets 14 m wide (two lanes each way), kerbed pavements, a harbour quay with a pier along the south side and
/// a wall round the other three. Everything is placed from one seed, so the plan is the same on every run.
/// Coordinates: +X east, +Z north, metres; street surface at y = 0, pavements at <see cref="Kerb"/>.
/// </summary>
public sealed class CityLayout
{
    public const int N = 7;
    public const float Road = 14f, Walk = 3.5f, Block = 72f, Pitch = Block + Road, Kerb = 0.15f;
    public const float Half = N * Pitch / 2f;
    /// <summary>Outer face of the outer pavements, where the wall stands (west, north, east).</summary>
    public const float WallLine = Half + Road / 2f + 6f;
    public const float WallHeight = 4.5f;
    /// <summary>South edge of the quay; the water begins here.</summary>
    public const float QuayEdge = -Half - Road / 2f - 42f;
    public const float WaterLevel = -1.6f, SeaBed = -9f;
    /// <summary>The pier runs south from the quay between these x.</summary>
    public const float PierX0 = 60f, PierX1 = 84f, PierEnd = QuayEdge - 120f;
    /// <summary>A gap in the quay's barrier: the one place a car can drive off into the harbour.</summary>
    public const float QuayGapX0 = -104f, QuayGapX1 = -92f;

    public readonly BlockKind[,] Kinds = new BlockKind[N, N];
    public readonly List<Building>[,] Buildings = new List<Building>[N, N];
    public readonly List<Vector3> Trees = new();
    public readonly List<int> TreeKinds = new();
    /// <summary>Lamp posts: foot position and the direction the arm reaches (towards the street).</summary>
    public readonly List<(Vector3 foot, Vector3 arm)> Lamps = new();
    public readonly List<Ramp> Ramps = new();
    public readonly List<Pose> Spawns = new();
    public readonly List<Pose> Fixes = new();
    /// <summary>Container stacks on the quay: footprint centre, size and colour.</summary>
    public readonly List<(Vector3 centre, Vector3 size, Color color)> Containers = new();

    /// <summary>Centre line of street <paramref name="i"/> (0..N) in x or z.</summary>
    public static float Line(int i) => -Half + i * Pitch;
    /// <summary>Kerb-to-kerb extent of block <paramref name="i"/> along one axis.</summary>
    public static (float lo, float hi) Span(int i) => (Line(i) + Road / 2f, Line(i + 1) - Road / 2f);

    static CityLayout? plan;
    public static CityLayout Plan => plan ??= new CityLayout(2024);

    CityLayout(int seed)
    {
        var rng = new System.Random(seed);
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                Kinds[i, j] = KindOf(i, j);
                Buildings[i, j] = new List<Building>();
            }
        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                PlaceBuildings(i, j, rng);
                PlaceLamps(i, j);
                if (Kinds[i, j] == BlockKind.Park) PlaceParkTrees(i, j, rng);
            }
        PlaceAvenueTrees(rng);
        PlacePlazaRamps();
        PlaceHarbour(rng);

        float lane = 1.9f;
        Spawns.Add(new Pose(new Vector3(Line(3) - lane, 0.3f, Line(2) + 40f), 0f));        // downtown, northbound
        Spawns.Add(new Pose(new Vector3(-200f, 0.3f, Line(0) + lane), 90f));               // harbour front, eastbound
        Spawns.Add(new Pose(new Vector3(150f, 0.3f, Line(6) - lane), -90f));              // old town, westbound
        Spawns.Add(new Pose(new Vector3(Line(1) + lane, 0.3f, 50f), 180f));               // west side, southbound
        Fixes.Add(new Pose(new Vector3(Line(1) - lane, 0.3f, Line(1) + 36f), 0f));
        Fixes.Add(new Pose(new Vector3(Line(6) - lane, 0.3f, Line(1) + 36f), 0f));
        Fixes.Add(new Pose(new Vector3(Line(1) + lane, 0.3f, Line(5) + 36f), 180f));
        Fixes.Add(new Pose(new Vector3(Line(6) + lane, 0.3f, Line(5) + 36f), 180f));
    }

    static BlockKind KindOf(int i, int j)
    {
        if (j == 0) return BlockKind.Warehouses;
        if ((i, j) is (1, 4) or (5, 3) or (3, 6)) return BlockKind.Park;
        if ((i, j) == (3, 2)) return BlockKind.Plaza;
        if ((i, j) == (5, 1)) return BlockKind.Parking;
        if (i >= 2 && i <= 4 && j >= 2 && j <= 4) return BlockKind.Towers;
        return BlockKind.Midrise;
    }

    void PlaceBuildings(int i, int j, System.Random rng)
    {
        var (x0, x1) = Span(i);
        var (z0, z1) = Span(j);
        float ix0 = x0 + Walk, ix1 = x1 - Walk, iz0 = z0 + Walk, iz1 = z1 - Walk;
        var list = Buildings[i, j];
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int Floors(float lo, float hi) => (int)MathF.Round(R(lo, hi) / WorldTextures.FacadeFloor);
        switch (Kinds[i, j])
        {
            case BlockKind.Towers:
            {
                float mx = (ix0 + ix1) / 2, mz = (iz0 + iz1) / 2;
                float near = 1f - (MathF.Abs(i - 3) + MathF.Abs(j - 3)) * 0.25f;
                foreach (var (a0, a1) in new[] { (ix0, mx - 1.5f), (mx + 1.5f, ix1) })
                    foreach (var (b0, b1) in new[] { (iz0, mz - 1.5f), (mz + 1.5f, iz1) })
                    {
                        float h = Floors(30, 60 + 60 * near) * WorldTextures.FacadeFloor;
                        int style = rng.Next(3) switch { 0 => 0, 1 => 3, _ => 0 };
                        float podium = rng.NextDouble() < 0.5 ? 2 * WorldTextures.FacadeFloor + 1f : 0f;
                        float inset = podium > 0 ? R(3, 6) : R(0.5f, 2);
                        list.Add(new Building(a0 + inset, b0 + inset, a1 - inset, b1 - inset, h, style, podium > 0 ? MathF.Min(podium, h) : 0f));
                        if (podium > 0) list.Add(new Building(a0, b0, a1, b1, podium, 2, 0f));
                    }
                break;
            }
            case BlockKind.Midrise:
            {
                // A ring of buildings round a courtyard: three lots a side.
                float w = (ix1 - ix0) / 3f;
                for (int a = 0; a < 3; a++)
                    for (int b = 0; b < 3; b++)
                    {
                        if (a == 1 && b == 1) continue;
                        float lx0 = ix0 + a * w, lx1 = lx0 + w, lz0 = iz0 + b * w, lz1 = lz0 + w;
                        float gap = 0.6f;
                        float h = Floors(9, 27) * WorldTextures.FacadeFloor;
                        int style = rng.NextDouble() < 0.55 ? 1 : 2;
                        list.Add(new Building(lx0 + gap, lz0 + gap, lx1 - gap, lz1 - gap, h, style, 0f));
                    }
                break;
            }
            case BlockKind.Warehouses:
            {
                float mx = (ix0 + ix1) / 2;
                list.Add(new Building(ix0 + 2, iz0 + 4, mx - 2, iz1 - 2, R(9, 13), 3, 0f));
                list.Add(new Building(mx + 2, iz0 + 4, ix1 - 2, iz1 - 2, R(8, 12), 2, 0f));
                break;
            }
        }
    }

    void PlaceLamps(int i, int j)
    {
        var (x0, x1) = Span(i);
        var (z0, z1) = Span(j);
        const float inset = 0.7f, spacing = 29f, first = 7f;
        for (float t = first; t < Block - 3f; t += spacing)
        {
            Lamps.Add((new Vector3(x0 + t, Kerb, z0 + inset), -Vector3.UnitZ));
            Lamps.Add((new Vector3(x1 - t, Kerb, z1 - inset), Vector3.UnitZ));
            Lamps.Add((new Vector3(x0 + inset, Kerb, z1 - t), -Vector3.UnitX));
            Lamps.Add((new Vector3(x1 - inset, Kerb, z0 + t), Vector3.UnitX));
        }
    }

    void PlaceParkTrees(int i, int j, System.Random rng)
    {
        var (x0, x1) = Span(i);
        var (z0, z1) = Span(j);
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        for (int k = 0; k < 40; k++)
        {
            float x = x0 + Walk + 3 + (float)rng.NextDouble() * (Block - 2 * Walk - 6);
            float z = z0 + Walk + 3 + (float)rng.NextDouble() * (Block - 2 * Walk - 6);
            // Keep the cross paths and the pond clear.
            if (MathF.Abs(x - cx) < 4f || MathF.Abs(z - cz) < 4f) continue;
            if (Vector2.Distance(new(x, z), new(cx + 16, cz + 16)) < 11f) continue;
            if (Trees.Any(t => Vector2.Distance(new(t.X, t.Z), new(x, z)) < 5.5f)) continue;
            Trees.Add(new Vector3(x, Kerb, z));
            TreeKinds.Add(rng.Next(2));
        }
    }

    void PlaceAvenueTrees(System.Random rng)
    {
        // The north-south avenue through the middle has trees on both pavements.
        for (int j = 1; j < N; j++)
        {
            var (z0, z1) = Span(j);
            foreach (float x in new[] { Span(3).hi - 2.2f, Span(4).lo + 2.2f })
                for (float z = z0 + 21f; z < z1 - 8f; z += 29f)
                {
                    Trees.Add(new Vector3(x, Kerb, z));
                    TreeKinds.Add(1);
                }
        }
    }

    void PlacePlazaRamps()
    {
        var (x0, x1) = Span(3);
        var (z0, z1) = Span(2);
        float y = Kerb;
        Ramps.Add(new Ramp(new Vector3(x0 + 12, y, z0 + 16), 90f, 7f, 5f, 1.2f));
        Ramps.Add(new Ramp(new Vector3(x0 + 12, y, z0 + 36), 90f, 9f, 6f, 2.2f));
        Ramps.Add(new Ramp(new Vector3(x0 + 12, y, z0 + 56), 90f, 8f, 5f, 3.0f));
        Ramps.Add(new Ramp(new Vector3(x1 - 10, y, z0 + 36), -90f, 9f, 6f, 2.2f));
        // Two kickers along the open quay.
        float qz = (QuayEdge + Line(0) - Road / 2f) / 2f;
        Ramps.Add(new Ramp(new Vector3(-170f, 0f, qz), 90f, 10f, 7f, 2.4f));
        Ramps.Add(new Ramp(new Vector3(-60f, 0f, qz), -90f, 10f, 7f, 2.4f));
    }

    void PlaceHarbour(System.Random rng)
    {
        Color[] paint =
        {
            new(0.75f, 0.18f, 0.12f), new(0.12f, 0.35f, 0.65f), new(0.15f, 0.5f, 0.3f), new(0.85f, 0.6f, 0.1f),
            new(0.55f, 0.55f, 0.58f), new(0.6f, 0.25f, 0.5f), new(0.9f, 0.9f, 0.88f),
        };
        float zTop = Line(0) - Road / 2f - 6f;
        for (float x = 120f; x < 290f; x += 15f)
            for (int row = 0; row < 2; row++)
            {
                int high = 1 + rng.Next(3);
                float z = zTop - row * 3.2f - 1.3f;
                var c = paint[rng.Next(paint.Length)];
                Containers.Add((new Vector3(x, 0, z), new Vector3(12.2f, 2.6f * high, 2.5f), c));
            }
    }
}
