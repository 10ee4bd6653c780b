namespace Underglow.Game;

/// <summary>
/// Materials and shared meshes of the driving scenes. Made once and kept for the whole run, so every scene
/// load reuses the same uploaded textures and meshes; the scene builders only place them.
/// </summary>
public static class WorldAssets
{
    public static Material Asphalt = null!, Paving = null!, Grass = null!, Concrete = null!, Sand = null!, Rock = null!, Roof = null!;
    public static Material Water = null!, Kerb = null!, LineWhite = null!, LineYellow = null!, Metal = null!, LampGlow = null!;
    /// <summary>Road paint of any colour, from the vertex colours; it glows faintly in its own colour at night.</summary>
    public static Material RoadPaint = null!;
    public static Material Foliage = null!, Painted = null!, Wall = null!, Glass = null!, RepairPad = null!, Chevron = null!;
    /// <summary>Facade materials in <see cref="WorldTextures.Facade"/>'s numbering.</summary>
    public static Material[] Facades = Array.Empty<Material>();
    /// <summary>Terrain: vertex colours over a fine grass-and-dirt detail texture.</summary>
    public static Material Terrain = null!;

    /// <summary>Shared tree meshes (broadleaf, round, pine) and rock meshes, each with its own colouring.</summary>
    public static Mesh[] Trees = Array.Empty<Mesh>();
    /// <summary>The same trees in a third of the triangles, for far off: fewer facets round the same crowns and trunks.</summary>
    public static Mesh[] CoarseTrees = Array.Empty<Mesh>();
    /// <summary>How far each coarse tree strays from its full one at scale 1, in metres (for where it may replace it).</summary>
    public static float[] CoarseTreeStray = Array.Empty<float>();
    public static Mesh[] Rocks = Array.Empty<Mesh>();
    public static Mesh Bush = null!;
    /// <summary>Trunk height of each tree mesh, for colliders.</summary>
    public static float[] TreeTrunkRadius = Array.Empty<float>();

    static bool loaded;

    public static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Asphalt = Lit("Asphalt", WorldTextures.Asphalt(), 0.18f);
        Paving = Lit("Paving", WorldTextures.Paving(), 0.2f);
        Grass = Lit("Grass", WorldTextures.Grass(), 0.08f);
        Concrete = Lit("Concrete", WorldTextures.Concrete(), 0.25f);
        Sand = Lit("Sand", WorldTextures.Sand(), 0.1f);
        Rock = Lit("Rock", WorldTextures.Rock(), 0.2f);
        Roof = Lit("Roof", WorldTextures.Roof(), 0.15f);
        Terrain = Lit("Terrain", WorldTextures.Detail(), 0.06f);
        Kerb = Plain("Kerb", new Color(0.72f, 0.71f, 0.68f), 0.3f);
        Wall = Lit("Wall", WorldTextures.Concrete(), 0.2f);
        LineWhite = Plain("LineWhite", new Color(0.92f, 0.92f, 0.9f), 0.35f, new Color(0.08f, 0.08f, 0.08f));
        LineYellow = Plain("LineYellow", new Color(0.95f, 0.72f, 0.1f), 0.35f, new Color(0.08f, 0.06f, 0.0f));
        RoadPaint = Plain("RoadPaint", Color.white, 0.35f, new Color(0.087f, 0.087f, 0.087f));
        RoadPaint.SetFloat("_EmissionByPicture", 1f);
        Metal = Plain("StreetMetal", new Color(0.3f, 0.32f, 0.34f), 0.55f, metal: 0.6f);
        LampGlow = Plain("LampGlow", new Color(1f, 0.93f, 0.75f), 0.9f, new Color(1.6f, 1.4f, 1.0f));
        Foliage = Plain("Foliage", Color.white, 0.06f);
        Painted = Plain("Painted", Color.white, 0.45f);
        Glass = Plain("DarkGlass", new Color(0.16f, 0.2f, 0.25f), 0.92f, metal: 0.3f);
        Chevron = Lit("Chevron", Stripes(), 0.4f);

        Water = new Material("Standard", "Water") { color = new Color(0.55f, 0.75f, 0.85f, 0.9f), mainTexture = WorldTextures.Water(), renderQueue = 3000 };
        Water.SetFloat("_Glossiness", 0.96f);
        Water.SetFloat("_Metallic", 0.1f);

        RepairPad = new Material("Standard", "RepairPad") { color = new Color(1f, 1f, 1f, 0.9f), mainTexture = WorldIcons.RepairPad(), renderQueue = 3000 };
        RepairPad.SetColor("_EmissionColor", new Color(0.1f, 0.35f, 0.6f));

        Facades = new Material[WorldTextures.FacadeCount];
        for (int i = 0; i < Facades.Length; i++)
        {
            Facades[i] = Lit("Facade" + i, WorldTextures.Facade(i), i == 0 ? 0.85f : i == 3 ? 0.6f : 0.25f);
            if (i == 0) Facades[i].SetFloat("_Metallic", 0.25f);
        }

