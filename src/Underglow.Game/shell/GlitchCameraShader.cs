namespace Underglow.Game;

/// <summary>
/// What both damaged-footage camera effects share: the settings, the run-time material that exists while the
/// component is enabled, and the one full-screen pass through it.
/// </summary>
public abstract class GlitchFootageEffect : Behaviour, IImageEffect
{
    Material? material;

    public float GlitchInterval = 5.0f;
    public float GlitchRate = 0.9f;
    public float HorizontalResolution = 640.0f;
    public float VerticalResolution = 480.0f;
    public float WhiteNoiseIntensity = 1.0f;
    public float WaveNoiseIntensity = 1.0f;
    public float RGBShiftIntensity = 1.0f;
    public bool EnableScanlineGlitch = true;
    public bool EnableBlockGlitch = true;
    public bool EnableShakeGlitch = true;

    /// <summary>Name of the shader program the material is made from.</summary>
    protected abstract string ShaderName { get; }

    /// <summary>The material of the current enabling; null while disabled.</summary>
    public Material? RuntimeMaterial => material;

    public override void Start() => EnsureMaterial();
    public override void OnEnable() => EnsureMaterial();

    void EnsureMaterial()
    {
        if (material != null) return;
        // Made at run time and never saved: every enabling gets its own.
        material = new Material(Shader.Find(ShaderName), ShaderName + " (run-time)");
    }

    public override void OnDisable()
    {
        // Dropped at once; the next enabling makes a fresh one.
        material = null;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = material;
        if (m == null) { Graphics.Blit(source, destination); return; }
        m.SetFloat("_GlitchInterval", GlitchInterval);
        m.SetFloat("_GlitchRate", GlitchRate);
        m.SetFloat("_ResHorizontal", HorizontalResolution);
        m.SetFloat("_ResVertical", VerticalResolution);
        m.SetFloat("_WhiteNoiseIntensity", WhiteNoiseIntensity);
        m.SetFloat("_WaveNoiseIntensity", WaveNoiseIntensity);
        SetTint(m);
        m.SetFloat("_BlockGlitchEnabled", EnableBlockGlitch ? 1f : 0f);
        m.SetFloat("_ShakeGlitchEnabled", EnableShakeGlitch ? 1f : 0f);
        m.SetFloat("_ScanlineGlitchEnabled", EnableScanlineGlitch ? 1f : 0f);
        m.SetFloat("_RGBShiftIntensity", RGBShiftIntensity);
        Graphics.Blit(source, destination, m);
    }

    /// <summary>Sets the tint, for the variant that has one.</summary>
    protected virtual void SetTint(Material m) { }
}

/// <summary>A camera effect that makes the picture look like damaged video footage, tinted by <see cref="GlitchTint"/>.</summary>
public sealed class GlitchCameraShader : GlitchFootageEffect
{
    public const string ShaderProgram = "Custom/Glitchy Footage Shader";

    public Color GlitchTint = new(1, 1, 1, 1);

    protected override string ShaderName => ShaderProgram;

    protected override void SetTint(Material m) => m.SetColor("_GlitchColor", GlitchTint);
}
