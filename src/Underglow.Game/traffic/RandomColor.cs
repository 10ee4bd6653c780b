namespace Underglow.Game;

/// <summary>
/// Paints one body piece of a traffic car: the leader draws colour, metalness, gloss, emission and livery, the
/// followers on the car's other body pieces copy the leader, each on its renderer's own material copy so one
/// traffic car never recolours another.
/// </summary>
public sealed class RandomColor : Behaviour
{
    public bool Controller = true;
    public int MatIndex;
    public RandomColor? script;
    public Texture2D[] LiveryTexture = Array.Empty<Texture2D>();
    public Renderer? CarRender;
    public Material? CarMaterial;
    public Color color;
    public float metal;
    public float gloss;
    public Color EmitColor;
    public int LiveryIndex;
    /// <summary>
    /// Share of <see cref="EmitColor"/> the paint shows. The drawn emission reaches 1.5 a channel; put on the paint
    /// in full it makes every car glow like a lamp by day, so the paint takes a trace of it (1 shows it whole).
    /// </summary>
    public float EmissionStrength = 0.04f;

    /// <summary>True once this instance has drawn (leader) or copied (follower) its values.</summary>
    public bool Drawn { get; private set; }

    public override void Awake()
    {
        if (!Drawn) Paint();
    }

    /// <summary>Draws (leader) or copies (follower) the values and puts them on the material; a car that is reused draws again.</summary>
    public void Paint()
    {
        if (CarMaterial == null)
        {
            CarRender = GetComponent<Renderer>();
            if (CarRender == null) { Log.Warn($"{gameObject.Path} [RandomColor] has no renderer; nothing painted"); return; }
            var mats = CarRender.materials;
            if (MatIndex < 0 || MatIndex >= mats.Length) { Log.Warn($"{gameObject.Path} [RandomColor] material slot {MatIndex} does not exist ({mats.Length} slots); nothing painted"); return; }
            CarMaterial = mats[MatIndex];
        }
        if (Controller)
        {
            color = new Color(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f), 1f);
            metal = Random.Range(0f, 1f);
            gloss = Random.Range(0.4f, 1f);
            EmitColor = new Color(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f), 1f) * 1.5f;
            LiveryIndex = Random.Range(0, LiveryTexture.Length);
        }
        else
        {
            if (script == null) { Log.Warn($"{gameObject.Path} [RandomColor] follower has no leader; nothing painted"); return; }
            if (!script.Drawn) script.Paint();
            color = script.color;
            metal = script.metal;
            gloss = script.gloss;
            EmitColor = script.EmitColor;
            LiveryIndex = script.LiveryIndex;
        }
        Drawn = true;
        CarMaterial.SetColor("_Color", color);
        CarMaterial.SetColor("_EmissionColor", EmitColor * EmissionStrength);
        CarMaterial.SetFloat("_Glossiness", gloss);
        CarMaterial.SetFloat("_Metallic", metal);
        if (LiveryIndex < 0 || LiveryIndex >= LiveryTexture.Length)
        {
            Log.Warn($"{gameObject.Path} [RandomColor] livery {LiveryIndex} is outside its {LiveryTexture.Length} pictures; the livery step stops");
            return;
        }
        CarMaterial.SetTexture("_MainTex", LiveryTexture[LiveryIndex]);
    }
}
