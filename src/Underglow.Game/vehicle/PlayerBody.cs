namespace Underglow.Game;

/// <summary>
/// Puts the drivable car's lower body box on its root object, so the car has a collider tagged "Player" of its
/// own (volumes that test the touching collider see it) while the cabin box stays on an untagged child (only
/// volumes that test the root see that one). Where the box rises above the hood, the slice above goes on a child
/// named "Ignor", so the car's own body never counts as a knock on its hood. The two boxes fill the same space
/// as the one before, so the car handles the same.
/// </summary>
public static class PlayerBody
{
    public const string BodyCollider = "BodyCollider";

    public static void TagBody(GameObject root, float? hoodTop)
    {
        var child = root.transform.Find(BodyCollider);
        var box = child?.GetComponent<BoxCollider>();
        if (child == null || box == null) { Log.Warn($"{root.Path} has no {BodyCollider} to carry on its root"); return; }
        var centre = child.localPosition + box.center;
        var size = box.size;
        float bottom = centre.Y - size.Y / 2f, top = centre.Y + size.Y / 2f;
        float cut = hoodTop is { } h && h > bottom + 0.1f && h < top ? h : top;
        var own = root.AddComponent<BoxCollider>();
        own.center = centre with { Y = (bottom + cut) / 2f };
        own.size = size with { Y = cut - bottom };
        if (cut < top)
        {
            var slice = new GameObject(Physics.IgnoreTag, root.transform);
            slice.transform.localPosition = centre with { Y = (cut + top) / 2f };
            slice.AddComponent<BoxCollider>().size = size with { Y = top - cut };
        }
        EngineObject.DestroyImmediate(child.gameObject);
    }
}
