/*
 * Keeps one node of the scene tree: its first component is the transform, and the parent and child
 * links live there. Component lookups walk those links and lists directly, while static searches
 * by tag, name or path are handed to the current Runtime. Tag changes, activation and added
 * components are reported to that Runtime, which owns the root list, the cached searches and the
 * calls to behaviours. A new object starts as a root, and OnParentChanged takes it off the root
 * list once it has a parent.
 */
using System.Numerics;

namespace Underglow.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Not null at any time: the setter turns null into "Untagged" and bumps hierarchyVersion,
    /// which makes cached tag searches run again.
    /// </summary>
    string tagText = "Untagged";
    /// <summary>The object's tag ("Player", "Water", …).</summary>
    public string tag { get => tagText; set { tagText = value ?? "Untagged"; Runtime.Current.hierarchyVersion++; } }
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    /// <summary>
    /// Read only on roots when a scene opens, so DontDestroyOnLoad sets it on the topmost object
    /// and thereby keeps the whole tree.
    /// </summary>
    internal bool surviveLoads;
    bool activeSelfFlag = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform { gameObject = this };
        // Goes straight into the list because AddComponent refuses a Transform.
        components.Add(transform);
        Runtime.Current.RegisterRoot(this);
    }

    /// <summary>
    /// The chained constructor has already registered the object as a root. During a build it is
    /// therefore in the activation batch too, but ActivateBatch skips it once it has a parent and
    /// reaches it through its root.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent) if (!t.gameObject.activeSelfFlag) return false;
            return !destroyed;
        }
    }

    public Scene scene => Runtime.Current.ActiveScene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Names from the root joined by "/".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var t = transform; t != null; t = t.parent) names.Add(t.gameObject.name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        // Compared before and after because callbacks depend on the whole chain: switching an
        // object on under an inactive parent gives false both times, so nothing wakes.
        bool before = activeInHierarchy;
        activeSelfFlag = value;
        Runtime.Current.hierarchyVersion++;
        bool after = activeInHierarchy;
        if (before != after) Runtime.Current.OnHierarchyActiveChanged(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components with constructor arguments).</summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // The owner and list entry must be set before the calls below. Outside a build, on an
        // active object, OnComponentAdded runs Awake and, if enabled, OnEnable before this method
        // returns, so values the caller assigns afterwards arrive too late for them.
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        Runtime.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Checks the ancestors as well; the loop below then only needs each child's own flag.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // Only flags from the starting object downward count, so an active object under an
            // inactive parent still yields its components.
            if (!inactive && !go.activeSelf) return;
            foreach (var c in go.components) if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>First active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>Finds an active object by name, or by a path of names from a root ("Canvas/Shop/Buy").</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Find(nameOrPath, false);

    /// <summary>Like <see cref="Find"/> but also inactive objects; tests and tools address objects by path this way.</summary>
    public static GameObject? FindByPath(string path) => Runtime.Current.Find(path, true);

    public void BroadcastToChildren(Action<GameObject> action)
    {
        action(this);
        // Iterates over a copy, so the action may move or remove children. The parent comes before
        // its children, the order in which DestroyNow gathers a subtree.
        foreach (var c in transform.children.ToArray()) c.gameObject.BroadcastToChildren(action);
    }

    /// <summary>
    /// Takes the state from before the move. An active object put under an inactive parent goes
    /// from true to false and is shut down here, before the root list is updated.
    /// </summary>
    internal void OnParentChanged(bool wasRoot, bool wasActive)
    {
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Runtime.Current.OnHierarchyActiveChanged(this, nowActive);
        bool isRoot = transform.parent == null;
        if (wasRoot && !isRoot) Runtime.Current.UnregisterRoot(this);
        else if (!wasRoot && isRoot) Runtime.Current.RegisterRoot(this);
    }

    // Convenience for builders.
    public GameObject At(Vector3 localPosition) { transform.localPosition = localPosition; return this; }
}
