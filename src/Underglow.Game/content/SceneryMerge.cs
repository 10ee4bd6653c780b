namespace Underglow.Game;

/// <summary>
/// Joins still, untextured scenery of many materials into a few world-space meshes, one per patch of ground and
/// distance band: each vertex names its material's slot in a shared palette, so a whole patch of lamps, posts, glass
/// and foliage costs one draw with no material change, where it cost one draw (and a change of material, matrix and
/// lights) per piece. The pieces' own renderers stay: they still cast the sun's shadow, and one that is moved, hidden,
/// destroyed or given another mesh or material leaves its patch and draws itself again (see <see cref="MergedScenery"/>).
/// </summary>
public static class SceneryMerge
{
    /// <summary>
    /// Side of the patches of ground by default, in metres (a City block and its streets): large enough to join a
    /// street's props, small enough that a patch is culled, picks its nearest lamps and switches its levels of detail
    /// close to where its pieces would. Open country seen far off takes wider ones (see <see cref="MergeScene"/>).
    /// </summary>
    public const float CellSize = 86f;

    /// <summary>
    /// Merges the still scenery of the scene being built (every root object's tree), as the last step of its builder.
    /// </summary>
    public static MergedScenery? MergeScene(Scene scene, float cellSize = CellSize) =>
        Merge(scene.GetRootGameObjects().Select(g => g.transform), cellSize: cellSize);

    /// <summary>A renderer that can be merged: still, one opaque lit material (plain, or pictured and small), not baked, not merged already.</summary>
    public static bool Mergeable(MeshRenderer r, float cellSize = CellSize)
    {
        if (!r.enabled || r.drawnBy != null || r.bakedLight != null || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) return false;
        if (r.mesh is not { } mesh || mesh.vertexCount == 0 || mesh.vertexCount > Geo.MaxVertices || mesh.triangles.Length < 3) return false;
        if (r.sharedMaterials.Length != 1 || r.sharedMaterials[0] is not { } m) return false;
        if (!PlainMaterial(m) && !(PicturedMaterial(m) && FitsInCell(mesh.bounds.Transformed(r.transform.localToWorldMatrix), cellSize))) return false;
        // signal lamps take another material at every change of the lights
        if (m == TrafficHeads.Dark || m == TrafficHeads.RedLit || m == TrafficHeads.AmberLit || m == TrafficHeads.GreenLit) return false;
        if (!r.gameObject.activeInHierarchy) return false;
        // what has a body is meant to move
        return r.GetComponentInParent<Rigidbody>() == null;
    }

    /// <summary>A material a palette slot can stand for: opaque, lit, without pictures or cut-outs.</summary>
    public static bool PlainMaterial(Material m) =>
        m.renderQueue < 3000 && m.palette == null && m.mainTexture == null && m.GetTexture("_DecalsLayer") == null
        && m.GetFloat("_Cutoff") <= 0f && m.shader.name.StartsWith("Standard", StringComparison.Ordinal);

    /// <summary>
    /// A material with a picture, merged with the pieces of the same material only (its own program and picture):
    /// opaque, lit, without decals.
    /// </summary>
    public static bool PicturedMaterial(Material m) =>
        m.renderQueue < 3000 && m.palette == null && m.mainTexture != null && m.GetTexture("_DecalsLayer") == null
        && m.shader.name.StartsWith("Standard", StringComparison.Ordinal);

    /// <summary>
    /// Pieces with a picture join only when they lie within a cell's width: large ones (terrain, streets) are drawn
    /// patch by patch already, and cut into cells they would cost more draws, not fewer.
    /// </summary>
    public static bool FitsInCell(Bounds b, float cellSize) => b.size.X <= cellSize && b.size.Z <= cellSize;

    /// <summary>
    /// Rough plain materials draw with a leaner program (no sky look-up) than glossy ones: the two never share a mesh,
    /// so each merged mesh keeps the program its pieces had.
    /// </summary>
    public static bool Rough(Material m) => m.GetFloat("_Metallic") <= 0f && m.GetFloat("_Glossiness") <= 0.2f;

    /// <summary>
    /// Merges the mergeable renderers under <paramref name="roots"/> into meshes under a new root object named
    /// <paramref name="name"/>, whose <see cref="MergedScenery"/> keeps them current; null when nothing merges.
    /// </summary>
    public static MergedScenery? Merge(IEnumerable<Transform> roots, string name = "MergedScenery", float cellSize = CellSize)
    {
        var pieces = new List<MeshRenderer>();
        foreach (var root in roots) Collect(root, pieces, cellSize);
        if (pieces.Count == 0) return null;
        var go = new GameObject(name);
        var merged = go.AddComponent<MergedScenery>();
        merged.cellSize = cellSize;
        merged.Take(pieces);
        return merged;
    }

    static void Collect(Transform t, List<MeshRenderer> into, float cellSize)
    {
        if (!t.gameObject.activeSelf) return;
        foreach (var c in t.gameObject.Components)
            if (c is MeshRenderer r && Mergeable(r, cellSize)) into.Add(r);
        foreach (var child in t.Children) Collect(child, into, cellSize);
    }

    /// <summary>
    /// Pictured pieces drawn at every distance (walls, pavements: a few dozen triangles each, one draw a block) merge
    /// over cells this many times wider: their few triangles cost far less than the draws they save.
    /// </summary>
    public const int WideCells = 3;

    /// <summary>The cell of a point on the ground in cells <paramref name="size"/> times <paramref name="cellSize"/> wide, centred on multiples of their width.</summary>
    public static (int size, int x, int z) CellOf(Vector3 p, float cellSize, int size = 1) =>
        (size, (int)MathF.Floor(p.X / (cellSize * size) + 0.5f), (int)MathF.Floor(p.Z / (cellSize * size) + 0.5f));

    /// <summary>
    /// The distance bands a cell's meshes are drawn in: every near or far cull distance of its pieces splits the
    /// distances from the camera into runs, and each run's mesh holds the pieces drawn all through it. Measured from
    /// one box (the cell's), exactly one run is drawn at any distance, as exactly one half of a detail pair was.
    /// Each entry is (near, far) as a renderer takes them (0: no limit).
    /// </summary>
    public static List<(float near, float far)> Bands(IEnumerable<(float near, float far)> pieces)
    {
        var cuts = new SortedSet<float> { 0f };
        foreach (var (near, far) in pieces)
        {
            if (near > 0f) cuts.Add(near);
            if (far > 0f) cuts.Add(far);
        }
        var list = cuts.ToList();
        var bands = new List<(float, float)>();
        for (int i = 0; i < list.Count; i++) bands.Add((list[i], i + 1 < list.Count ? list[i + 1] : 0f));
        return bands;
    }

    /// <summary>Whether a piece drawn in (near, far] is drawn all through the band (bandNear, bandFar] (0 far: no limit).</summary>
    public static bool Covers((float near, float far) piece, (float near, float far) band) =>
        piece.near <= band.near && (piece.far <= 0f || (band.far > 0f && piece.far >= band.far));
}
