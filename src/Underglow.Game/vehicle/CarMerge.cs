namespace Underglow.Game;

/// <summary>
/// Draws a car's fixed pieces merged: every piece of the body and its kit that shares a material, a shadow
/// setting and a level of detail with others becomes one mesh under the body, and likewise within each wheel
/// (whose spinning pieces all turn with it) and each hub. See-through pieces (glass) stay as they are, and so does
/// whatever moves on its own inside the car (a hinged hood, the fans, the steering wheel).
/// <para>
/// A traffic car's kit is chosen once when it is made and its paint, livery and neon are material values, so the
/// merged meshes stay right when the car is set down again; <see cref="Refresh"/> merges anew only when the kit it
/// shows has changed. A player's car merges anew whenever a piece is shown, hidden or moved
/// (<see cref="LiveCarMerge"/>). Traffic's meshes are shared by every copy of a model wearing the same pieces. The pieces
/// keep their objects (colliders, lamps and the proxy's kit look-up read them); only their renderers stay off.
/// </para>
/// </summary>
public sealed class CarMerge
{
    readonly CarModel model;
    Renderer[]? outline, detail;
    bool[] shown = Array.Empty<bool>();
    readonly List<MeshRenderer> hidden = new();
    readonly List<GameObject> made = new();

    /// <summary>UNDERGLOW_CAR_MERGE=0 draws every piece by itself (for measuring what merging saves).</summary>
    public static bool Enabled = Environment.GetEnvironmentVariable("UNDERGLOW_CAR_MERGE") != "0";

    /// <summary>Merged meshes by model and the pieces in them.</summary>
    static readonly Dictionary<string, Mesh> meshes = new();

    readonly bool share;

    /// <summary>
    /// Merges the pieces of <paramref name="model"/>. With <paramref name="share"/> the meshes are kept for every
    /// copy of the model wearing the same pieces (traffic, whose pieces sit where they were built); without, each
    /// merge makes its own (a player's car, whose stance moves them).
    /// </summary>
    public CarMerge(CarModel model, bool share)
    {
        this.model = model;
        this.share = share;
    }

    /// <summary>How many merged renderers stand in for pieces now.</summary>
    public int MergedCount => made.Count;
    /// <summary>The car's level lists as built, the <see cref="BuiltOutline"/> first ones drawn down to the outline level, the rest only near.</summary>
    public IEnumerable<Renderer> Built => (outline ?? Array.Empty<Renderer>()).Concat(detail ?? Array.Empty<Renderer>());
    public int BuiltOutline => outline?.Length ?? 0;
    /// <summary>The piece renderers the merged ones stand in for (kept off).</summary>
    public IReadOnlyList<MeshRenderer> Pieces => hidden;

    /// <summary>
    /// Puts merged renderers in <paramref name="d"/>'s lists in place of the pieces they join (first call: the lists
    /// as built are kept as the pieces).
    /// </summary>
    public void Apply(TrafficDetail d)
    {
        outline ??= d.outline;
        detail ??= d.detail;
        Undo();
        d.outline = Merge(outline, "Outline");
        d.detail = Merge(detail, "Detail");
        Freeze(d);
        shown = Shown();
    }

    /// <summary>
    /// Past the full detail a car's wheels are a dozen pixels high: each material of the four wheels is drawn as one
    /// mesh standing still where the wheels rest (the far stand-in's wheels do not turn either), in place of the
    /// eight draws of turning tyres and rims. Up close the wheels turn and steer as ever.
    /// </summary>
    void Freeze(TrafficDetail d)
    {
        d.outlineOnly = Array.Empty<Renderer>();
        if (!Enabled) return;
        var wheels = d.outline.OfType<MeshRenderer>()
            .Where(r => r.mesh != null && r.gameObject.activeInHierarchy && r.sharedMaterials.Length == 1 && !r.sharedMaterial!.IsTransparent
                && Space(r.transform) is { } space && Array.IndexOf(model.wheelSpins, space) >= 0)
            .ToList();
        if (wheels.Count < 2) return;
        var root = model.root.transform;
        var frozen = new List<Renderer>();
        foreach (var group in wheels.GroupBy(r => (Look(r), r.receiveShadows)))
        {
            var (material, receive) = group.Key;
            var list = group.ToList();
            var go = new GameObject("FrozenWheels" + material.name, root);
            var m = go.AddComponent<MeshRenderer>();
            m.mesh = FrozenMesh(list, material.name);
            m.sharedMaterial = material;
            m.shadowCastingMode = ShadowCastingMode.Off;
            m.receiveShadows = receive;
            m.enabled = false;
            made.Add(go);
            frozen.Add(m);
        }
        d.outline = d.outline.Except(wheels).ToArray();
        d.detail = d.detail.Concat(wheels).ToArray();
        d.outlineOnly = frozen.ToArray();
    }

