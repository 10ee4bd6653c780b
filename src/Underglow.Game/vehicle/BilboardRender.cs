namespace Underglow.Game;

/// <summary>Keeps its object facing the same way as the main camera (labels and sprites in the world).</summary>
public sealed class BilboardRender : Behaviour
{
    // Finding the main camera walks every object of the scene; look again only when the one found stops drawing.
    Camera? cam;

    public override void Update()
    {
        if (cam == null || !cam.isActiveAndEnabled || !cam.CompareTag("MainCamera")) cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}
