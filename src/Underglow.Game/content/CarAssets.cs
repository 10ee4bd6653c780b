namespace Underglow.Game;

/// <summary>
/// Materials and textures of the cars that live for the whole run: the garage paints these shared
/// objects and the driving scenes draw with the same ones, so a paint job shows everywhere at once.
/// </summary>
public static class CarAssets
{
    public static Material[] Mat = Array.Empty<Material>();
    public static Material[] GMat = Array.Empty<Material>();
    public static Material[] w1Mat = Array.Empty<Material>();
    public static Material[] Nmat = Array.Empty<Material>();
    public static Material PlateMaterial = null!;
    public static Texture2D[] Liveries = Array.Empty<Texture2D>();
    public static Texture2D[] Plates = Array.Empty<Texture2D>();
    public static Texture2D[] Decals = Array.Empty<Texture2D>();
    public static Texture2D CompleteAlpha = null!;
    public static Texture2D[] CategoryPictures = Array.Empty<Texture2D>();
    public static Texture2D NeonPattern = null!;
    public static Texture2D NeonFalloff = null!;

    /// <summary>Materials shared by every car that nobody paints (tyres, chrome, lights, interior…).</summary>
    public static CommonMaterials Common = null!;

    static bool loaded;
    static CarTextureJobs? jobs;

    /// <summary>
    /// Starts painting the car textures and making every catalogue car's meshes on worker threads (pure pixel and
    /// vertex work, no engine state), so the garage finds them made while the window was opening. Optional:
    /// <see cref="EnsureLoaded"/> takes the results over, or makes them itself when nothing was started.
    /// </summary>
    public static void Prepare()
    {
        if (loaded || jobs != null) return;
        jobs = new CarTextureJobs();
        Task.Run(() =>
        {
            for (int i = 0; i < CarCatalog.Cars.Count; i++) CarGeometry.Prepare(i);
        });
    }

    public static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var made = jobs ?? CarTextureJobs.MadeHere();
        jobs = null;
        Liveries = made.Liveries();
        Plates = made.Plates();
        Decals = made.Decals();
        CompleteAlpha = made.CompleteAlpha();
        CategoryPictures = made.CategoryPictures();
        NeonPattern = made.NeonPattern();
        NeonFalloff = made.NeonFalloff();
        Common = new CommonMaterials();

        int n = CarCatalog.Cars.Count;
        Mat = new Material[n]; GMat = new Material[n]; w1Mat = new Material[n]; Nmat = new Material[n];
        for (int i = 0; i < n; i++)
        {
            var car = CarCatalog.Cars[i];
            Mat[i] = NewBody(i, car);
            GMat[i] = NewGlass(i);
            w1Mat[i] = NewRim(i);
            Nmat[i] = NewNeon(i);
        }
        PlateMaterial = new Material("Standard", "Plate") { mainTexture = Plates[0] };
        PlateMaterial.SetFloat("_Glossiness", 0.35f);
    }

    /// <summary>
    /// Puts every shared car material back to its factory look (the objects stay the same, so built cars
    /// keep using them). For tests and tools that need a known state; the game itself never calls it.
    /// </summary>
    public static void RestoreDefaults()
    {
        EnsureLoaded();
        for (int i = 0; i < Mat.Length; i++)
        {
            Mat[i].CopyPropertiesFrom(NewBody(i, CarCatalog.Cars[i]));
            GMat[i].CopyPropertiesFrom(NewGlass(i));
            w1Mat[i].CopyPropertiesFrom(NewRim(i));
            Nmat[i].CopyPropertiesFrom(NewNeon(i));
        }
        PlateMaterial.mainTexture = Plates[0];
    }

    /// <summary>Factory colours per kind, so an unpainted showroom is not a row of identical cars.</summary>
    public static Color DefaultPaint(int index) => DefaultPaints[index % DefaultPaints.Length];

    static readonly Color[] DefaultPaints =
    {
        Color.FromBytes(196, 30, 38), Color.FromBytes(28, 64, 150), Color.FromBytes(236, 236, 240), Color.FromBytes(240, 170, 20),
        Color.FromBytes(20, 110, 60), Color.FromBytes(60, 62, 70), Color.FromBytes(150, 20, 110), Color.FromBytes(240, 110, 20),
    };

    static Material NewBody(int i, CarData car)
    {
        var m = new Material("Standard", "CarBody" + i) { color = DefaultPaint(i), mainTexture = Liveries[0] };
        m.SetFloat("_Glossiness", 0.9f);
        m.SetFloat("_Metallic", 0f);
        return m;
    }

    static Material NewGlass(int i)
    {
        var m = new Material("Glass", "CarGlass" + i) { color = new Color(0.05f, 0.07f, 0.09f, 0.5f), renderQueue = 3000 };
        m.SetFloat("_Glossiness", 0.97f);
        m.SetTexture("_DecalsLayer", CompleteAlpha);
        return m;
    }

    static Material NewRim(int i)
    {
        var m = new Material("Standard", "CarRim" + i) { color = Color.white };
        m.SetFloat("_Glossiness", 0.92f);
        m.SetFloat("_Metallic", 1f);
        return m;
    }

    static Material NewNeon(int i)
    {
        var m = new Material("Projector", "CarNeon" + i) { color = new Color(0, 0, 0, 1), renderQueue = 3000 };
        m.SetTexture("_ShadowTex", NeonPattern);
        m.SetTexture("_FalloffTex", NeonFalloff);
        return m;
    }
}

