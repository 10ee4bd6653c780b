namespace Underglow.Game;

/// <summary>
/// The showroom turntable: turns its object about its own vertical axis by a fixed angle every frame, so the
/// speed follows the frame rate (0.5 degrees a frame is 30 degrees a second at 60 frames a second).
/// </summary>
public sealed class CarContainerAnimation : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float RotationIntensity = 0.5f;

    public override void Update() => transform.Rotate(new Vector3(0, RotationIntensity, 0));
}
