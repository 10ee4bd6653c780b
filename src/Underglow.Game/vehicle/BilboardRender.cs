namespace Underglow.Game;

/// <summary>Keeps its object facing the same way as the main camera (labels and sprites in the world).</summary>
public sealed class BilboardRender : Behaviour
{
    public override void Update()
    {
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }
}
