namespace Underglow.Game;

/// <summary>The lighter damaged-footage effect for phones: no tint, and setters for its three glitch switches.</summary>
public sealed class MobileGlitchCameraShader : GlitchFootageEffect
{
    public const string ShaderProgram = "Custom/Mobile Glitchy Footage Shader";

    protected override string ShaderName => ShaderProgram;

    public void OnEnableBlockGlitchChanged(bool enable) => EnableBlockGlitch = enable;
    public void OnEnableShakeGlitchChanged(bool enable) => EnableShakeGlitch = enable;
    public void OnEnableScanlineGlitchChanged(bool enable) => EnableScanlineGlitch = enable;
}
