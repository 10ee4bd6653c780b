using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Shows a car's saved paint, glass tint, windshield decal and neon colour on every copy of that car in an online
/// scene. The owning peer reads the paint keys and sends "UpdateBody", "UpdateGlass" and "UpdateNeon" to every
/// peer, itself first, buffered so later arrivals see them too; each copy paints its renderers' own material
/// copies, so two players with the same model keep their own colours.
/// </summary>
public sealed class PaintLoader_Net : Behaviour
{
    /// <summary>A painted body piece: its renderer and the material slot painted.</summary>
    public sealed class Parts
    {
        public Renderer PartRend = null!;
        public int MatIndex;
    }

    /// <summary>A tinted glass piece.</summary>
    public sealed class Glass
    {
        public Renderer GlassRend = null!;
        public int GlassMatIndex;
    }

    public int CarNumber;
    public NetworkView? view;
    public Parts[] BodyParts = Array.Empty<Parts>();
    public Glass[] GlassParts = Array.Empty<Glass>();
    public Projector? projector;
    public Shader? NeonShader;
    public Texture[] Livery = Array.Empty<Texture>();
    public Texture[] GlassDecals = Array.Empty<Texture>();
    public Texture? NeonTXT;
    public Texture? NeonFallOff;
    /// <summary>The rims, painted by "UpdateRims" beside the three calls above so the wheel colour shows on every peer too.</summary>
    public Parts[] WheelParts = Array.Empty<Parts>();

    public float R, G, B, Glossiness, Metallic;
    public int SelectedLivery;
    public float gR, gG, gB, gA;
    public int DecalsIndex;
    public float nR, nG, nB;
    public float w1R = 1f, w1G = 1f, w1B = 1f;
    public Color neonColor;

    public override void Awake()
    {
        view ??= GetComponent<NetworkView>();
        if (view == null || !view.IsMine) return;
        int i = CarNumber;
        if (BodyParts.Length > 0)
        {
            // A car never painted wears its factory colour, as in the garage.
            var factory = CarAssets.DefaultPaint(i);
            bool painted = PlayerPrefs.HasKey(Keys.Car(i, "RedMat"));
            R = PlayerPrefs.GetFloat(Keys.Car(i, "RedMat"), painted ? 0f : factory.r);
            G = PlayerPrefs.GetFloat(Keys.Car(i, "GreenMat"), painted ? 0f : factory.g);
            B = PlayerPrefs.GetFloat(Keys.Car(i, "BlueMat"), painted ? 0f : factory.b);
            Glossiness = PlayerPrefs.GetFloat(Keys.Car(i, "GlossMat"), 0.95f);
            Metallic = PlayerPrefs.GetFloat(Keys.Car(i, "MetalMat"), 0f);
            SelectedLivery = PlayerPrefs.GetInt(Keys.Car(i, "Livery"), 0);
            view.RPC("UpdateBody", R, G, B, Glossiness, Metallic, SelectedLivery);
        }
        if (GlassParts.Length > 0)
        {
            gR = PlayerPrefs.GetFloat(Keys.Car(i, "GlassR"), 0f);
            gG = PlayerPrefs.GetFloat(Keys.Car(i, "GlassG"), 0f);
            gB = PlayerPrefs.GetFloat(Keys.Car(i, "GlassB"), 0f);
            gA = PlayerPrefs.GetFloat(Keys.Car(i, "GlassA"), 1f);
            DecalsIndex = PlayerPrefs.GetInt(Keys.WindShieldDecal(i), 0);
            view.RPC("UpdateGlass", gR, gG, gB, gA, DecalsIndex);
        }
        if (projector != null)
        {
            nR = PlayerPrefs.GetFloat(Keys.Car(i, "neonR"), 0f);
            nG = PlayerPrefs.GetFloat(Keys.Car(i, "neonG"), 0f);
            nB = PlayerPrefs.GetFloat(Keys.Car(i, "neonB"), 0f);
            view.RPC("UpdateNeon", nR, nG, nB);
        }
        if (WheelParts.Length > 0)
        {
            w1R = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1R"), 1f);
            w1G = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1G"), 1f);
            w1B = PlayerPrefs.GetFloat(Keys.Car(i, "wheel1B"), 1f);
            view.RPC("UpdateRims", w1R, w1G, w1B);
        }
    }

