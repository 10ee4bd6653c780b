namespace Underglow.Game;

/// <summary>Keeps its object facing the same way as the main camera (labels and sprites in the world).</summary>
public sealed class BilboardRender : Behaviour
{
    // Finding the main camera walks the whole scene: every label shares one look-up per frame.
    static Camera? cached;
    static int cachedFrame = -1;

    public override void Update()
    {
        if (cachedFrame != Time.frameCount || cached == null || !cached.isActiveAndEnabled)
        {
            cached = Camera.main;
            cachedFrame = Time.frameCount;
        }
        if (cached != null) transform.rotation = cached.transform.rotation;
    }
}
