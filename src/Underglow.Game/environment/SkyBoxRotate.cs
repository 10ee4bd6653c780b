namespace Underglow.Game;

/// <summary>Turns whichever sky is installed at a constant rate of game time (set absolutely, never added to).</summary>
public sealed class SkyBoxRotate : Behaviour
{
    /// <summary>Degrees of "_Rotation" per second of game time.</summary>
    public float Skyboxspeed = 0.4f;

    public override void FixedUpdate() => RenderSettings.skybox?.SetFloat("_Rotation", Time.time * Skyboxspeed);
}