    public void UpdateRims(float wR, float wG, float wB)
    {
        foreach (var p in WheelParts) Slot(p.PartRend, p.MatIndex)?.SetColor("_Color", new Color(wR, wG, wB, 1f));
    }

    public void UpdateBody(float BR, float BG, float BB, float Gloss, float Metal, int Liv)
    {
        var picture = LiveryPicture(Liv);
        if (Livery.Length > 0 && picture == null) return;
        foreach (var p in BodyParts)
        {
            var m = Slot(p.PartRend, p.MatIndex);
            if (m == null) continue;
            m.SetColor("_Color", new Color(BR, BG, BB, 1f));
            m.SetFloat("_Glossiness", Gloss);
            m.SetFloat("_Metallic", Metal);
            if (picture != null) m.SetTexture("_MainTex", picture);
        }
    }

    /// <summary>
    /// The picture for a livery number. The player's own painted liveries (99 to 104) live only in the owner's
    /// data folder: the owner shows its picture, every other peer the first catalogue livery. Any other number
    /// outside the catalogue drops the whole call, so a bad index never half-paints a car.
    /// </summary>
    Texture? LiveryPicture(int liv)
    {
        if (Livery.Length == 0) return null;
        if (liv >= ChangeColor.FirstCustomLivery && liv <= ChangeColor.LastCustomLivery)
            return (view?.IsMine ?? true ? CustomLivery.Load(CarNumber, liv - ChangeColor.FirstCustomLivery) : null) ?? Livery[0];
        if (liv >= 0 && liv < Livery.Length) return Livery[liv];
        Log.Warn($"{gameObject.Path} [PaintLoader_Net] car {CarNumber}: livery {liv} is outside 0..{Livery.Length - 1}; UpdateBody dropped");
        return null;
    }

    public void UpdateGlass(float GlR, float GlG, float GlB, float GlA, int GlLiv)
    {
        if (GlassDecals.Length > 0 && (GlLiv < 0 || GlLiv >= GlassDecals.Length))
        {
            Log.Warn($"{gameObject.Path} [PaintLoader_Net] car {CarNumber}: decal {GlLiv} is outside 0..{GlassDecals.Length - 1}; UpdateGlass dropped");
            return;
        }
        foreach (var g in GlassParts)
        {
            var m = Slot(g.GlassRend, g.GlassMatIndex);
            if (m == null) continue;
            m.SetColor("_Color", new Color(GlR, GlG, GlB, GlA));
            if (GlassDecals.Length > 0) m.SetTexture("_DecalsLayer", GlassDecals[GlLiv]);
        }
    }

    public void UpdateNeon(float neR, float neG, float neB)
    {
        if (projector == null) return;
        projector.material = NeonShader != null ? new Material(NeonShader, "Neon " + CarNumber) : new Material("Projector", "Neon " + CarNumber);
        projector.material.renderQueue = 3000;
        neonColor = new Color(neR, neG, neB, 1f);
        projector.material.SetColor("_Color", neonColor);
        if (NeonTXT != null) projector.material.SetTexture("_ShadowTex", NeonTXT);
        if (NeonFallOff != null) projector.material.SetTexture("_FalloffTex", NeonFallOff);
        // A pulsing underglow must drive the material the projector now shows, not the one it had at creation.
        var pulse = GetComponent<LoadNeon>();
        if (pulse != null && pulse.NeonMat != null) pulse.NeonMat = projector.material;
    }

    /// <summary>The renderer's own copy of a material slot, or null with a log line when the slot does not exist.</summary>
    Material? Slot(Renderer? r, int index)
    {
        if (r == null) return null;
        var mats = r.materials;
        if (index >= 0 && index < mats.Length) return mats[index];
        Log.Warn($"{gameObject.Path} [PaintLoader_Net] car {CarNumber}: material slot {index} of {r.gameObject.name} does not exist");
        return null;
    }
}
