namespace Underglow.Game;

/// <summary>
/// The merged meshes of still scenery (see <see cref="SceneryMerge"/>), patch by patch, and the pieces they draw for.
/// Every frame it looks over its pieces: one that was moved, hidden, destroyed, or given another mesh, material or
/// culling leaves its patch for good (its patch is merged again without it) and draws itself again.
/// </summary>
public sealed class MergedScenery : Behaviour
{
    /// <summary>The materials the merged meshes' vertices pick from, in slot order.</summary>
    public readonly List<Material> palette = new();
    /// <summary>Side of its patches of ground, in metres.</summary>
    public float cellSize = SceneryMerge.CellSize;
    Material[] paletteArray = Array.Empty<Material>();
    Material? rough, glossy;
    readonly Dictionary<(int size, int x, int z), Cell> cells = new();
    readonly List<Cell> changed = new();
    readonly HashSet<Piece> leaving = new();
    readonly List<Piece> all = new();
    // the palette materials' look when merged: a material that stops being plain, or changes between rough and glossy, lets its pieces go
    readonly List<(int version, bool rough)> slotLook = new();

    sealed class Piece
    {
        public MeshRenderer r = null!;
        public Mesh mesh = null!;
        public Material material = null!;
        public int meshVersion, transformVersion, slot;
        public Matrix4x4 world;
        public float near, far;
        public bool receiveShadows, gone;
        /// <summary>World-space vertices and normals, and the triangles lying in each cell it reaches.</summary>
        public Vector3[] points = null!, normals = null!;
        public readonly Dictionary<(int size, int x, int z), List<int>> trianglesIn = new();
    }

    sealed class Cell
    {
        public readonly (int size, int x, int z) key;
        public readonly List<Piece> pieces = new();
        public readonly List<GameObject> drawn = new();
        public Cell((int size, int x, int z) key) { this.key = key; }
    }

    /// <summary>How many pieces the merged meshes draw for now.</summary>
    public int PieceCount => all.Count;

    /// <summary>The merged renderers, patch by patch.</summary>
    public IEnumerable<MeshRenderer> Renderers => cells.Values.SelectMany(c => c.drawn).Select(g => g.GetComponent<MeshRenderer>()!);

    /// <summary>Takes the pieces over (those whose material no longer fits in the palette stay as they are).</summary>
    internal void Take(List<MeshRenderer> pieces)
    {
        foreach (var r in pieces)
        {
            var m = r.sharedMaterials[0];
            // pictured pieces keep their own material (slot -1) and merge with its other pieces only
            int slot = SceneryMerge.PlainMaterial(m) ? palette.IndexOf(m) : -1;
            if (slot < 0 && SceneryMerge.PlainMaterial(m))
            {
                if (palette.Count == Material.PaletteSize) continue;
                slot = palette.Count;
                palette.Add(m);
                slotLook.Add((m.version, SceneryMerge.Rough(m)));
            }
            var mesh = r.mesh!;
            var world = r.transform.localToWorldMatrix;
            var piece = new Piece
            {
                r = r, mesh = mesh, material = m, meshVersion = mesh.version, transformVersion = r.transform.version, slot = slot,
                world = world, near = r.cullNearDistance, far = r.cullDistance, receiveShadows = r.receiveShadows,
            };
            Place(piece);
            all.Add(piece);
            foreach (var key in piece.trianglesIn.Keys)
            {
                if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell(key);
                cell.pieces.Add(piece);
            }
        }
        paletteArray = palette.ToArray();
        rough = new Material("Standard", "MergedSceneryRough") { palette = paletteArray };
        rough.SetFloat("_Glossiness", 0f);
        glossy = new Material("Standard", "MergedScenery") { palette = paletteArray };
        glossy.SetFloat("_Glossiness", 1f);
        foreach (var cell in cells.Values) Build(cell);
    }

