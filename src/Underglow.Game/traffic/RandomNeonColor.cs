/*
 * Paint builds the material from the given shader once and hangs it on the projector of the same
 * object. Later calls keep that material and only draw a new colour and set the textures again.
 */
namespace Underglow.Game;

/// <summary>Gives a traffic car's underglow projector its own material in a random colour.</summary>
public sealed class RandomNeonColor : Behaviour
{
    public Shader? shader;
    public Texture2D? texture;
    public Projector? projector;
    public Material? NeonMat;
    public Color color;

    public override void Awake() => Paint();

    public void Paint()
    {
        // Stays null when the projector or shader is missing, so the next call tries the set-up
        // again.
        if (NeonMat == null)
        {
            projector = GetComponent<Projector>();
            if (projector == null) { Log.Warn($"{gameObject.Path} [RandomNeonColor] has no projector; no neon"); return; }
            if (shader == null) { Log.Warn($"{gameObject.Path} [RandomNeonColor] has no shader; no neon"); return; }
            NeonMat = new Material(shader, "TrafficNeon") { renderQueue = 3000 };
            projector.material = NeonMat;
        }
        color = new Color(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f), 1f);
        NeonMat.SetColor("_Color", color);
        NeonMat.SetTexture("_ShadowTex", texture);
        NeonMat.SetTexture("_FalloffTex", texture);
    }
}
