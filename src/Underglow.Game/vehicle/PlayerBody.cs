namespace Underglow.Game;

/// <summary>
/// Puts the drivable car's lower body box on its root object, so the car has a collider tagged "Player" of its
/// own (volumes that test the touching collider see it) while the cabin box stays on an untagged child (only
/// volumes that test the root see that one). The box keeps its size and place, so the car handles the same.
/// </summary>
public static class PlayerBody
{
    public const string BodyCollider = "BodyCollider";

    public static void TagBody(GameObject root)
    {
        var child = root.transform.Find(BodyCollider);
        var box = child?.GetComponent<BoxCollider>();
        if (child == null || box == null) { Log.Warn($"{root.Path} has no {BodyCollider} to carry on its root"); return; }
        var own = root.AddComponent<BoxCollider>();
        own.center = child.localPosition + box.center;
        own.size = box.size;
        DestroyImmediateObject(child.gameObject);
    }

    static void DestroyImmediateObject(GameObject go) => EngineObject.DestroyImmediate(go);
}