    /// <summary>The wheel pieces joined in the root's space, each wheel unturned and unsteered at its stock centre.</summary>
    Mesh FrozenMesh(List<MeshRenderer> list, string name)
    {
        var root = model.root.transform;
        Matrix4x4 Rest(MeshRenderer r)
        {
            int c = Array.IndexOf(model.wheelSpins, Space(r.transform));
            return MeshMerge.Below(r.transform, model.wheelSpins[c]) * Matrix4x4.CreateTranslation(model.stockWheelLocal[c]);
        }
        string meshName = CarCatalog.Cars[model.index].kind + "FrozenWheels" + name;
        string key = "frozen|" + model.index + "|" + name + "|" + string.Join(";", list.Select(p => Path(p.transform, root) + "=" + p.mesh!.name));
        lock (meshes)
        {
            if (share && meshes.TryGetValue(key, out var mesh)) return mesh;
            var g = new Geo();
            foreach (var r in list) g.Append(r.mesh!, Rest(r));
            mesh = g.ToMesh(meshName);
            if (share) meshes[key] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// Merges again when the pieces shown differ from those merged (a kit drawn anew); true when it did. Looking
    /// allocates nothing, as a car set down again must not.
    /// </summary>
    public bool Refresh(TrafficDetail d)
    {
        if (outline == null || detail == null || shown.Length != outline.Length + detail.Length) return false;
        if (Pending) { Apply(d); return true; }
        for (int i = 0; i < shown.Length; i++)
        {
            var r = i < outline.Length ? outline[i] : detail[i - outline.Length];
            if (shown[i] == (r != null && r.gameObject.activeInHierarchy)) continue;
            Apply(d);
            return true;
        }
        return false;
    }

    bool[] Shown() => outline!.Concat(detail!).Select(r => r != null && r.gameObject.activeInHierarchy).ToArray();

    /// <summary>Draws every piece again as it was built and drops the merged meshes' renderers.</summary>
    public void Undo()
    {
        waitingFor.Clear();
        foreach (var r in hidden) if (r != null) r.enabled = true;
        hidden.Clear();
        foreach (var go in made) EngineObject.DestroyImmediate(go);
        made.Clear();
    }

    /// <summary>Leaves a piece undrawn until <see cref="Undo"/> (one nobody can see).</summary>
    public void Hide(MeshRenderer piece)
    {
        if (piece == null || !piece.enabled) return;
        piece.enabled = false;
        hidden.Add(piece);
    }

    /// <summary>
    /// Merges what it can of <paramref name="pieces"/> (turning those pieces' renderers off) and returns what draws in
    /// their stead: the merged renderers and the pieces left as they are.
    /// </summary>
    public Renderer[] Merge(IReadOnlyList<Renderer> pieces, string level)
    {
        if (!Enabled) return pieces.ToArray();
        var result = new List<Renderer>();
        var groups = new Dictionary<(Transform space, Material material, ShadowCastingMode shadow, bool receive, float cull), List<MeshRenderer>>();
        foreach (var r in pieces)
        {
            // See-through pieces stay apart: the renderer sorts them far to near, which one mesh would undo.
            if (r is not MeshRenderer mr || mr.mesh == null || mr.sharedMaterials.Length != 1 || mr.sharedMaterial!.IsTransparent
                || !mr.gameObject.activeInHierarchy || Space(mr.transform) is not { } space)
            {
                result.Add(r);
                continue;
            }
            // A player's car joins its plain pieces (no picture) of every material in one mesh per space, each vertex
            // taking its own material's look from a palette (read live: paint, wheel colour and glow still show at once).
            var look = Look(mr);
            var key = (space, Palettes && !share && SceneryMerge.PlainMaterial(look) ? PaletteKey : look, mr.shadowCastingMode, mr.receiveShadows, mr.cullDistance);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(mr);
        }
        foreach (var ((space, key, shadow, receive, cull), list) in groups)
        {
            var palette = key == PaletteKey ? list.Select(Look).Distinct().Take(Material.PaletteSize).ToArray() : null;
            if (palette != null && palette.Length == Material.PaletteSize)
            {
                // what does not fit in the palette is drawn as it is
                result.AddRange(list.Where(p => Array.IndexOf(palette, Look(p)) < 0));
                list.RemoveAll(p => Array.IndexOf(palette, Look(p)) < 0);
            }
            var material = palette is { Length: 1 } ? palette[0] : key;
            if (palette is { Length: 1 }) palette = null;
            if (list.Count == 1 && !Simplifies(list[0].mesh!)) { result.Add(list[0]); continue; }
            var go = new GameObject("Merged" + level + (palette != null ? "Palette" : material.name), space);
            var m = go.AddComponent<MeshRenderer>();
            if (palette != null)
            {
                m.mesh = Join(list, space, CarCatalog.Cars[model.index].kind + "MergedPalette", palette);
                // A glossy program: it works out every surface in full, the rough ones as exactly.
                material = new Material("Standard", "CarPalette") { palette = palette };
                material.SetFloat("_Glossiness", 1f);
            }
            else m.mesh = MeshFor(space, list, level + material.name);
            m.sharedMaterial = material;
            m.shadowCastingMode = shadow;
            m.receiveShadows = receive;
            m.cullDistance = cull;
            foreach (var p in list) { p.enabled = false; hidden.Add(p); }
            made.Add(go);
            result.Add(m);
        }
        return result.ToArray();
    }

    Mesh MeshFor(Transform space, List<MeshRenderer> list, string name)
    {
        string meshName = CarCatalog.Cars[model.index].kind + "Merged" + name;
        if (!share) return Join(list, space, meshName);
        var root = model.root.transform;
        string key = model.index + "|" + Path(space, root) + "|" + name + "|" + string.Join(";", list.Select(p => Path(p.transform, root) + "=" + p.mesh!.name));
        lock (meshes)
        {
            if (meshes.TryGetValue(key, out var mesh)) return mesh;
            int waiting = waitingFor.Count;
            mesh = Join(list, space, meshName);
            // Pieces merged as built while their simpler meshes are made are not kept for the other copies.
            if (waitingFor.Count == waiting) meshes[key] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// How far a piece drawn merged may stray from its own mesh: under a pixel at 1280×720 from two metres on (a car
    /// in the garage is seen from farther), where the flat runs of a body's panels need only a few of their corners.
    /// </summary>
    public const float Tolerance = 0.0025f;

    /// <summary>UNDERGLOW_CAR_SIMPLIFY=0 merges the pieces' meshes as built (for measuring and comparing pictures).</summary>
    public static bool SimplifyPieces = Environment.GetEnvironmentVariable("UNDERGLOW_CAR_SIMPLIFY") != "0";

    /// <summary>Smaller pieces are drawn as built: most of them are already lean, and simplifying costs the scene's load time.</summary>
    const int MinTriangles = 400;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> simpler = new();

    /// <summary>
    /// The piece's mesh with the corners it does not need left out, made once per mesh (the mesh itself when nothing
    /// is gained, and while it is still being made: see <see cref="Pending"/>).
    /// </summary>
    Mesh Simpler(Mesh m)
    {
        if (!SimplifyPieces || m.triangles.Length < 3 * MinTriangles) return m;
        var s = MeshSimplify.Later(m, m, Tolerance, m.name);
        if (s == null) { waitingFor.Add(m); return m; }
        // A few triangles fewer are not worth a second copy of the mesh.
        return s.triangles.Length * 10 > m.triangles.Length * 9 ? m : s;
    }

    /// <summary>Whether a piece drawn alone gains enough by its simpler mesh to be stood in for by it.</summary>
    bool Simplifies(Mesh m) => m.triangles.Length >= 3 * MinTriangles && Simpler(m).triangles.Length * 4 <= m.triangles.Length * 3;

    readonly List<Mesh> waitingFor = new();

    /// <summary>
    /// True when pieces were merged as built because their simpler meshes were still being made, and all of those
    /// have been made since: merging again draws them lighter. Looking allocates nothing.
    /// </summary>
    public bool Pending
    {
        get
        {
            if (waitingFor.Count == 0) return false;
            foreach (var m in waitingFor) if (!MeshSimplify.Ready(m)) return false;
            return true;
        }
    }

    /// <summary>
    /// The pieces' simpler meshes joined in <paramref name="space"/>; with a <paramref name="palette"/>, each vertex
    /// holds the slot of its piece's material in it.
    /// </summary>
    Mesh Join(List<MeshRenderer> list, Transform space, string name, Material[]? palette = null)
    {
        var g = new Geo();
        var slots = new List<byte>();
        foreach (var r in list)
        {
            if (r.mesh is not { vertexCount: > 0 } m) continue;
            var simple = Simpler(m);
            g.Append(simple, MeshMerge.Below(r.transform, space));
            if (palette != null) slots.AddRange(Enumerable.Repeat((byte)Array.IndexOf(palette, Look(r)), simple.vertexCount));
        }
        var mesh = g.ToMesh(name);
        if (palette != null && slots.Count == mesh.vertexCount)
        {
            mesh.materialSlots = slots.ToArray();
            mesh.MarkChanged();
        }
        return mesh;
    }

    /// <summary>UNDERGLOW_CAR_PALETTE=0 keeps a player's car's pieces of each material apart (for measuring and comparing pictures).</summary>
    public static bool Palettes = Environment.GetEnvironmentVariable("UNDERGLOW_CAR_PALETTE") != "0";

    /// <summary>Stands for "any plain material" in the grouping of pieces.</summary>
    static readonly Material PaletteKey = new("Standard", "CarPalette");

    static string Path(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var x = t; x != null && x != root; x = x.parent) names.Add(x.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// What a piece is merged in: the body for what rides on it (its own pieces and the kit), the spinning part of a
    /// wheel for what turns with it, the hub for what stays still on it, the steering wheel's pivot for the pieces of
    /// the steering wheel; none for what moves on its own.
    /// </summary>
    public Transform? Space(Transform t)
    {
        if (t.IsChildOf(model.steeringWheelPivot)) return model.steeringWheelPivot;
        foreach (var fan in model.fans) if (fan != null && t.IsChildOf(fan.transform)) return null;
        // A breakable part (the hood, whose hinge is only made when it is first knocked open), a hinged or a loose
        // one swings by itself.
        for (var x = t; x != null && x != model.root.transform; x = x.parent)
            if (x.GetComponent<otvaranie>() != null || x.GetComponent<HingeJoint>() != null || x.GetComponent<Rigidbody>() != null) return null;
        foreach (var spin in model.wheelSpins) if (t.IsChildOf(spin)) return spin;
        foreach (var hub in model.wheelHubs) if (t.IsChildOf(hub)) return hub;
        if (t.IsChildOf(model.body.transform) || t.IsChildOf(model.tuning.transform)) return model.body.transform;
        return null;
    }

    /// <summary>The material a piece draws with: a follower of the paint draws the leader's, which holds the same values.</summary>
    static Material Look(MeshRenderer r)
    {
        var paint = r.GetComponent<RandomColor>();
        if (paint is { Controller: false, script.CarMaterial: { } lead }) return lead;
        return r.sharedMaterial!;
    }
}
