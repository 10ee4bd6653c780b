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

    /// <summary>
    /// A level-of-detail pair under <paramref name="parent"/>: <paramref name="detailed"/> is drawn while the camera is
    /// nearer than <paramref name="switchAt"/> to it, <paramref name="coarse"/> (named <paramref name="name"/> + "Far")
    /// from there out to <paramref name="cullDistance"/> (0: the far plane). Every mesh of both gets the box round
    /// them all (two unused corner vertices where a mesh falls short of it), so the two halves switch at the same
    /// distance and exactly one is drawn at any distance. Neither half casts: <paramref name="caster"/>, when given,
    /// casts the sun's shadow for both at every distance (named <paramref name="casterName"/>), since a caster set that
    /// changed with the camera's distance would redraw the still shadow map.
    /// </summary>
    public static void DrawPair(Transform parent, string name, Geo detailed, Geo coarse, Material m, float switchAt, float cullDistance = 0f,
        Geo? caster = null, string? casterName = null)
    {
        if (caster != null) Cast(parent, casterName ?? name + "Caster", caster, m);
        if (detailed.IsEmpty && coarse.IsEmpty) return;
        var near = detailed.IsEmpty ? Array.Empty<Mesh>() : detailed.ToMeshes(name);
        var far = coarse.IsEmpty ? Array.Empty<Mesh>() : coarse.ToMeshes(name + "Far");
        var all = near.Concat(far).ToArray();
        // From the vertices themselves, so that every mesh works out the very same box to the last bit.
        Vector3 lo = all[0].vertices[0], hi = lo;
        foreach (var mesh in all)
            foreach (var v in mesh.vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        foreach (var mesh in all) Reach(mesh, lo, hi);
        foreach (var mesh in near) Renderer(parent, mesh, m, ShadowCastingMode.Off, switchAt, 0f);
        foreach (var mesh in far) Renderer(parent, mesh, m, ShadowCastingMode.Off, cullDistance, switchAt);
    }

    /// <summary>Renderers that only cast the sun's shadow (a coarse stand-in for scenery drawn in two levels of detail).</summary>
    public static void Cast(Transform parent, string name, Geo g, Material m)
    {
        if (g.IsEmpty) return;
        foreach (var mesh in g.ToMeshes(name)) Renderer(parent, mesh, m, ShadowCastingMode.ShadowsOnly, 0f, 0f);
    }

    static void Renderer(Transform parent, Mesh mesh, Material m, ShadowCastingMode shadows, float cullDistance, float cullNearDistance)
    {
        var go = new GameObject(mesh.name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        r.shadowCastingMode = shadows;
        r.cullDistance = cullDistance;
        r.cullNearDistance = cullNearDistance;
    }

    /// <summary>Widens a mesh's box to <paramref name="lo"/>..<paramref name="hi"/> with two vertices no triangle uses.</summary>
    public static void Reach(Mesh mesh, Vector3 lo, Vector3 hi)
    {
        int n = mesh.vertices.Length;
        mesh.vertices = [.. mesh.vertices, lo, hi];
        mesh.normals = [.. mesh.normals, Vector3.UnitY, Vector3.UnitY];
        mesh.uv = [.. mesh.uv, default, default];
        if (mesh.colors.Length == n) mesh.colors = [.. mesh.colors, Color.white, Color.white];
        mesh.Finish();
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
