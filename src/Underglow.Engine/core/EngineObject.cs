namespace Underglow.Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    string ownName = "";
    public virtual string name { get => ownName; set => ownName = value ?? ""; }

    internal bool destroyed;

    /// <summary>True until the object is destroyed (at the end of the frame it was asked for).</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Destroys an object or component at the end of this frame, or after a delay in game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        Runtime.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, for builders and tests that tear a tree down immediately.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) go.transform.root.gameObject.surviveLoads = true;
    }

    /// <summary>Makes a copy of a template at a position and rotation (and optionally under a parent).</summary>
    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Prefab template) => Runtime.Current.Instantiate(template, null, null, null);

    public static GameObject Instantiate(Prefab template, Transform parent) => Runtime.Current.Instantiate(template, null, null, parent);

    public static T? FindObjectOfType<T>() where T : Component => Runtime.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : Component => Runtime.Current.FindObjectsOfType<T>();

    public override string ToString() => $"{GetType().Name}({name})";
}

/// <summary>A template: a function that builds an object tree. Copies run it anew, so their inner references are their own.</summary>
public sealed class Prefab
{
    public readonly string name;
    readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build) { this.name = name; this.build = build; }

    internal GameObject Build() => build();

    public override string ToString() => $"Prefab({name})";
}
