namespace Underglow.Engine;

/// <summary>
/// Blurs the camera's picture, for the scene behind an open menu. Switched on and off as a component of the
/// camera's object; the host's renderer draws it while it is enabled.
/// </summary>
public sealed class Blur : Behaviour, IImageEffect
{
    /// <summary>Spread of the blur in pixels of the full picture; 0 shows the picture sharp.</summary>
    public float radius = 6f;
    /// <summary>Multiplies the blurred picture (a little below white dims the scene behind a menu).</summary>
    public Color tint = Color.white;
}
