namespace Underglow.Game;

/// <summary>Puts a random picture on a material shared by traffic cars: the last car made sets it for all of them.</summary>
public sealed class AICarRandomizerColor : Behaviour
{
    public Texture2D[] MaterialTexture = Array.Empty<Texture2D>();
    public Material? CarMaterial;

    public override void Awake() => Draw();

    public void Draw()
    {
        if (CarMaterial == null) { Log.Warn($"{gameObject.Path} [AICarRandomizerColor] has no material"); return; }
        int k = Random.Range(0, MaterialTexture.Length);
        if (k >= MaterialTexture.Length) { Log.Warn($"{gameObject.Path} [AICarRandomizerColor] has no pictures; the material keeps its own"); return; }
        CarMaterial.SetTexture("_MainTex", MaterialTexture[k]);
    }
}