    /// <summary>
    /// A piece's vertices in world space and its triangles cell by cell (by where each triangle's centre lies): a
    /// long mesh (a street's markings, a tile of trees) is cut along the cells' edges.
    /// </summary>
    void Place(Piece p)
    {
        var m = p.mesh;
        int n = m.vertexCount;
        p.points = new Vector3[n]; p.normals = new Vector3[n];
        // normals go by the inverse transpose, so stretched pieces keep their shading
        var normalMatrix = Matrix4x4.Invert(p.world, out var inv) ? Matrix4x4.Transpose(inv) : p.world;
        bool hasNormals = m.normals.Length == n;
        int size = p.slot < 0 && p.near <= 0f && p.far <= 0f ? SceneryMerge.WideCells : 1;
        for (int i = 0; i < n; i++)
        {
            p.points[i] = Vector3.Transform(m.vertices[i], p.world);
            var nn = hasNormals ? Vector3.TransformNormal(m.normals[i], normalMatrix) : Vector3.UnitY;
            p.normals[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
        }
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)n || (uint)t[i + 1] >= (uint)n || (uint)t[i + 2] >= (uint)n) continue;
            var key = SceneryMerge.CellOf((p.points[t[i]] + p.points[t[i + 1]] + p.points[t[i + 2]]) / 3f, cellSize, size);
            if (!p.trianglesIn.TryGetValue(key, out var list)) p.trianglesIn[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public override void LateUpdate()
    {
        for (int s = 0; s < slotLook.Count; s++)
        {
            var m = palette[s];
            var (version, wasRough) = slotLook[s];
            if (m.version == version) continue;
            slotLook[s] = (m.version, wasRough);
            // the palette reads colours, gloss and glow live; only a change of program sends the pieces back
            if (SceneryMerge.PlainMaterial(m) && SceneryMerge.Rough(m) == wasRough) continue;
            foreach (var p in all)
                if (p.slot == s) leaving.Add(p);
        }
        foreach (var p in all)
            if (Left(p)) leaving.Add(p);
        if (leaving.Count == 0) return;
        foreach (var p in leaving)
        {
            p.gone = true;
            p.r.drawnBy = null;
        }
        foreach (var p in leaving)
            foreach (var key in p.trianglesIn.Keys)
                if (cells.TryGetValue(key, out var cell) && !changed.Contains(cell)) changed.Add(cell);
        leaving.Clear();
        all.RemoveAll(p => p.gone);
        foreach (var cell in changed)
        {
            cell.pieces.RemoveAll(p => p.gone);
            Build(cell);
        }
        changed.Clear();
    }

    /// <summary>True when a piece no longer looks as it did when merged.</summary>
    static bool Left(Piece p)
    {
        var r = p.r;
        if (!r.IsAlive || !r.gameObject.IsAlive || !r.enabled || !r.gameObject.activeInHierarchy) return true;
        if (!ReferenceEquals(r.mesh, p.mesh) || p.mesh.version != p.meshVersion) return true;
        if (r.sharedMaterials.Length != 1 || !ReferenceEquals(r.sharedMaterials[0], p.material)) return true;
        if (r.cullDistance != p.far || r.cullNearDistance != p.near || r.receiveShadows != p.receiveShadows || r.bakedLight != null
            || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) return true;
        var t = r.transform;
        if (t.version != p.transformVersion)
        {
            // a move that came back to the same place (or touched only a parent's unrelated flag) is no move
            if (t.localToWorldMatrix != p.world) return true;
            p.transformVersion = t.version;
        }
        return false;
    }

    /// <summary>(Re)makes a cell's meshes from its pieces: per program (rough or glossy, shadows received or not) and per distance band.</summary>
    void Build(Cell cell)
    {
        foreach (var go in cell.drawn) Destroy(go);
        cell.drawn.Clear();
        if (cell.pieces.Count == 0) return;
        // One box for every mesh of the cell, so that its bands switch at the same distances.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in cell.pieces)
            foreach (int i in p.trianglesIn[cell.key])
                for (int k = 0; k < 3; k++)
                {
                    var v = p.points[p.mesh.triangles[i + k]];
                    lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v);
                }
        foreach (var group in cell.pieces.GroupBy(p => (own: p.slot < 0 ? p.material : null, rough: p.slot >= 0 && slotLook[p.slot].rough, p.receiveShadows)))
        {
            var members = group.ToList();
            foreach (var band in SceneryMerge.Bands(members.Select(p => (p.near, p.far))))
            {
                var inBand = members.Where(p => SceneryMerge.Covers((p.near, p.far), band)).ToList();
                int at = 0;
                while (at < inBand.Count)
                {
                    int vertices = 0, end = at;
                    while (end < inBand.Count && (end == at || vertices + inBand[end].mesh.vertexCount + 2 <= Geo.MaxVertices)) vertices += inBand[end++].mesh.vertexCount;
                    var mesh = MeshOf(inBand.GetRange(at, end - at), cell.key, lo, hi);
                    at = end;
                    var go = new GameObject(mesh.name, transform);
                    var r = go.AddComponent<MeshRenderer>();
                    r.mesh = mesh;
                    r.sharedMaterial = group.Key.own ?? (group.Key.rough ? rough : glossy);
                    // the pieces cast for themselves: the still shadow map keeps the casters it had
                    r.shadowCastingMode = ShadowCastingMode.Off;
                    r.receiveShadows = group.Key.receiveShadows;
                    r.cullNearDistance = band.near;
                    r.cullDistance = band.far;
                    cell.drawn.Add(go);
                }
            }
            // any of its cells' renderers: what matters to the host is that one draws it
            foreach (var p in members) p.r.drawnBy = cell.drawn.Count > 0 ? cell.drawn[^1].GetComponent<MeshRenderer>() : null;
        }
    }

