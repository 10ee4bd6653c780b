namespace Underglow.Engine;

/// <summary>
/// The look of the world seen from under water: a blue-green tint, a thick fog that swallows what is more than a
/// few metres away, a slow wobble of the picture and a slight blur. Switched on and off as a component of the
/// camera's object; the host's renderer draws it while it is enabled.
/// </summary>
public sealed class UnderwaterEffect : Behaviour, IImageEffect
{
    /// <summary>Multiplies the picture.</summary>
    public Color tint = new(0.55f, 0.85f, 0.9f);
    /// <summary>What distant things fade into.</summary>
    public Color fogColor = new(0.04f, 0.22f, 0.28f);
    /// <summary>Fog per metre; at 0.08 things 20 m away are mostly gone.</summary>
    public float fogDensity = 0.08f;
    /// <summary>How far the picture sways, as a fraction of its width.</summary>
    public float wobble = 0.006f;
    /// <summary>Sway cycles per second.</summary>
    public float wobbleSpeed = 0.7f;
    /// <summary>Softening of the picture in pixels.</summary>
    public float blur = 1.5f;
}