        Trees = new[] { BroadleafTree(1), RoundTree(2), PineTree(3) };
        CoarseTrees = new[] { BroadleafTree(1, coarse: true), RoundTree(2, coarse: true), PineTree(3, coarse: true) };
        CoarseTreeStray = Trees.Zip(CoarseTrees, DetailPairs.Stray).ToArray();
        TreeTrunkRadius = new[] { 0.28f, 0.22f, 0.25f };
        Rocks = new[] { RockMesh(4, new Vector3(1.6f, 1.0f, 1.3f)), RockMesh(5, new Vector3(1.2f, 1.3f, 1.1f)), RockMesh(6, new Vector3(2.2f, 0.8f, 1.6f)) };
        Bush = BushMesh(7);
    }

    static Material Lit(string name, Texture2D tex, float gloss)
    {
        var m = new Material("Standard", name) { color = Color.white, mainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static Material Plain(string name, Color c, float gloss, Color? emission = null, float metal = 0f)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        return m;
    }

    static Texture2D Stripes()
    {
        var t = new Texture2D(64, 64) { name = "Chevron", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x + y) / 16) % 2 == 0 ? new Color(0.95f, 0.75f, 0.1f) : new Color(0.12f, 0.12f, 0.13f));
        t.Apply();
        return t;
    }

    static readonly Color BarkColour = new(0.36f, 0.26f, 0.18f);

    // Coarse trees: about two thirds of the sides and rings, the crowns a touch larger so that their fewer facets
    // cover what the finer ones do, and half as rough (their bumps fall on other vertices, so they keep to the mean).
    static int Facets(int n, bool coarse) => coarse ? Math.Max(3, (n * 2 + 2) / 3) : n;
    static Vector3 Crown(Vector3 radii, bool coarse) => coarse ? radii * 1.04f : radii;
    static float Rough(float jitter, bool coarse) => coarse ? jitter * 0.5f : jitter;

    static Mesh BroadleafTree(int seed, bool coarse = false)
    {
        var g = new Geo { color = BarkColour };
        g.Column(Vector3.Zero, 0.28f, 3.4f, Facets(7, coarse));
        var leaf = new Color(0.25f, 0.45f, 0.16f);
        g.color = leaf; g.Blob(new Vector3(0, 5.2f, 0), Crown(new Vector3(2.8f, 2.3f, 2.8f), coarse), Facets(9, coarse), Facets(6, coarse), Rough(0.18f, coarse), seed);
        g.color = new Color(0.3f, 0.52f, 0.18f); g.Blob(new Vector3(1.2f, 6.2f, 0.6f), Crown(new Vector3(1.7f, 1.5f, 1.7f), coarse), Facets(8, coarse), Facets(5, coarse), Rough(0.2f, coarse), seed + 10);
        g.color = new Color(0.21f, 0.4f, 0.14f); g.Blob(new Vector3(-1.0f, 5.8f, -0.9f), Crown(new Vector3(1.8f, 1.6f, 1.8f), coarse), Facets(8, coarse), Facets(5, coarse), Rough(0.2f, coarse), seed + 20);
        return g.ToMesh(coarse ? "TreeBroadleafFar" : "TreeBroadleaf");
    }

    static Mesh RoundTree(int seed, bool coarse = false)
    {
        var g = new Geo { color = BarkColour };
        g.Column(Vector3.Zero, 0.22f, 2.6f, Facets(6, coarse));
        g.color = new Color(0.33f, 0.5f, 0.17f);
        g.Blob(new Vector3(0, 4.0f, 0), Crown(new Vector3(2.0f, 2.2f, 2.0f), coarse), Facets(9, coarse), Facets(6, coarse), Rough(0.12f, coarse), seed);
        return g.ToMesh(coarse ? "TreeRoundFar" : "TreeRound");
    }

    static Mesh PineTree(int seed, bool coarse = false)
    {
        var g = new Geo { color = BarkColour };
        g.Column(Vector3.Zero, 0.25f, 2.2f, Facets(6, coarse));
        var needles = new[] { new Color(0.13f, 0.3f, 0.16f), new Color(0.15f, 0.34f, 0.18f), new Color(0.17f, 0.38f, 0.2f) };
        for (int i = 0; i < 3; i++)
        {
            g.color = needles[i];
            g.Cone(new Vector3(0, 1.8f + i * 2.1f, 0), (2.6f - i * 0.7f) * (coarse ? 1.04f : 1f), 3.4f - i * 0.4f, Facets(9, coarse));
        }
        return g.ToMesh(coarse ? "TreePineFar" : "TreePine");
    }

    static Mesh RockMesh(int seed, Vector3 radii)
    {
        var g = new Geo { color = new Color(0.55f, 0.53f, 0.5f) };
        g.Blob(new Vector3(0, radii.Y * 0.35f, 0), radii, 8, 5, 0.28f, seed);
        return g.ToMesh("Rock" + seed);
    }

    static Mesh BushMesh(int seed)
    {
        var g = new Geo { color = new Color(0.22f, 0.4f, 0.15f) };
        g.Blob(new Vector3(0, 0.6f, 0), new Vector3(1.1f, 0.8f, 1.1f), 8, 5, 0.2f, seed);
        return g.ToMesh("Bush");
    }
}
