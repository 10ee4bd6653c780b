namespace Underglow.Engine;

/// <summary>
/// The camera's bloom: bright parts of the frame bleed light into their surroundings. Switched on and off
/// as a component of the camera's object; the host's renderer draws it while it is enabled.
/// </summary>
public sealed class Bloom : Behaviour, IImageEffect
{
    /// <summary>Strength of the added glow.</summary>
    public float intensity = 0.8f;
    /// <summary>Brightness above which a pixel glows.</summary>
    public float threshold = 0.8f;
}