    /// <summary>
    /// One world-space mesh of the pieces' triangles in a cell, each vertex with its material's slot, widened to the
    /// box lo..hi by two unused vertices.
    /// </summary>
    static Mesh MeshOf(List<Piece> pieces, (int size, int x, int z) key, Vector3 lo, Vector3 hi)
    {
        int most = 0, count = 2;
        foreach (var p in pieces) { most = Math.Max(most, p.mesh.vertexCount); count += Math.Min(p.mesh.vertexCount, 3 * p.trianglesIn[key].Count); }
        var v = new List<Vector3>(count); var n = new List<Vector3>(count); var c = new List<Color>(count); var s = new List<byte>(count); var uv = new List<Vector2>(count);
        var tris = new List<int>();
        // where each of a piece's vertices went in the merged mesh (-1: not yet), reused piece after piece
        var remap = new int[most];
        foreach (var p in pieces)
        {
            var m = p.mesh;
            bool hasColours = m.colors.Length == m.vertexCount, hasUv = m.uv.Length == m.vertexCount;
            bool flip = p.world.GetDeterminant() < 0;
            Array.Fill(remap, -1, 0, m.vertexCount);
            int At(int i)
            {
                if (remap[i] >= 0) return remap[i];
                remap[i] = v.Count;
                v.Add(p.points[i]); n.Add(p.normals[i]); c.Add(hasColours ? m.colors[i] : Color.white); s.Add((byte)Math.Max(0, p.slot));
                uv.Add(hasUv ? m.uv[i] : default);
                return remap[i];
            }
            var t = m.triangles;
            foreach (int i in p.trianglesIn[key])
            {
                tris.Add(At(t[i]));
                tris.Add(At(t[flip ? i + 2 : i + 1]));
                tris.Add(At(t[flip ? i + 1 : i + 2]));
            }
        }
        v.Add(lo); v.Add(hi);
        n.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
        c.Add(Color.white); c.Add(Color.white);
        s.Add(0); s.Add(0);
        uv.Add(default); uv.Add(default);
        var mesh = new Mesh
        {
            name = key.size == 1 ? $"Merged{key.x}_{key.z}" : $"Merged{key.x}_{key.z}x{key.size}",
            vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = c.ToArray(), triangles = tris.ToArray(),
            materialSlots = pieces[0].slot >= 0 ? s.ToArray() : Array.Empty<byte>(),
        };
        return mesh.Finish();
    }
}