/// <summary>Unpainted car materials, shared by every car.</summary>
public sealed class CommonMaterials
{
    public readonly Material Tyre = Make("Tyre", Color.FromBytes(24, 24, 26), 0.25f);
    public readonly Material Chrome = Make("Chrome", Color.FromBytes(225, 228, 232), 0.95f, 1f);
    public readonly Material Black = Make("TrimBlack", Color.FromBytes(18, 18, 20), 0.45f);
    public readonly Material Carbon = Make("Carbon", Color.FromBytes(30, 31, 34), 0.85f, 0.3f);
    public readonly Material Grille = Make("Grille", Color.FromBytes(12, 12, 13), 0.3f);
    public readonly Material Interior = Make("Interior", Color.FromBytes(42, 42, 46), 0.2f);
    public readonly Material Seat = Make("Seat", Color.FromBytes(30, 30, 34), 0.15f);
    public readonly Material SeatAccent = Make("SeatAccent", Color.FromBytes(150, 24, 28), 0.2f);
    public readonly Material Disc = Make("BrakeDisc", Color.FromBytes(120, 120, 124), 0.6f, 0.9f);
    public readonly Material Metal = Make("Metal", Color.FromBytes(90, 92, 96), 0.5f, 0.8f);
    public readonly Material Under = Make("Underbody", Color.FromBytes(22, 22, 24), 0.1f);
    public readonly Material Rubber = Make("Rubber", Color.FromBytes(16, 16, 16), 0.15f);
    public readonly Material HeadLight = Emissive("HeadLight", Color.FromBytes(250, 250, 240), new Color(1.6f, 1.6f, 1.5f));
    public readonly Material TailLight = Emissive("TailLight", Color.FromBytes(200, 10, 14), new Color(1.2f, 0.05f, 0.05f));
    public readonly Material Indicator = Emissive("Indicator", Color.FromBytes(255, 140, 10), new Color(0.6f, 0.3f, 0.0f));
    public readonly Material Reverse = Emissive("ReverseLight", Color.FromBytes(235, 235, 235), new Color(0.2f, 0.2f, 0.2f));
    public readonly Material LightBar = Emissive("LightBar", Color.FromBytes(255, 250, 235), new Color(1.4f, 1.4f, 1.2f));
    public readonly Material Speaker = Make("Speaker", Color.FromBytes(20, 20, 22), 0.2f);
    public readonly Material Wood = Make("Crate", Color.FromBytes(150, 108, 60), 0.2f);
    public readonly Material Cargo = Make("Cargo", Color.FromBytes(60, 80, 50), 0.15f);
    public readonly Material Toolbox = Make("Toolbox", Color.FromBytes(200, 20, 20), 0.7f, 0.2f);
    public readonly Material Gauge = Emissive("Gauges", Color.FromBytes(20, 30, 40), new Color(0.1f, 0.3f, 0.5f));
    public readonly Material[] Caliper =
    {
        Make("CaliperStock", Color.FromBytes(70, 72, 76), 0.4f, 0.6f),
        Make("CaliperRed", Color.FromBytes(210, 20, 24), 0.8f),
        Make("CaliperYellow", Color.FromBytes(250, 200, 10), 0.8f),
        Make("CaliperBlue", Color.FromBytes(20, 80, 220), 0.8f),
        Make("CaliperGreen", Color.FromBytes(40, 200, 70), 0.8f),
        Make("CaliperGold", Color.FromBytes(220, 170, 60), 0.9f, 1f),
    };

    static Material Make(string name, Color c, float gloss, float metal = 0f)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Metallic", metal);
        return m;
    }

    static Material Emissive(string name, Color c, Color emission)
    {
        var m = Make(name, c, 0.9f);
        m.SetColor("_EmissionColor", emission);
        return m;
    }
}
