namespace Underglow.Game;

/// <summary>Small helpers the world builders share: static renderers, box colliders and mesh colliders.</summary>
public static class WorldBuild
{
    /// <summary>
    /// Renderers for a builder's geometry under <paramref name="parent"/> (one per mesh part); nothing when empty.
    /// A <paramref name="cullDistance"/> above 0 leaves them out beyond it (small things that far are a few pixels);
    /// a <paramref name="cullNearDistance"/> above 0 leaves them out nearer than it (the coarse half of a detail pair).
    /// </summary>
    public static void Draw(Transform parent, string name, Geo g, Material m, bool shadows = true, float cullDistance = 0f, float cullNearDistance = 0f)
    {
        if (g.IsEmpty) return;
        foreach (var mesh in g.ToMeshes(name))
        {
            var go = new GameObject(mesh.name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = m;
            r.shadowCastingMode = shadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            r.cullDistance = cullDistance;
            r.cullNearDistance = cullNearDistance;
        }
    }

    /// <summary>A renderer of a shared mesh at a pose (trees, rocks).</summary>
    public static GameObject Instance(Transform parent, string name, Mesh mesh, Material m, Vector3 position, float yaw, float scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = VMath.Euler(0, yaw, 0);
        go.transform.localScale = new Vector3(scale, scale, scale);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        return go;
    }

    /// <summary>The local matrix of <see cref="Instance"/>'s pose: for merging shared meshes into one.</summary>
    public static Matrix4x4 Placement(Vector3 position, float yaw, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(VMath.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(position);

    /// <summary>A static box collider from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static BoxCollider Solid(Transform parent, string name, Vector3 min, Vector3 max)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = (min + max) * 0.5f;
        var c = go.AddComponent<BoxCollider>();
        c.size = Vector3.Abs(max - min);
        return c;
    }

    /// <summary>A static box collider turned about the vertical axis.</summary>
    public static BoxCollider Solid(Transform parent, string name, Vector3 centre, Vector3 size, float yaw)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = centre;
        go.transform.localRotation = VMath.Euler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>An exact static triangle surface (ramps, terrain, road).</summary>
    public static MeshCollider Surface(Transform parent, string name, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    public static GameObject Group(string name, Transform? parent = null) => new(name, parent);

    /// <summary>Forward direction of a heading in degrees (0 = +Z, 90 = +X).</summary>
    public static Vector3 Heading(float yaw) => Vector3.Transform(Vector3.UnitZ, VMath.Euler(0, yaw, 0));
}
