namespace Underglow.Game;

/// <summary>
/// The far look of a catalogue car: a few hundred triangles swept from the same body surface as the full car
/// (<see cref="BodyForm"/>), in three meshes made once per car and shared by every copy:
/// <list type="bullet">
/// <item><see cref="Body"/>: paint, with tyres and the wheel wells in dark vertex colours. It draws with a
/// material of the car's own paint (vertex colours multiply it, so the dark parts stay dark) and casts the shadow.</item>
/// <item><see cref="Trim"/>: glass and rim faces in the traffic rims' metal, tinted by vertex colour (the glass mirrors the sky as the real glass does).</item>
/// <item><see cref="Lamps"/>: head and tail lenses on a shared material whose glow follows the vertex colour.</item>
/// </list>
/// Positions are in the car root's space, with the body at its stock height.
/// </summary>
public sealed class CarProxy
{
    public Mesh Body = null!;
    public Mesh Trim = null!;
    public Mesh Lamps = null!;

    public int TriangleCount => (Body.triangles.Length + Trim.triangles.Length + Lamps.triangles.Length) / 3;

    // Near-black, so any paint times these reads as rubber and shadowed wells.
    static readonly Color Rubber = new(0.03f, 0.03f, 0.03f), Well = new(0.02f, 0.02f, 0.02f);
    // Over the rims' metal: glass that mirrors the sky as grey-blue, and the spokes.
    static readonly Color Glass = new(0.7f, 0.55f, 0.42f), Spokes = new(0.6f, 0.6f, 0.6f);
    static readonly Color HeadLens = new(1f, 1f, 0.94f), TailLens = new(0.78f, 0.04f, 0.05f);

    static readonly Dictionary<(int car, int spoiler, int roof), CarProxy> cache = new();
    static Material? lamps;

    /// <summary>Glass and rims of every proxy: the traffic rims' own metal.</summary>
    public static Material TrimMaterial => TrafficModels.Rim;
    /// <summary>Lenses of every proxy: they glow in their own colour, as the full car's lamps do.</summary>
    public static Material LampMaterial => lamps ??= NewLamps();

    /// <summary>
    /// The proxy of catalogue car <paramref name="carIndex"/> wearing spoiler and roof variants <paramref name="spoiler"/>
    /// and <paramref name="roof"/> (the kit pieces that change its outline most; a wing that vanished at the switch would
    /// show). Made on first use and shared by every copy with that kit.
    /// </summary>
    public static CarProxy For(int carIndex, int spoiler = 0, int roof = 0)
    {
        var g = CarGeometry.For(carIndex);
        spoiler = Math.Clamp(spoiler, 0, Math.Max(0, g.parts[CarCatalog.Spoiler].Count - 1));
        roof = Math.Clamp(roof, 0, Math.Max(0, g.parts[CarCatalog.Roof].Count - 1));
        lock (cache)
        {
            if (!cache.TryGetValue((g.index, spoiler, roof), out var p)) cache[(g.index, spoiler, roof)] = p = Make(g, spoiler, roof);
            return p;
        }
    }

    /// <summary>Puts on <paramref name="proxy"/> (as made by <see cref="AddTo"/>) the meshes for the kit <paramref name="model"/> shows now.</summary>
    public static void Fit(CarModel model, Renderer[] proxy)
    {
        var p = For(model.index, Shown(model, CarCatalog.Spoiler), Shown(model, CarCatalog.Roof));
        var meshes = new[] { p.Body, p.Trim, p.Lamps };
        for (int i = 0; i < proxy.Length && i < meshes.Length; i++)
            if (proxy[i] is MeshRenderer r) r.mesh = meshes[i];
    }

    /// <summary>The variant of a category the car shows (the first active one; stock when none is).</summary>
    static int Shown(CarModel model, int category)
    {
        var list = model.parts[category];
        for (int v = 0; v < list.Count; v++)
            if (list[v].Length > 0 && list[v][0] != null && list[v][0].activeSelf) return v;
        return 0;
    }

    /// <summary>
    /// Gives a built car its levels of detail: the proxy under its root, and a <see cref="TrafficDetail"/> that
    /// switches between them. <paramref name="detail"/> lists the small pieces left out first; the proxy takes its
    /// paint from <paramref name="paint"/> (traffic) or else from the car's body material (parked cars).
    /// </summary>
    public static TrafficDetail Attach(CarModel model, Renderer[] detail, RandomColor? paint)
    {
        var body = CarAssets.Mat[model.index];
        var lod = model.root.AddComponent<TrafficDetail>();
        lod.detail = detail;
        lod.outline = model.root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled && !detail.Contains(r)).ToArray<Renderer>();
        lod.glow = model.neon.GetComponent<Projector>();
        lod.texts = model.plateTexts;
        lod.paint = paint;
        lod.paintSource = body;
        lod.proxyPaint = NewPaint(body);
        lod.proxy = AddTo(model, lod.proxyPaint);
        // The proxy's hull casts the car's shadow at every distance (in the shadow map only while the car is drawn
        // in full): a few hundred triangles instead of the shell's and tyres' thousands, redrawn whenever it moves.
        lod.proxyCasters = Array.ConvertAll(lod.proxy, r => r.shadowCastingMode != ShadowCastingMode.Off);
        lod.castingParts = lod.outline.Concat(lod.detail).Where(r => r.shadowCastingMode != ShadowCastingMode.Off).ToArray();
        foreach (var r in lod.castingParts) r.shadowCastingMode = ShadowCastingMode.Off;
        lod.size = model.localBounds.size.Length();
        lod.model = model;
        return lod;
    }

    /// <summary>
    /// Hangs the proxy of <paramref name="model"/> under its root, undrawn until asked: the body with
    /// <paramref name="paint"/> (the one piece that casts a shadow; the full car's glass casts none either), glass, rims
    /// and lenses with the shared materials.
    /// </summary>
    public static Renderer[] AddTo(CarModel model, Material paint)
    {
        var p = For(model.index, Shown(model, CarCatalog.Spoiler), Shown(model, CarCatalog.Roof));
        var holder = new GameObject("Proxy", model.root.transform).transform;
        MeshRenderer Part(string name, Mesh mesh, Material m, bool shadow)
        {
            var r = new GameObject(name, holder).AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = m;
            r.shadowCastingMode = shadow ? ShadowCastingMode.On : ShadowCastingMode.Off;
            r.enabled = false;
            return r;
        }
        return new Renderer[]
        {
            Part("ProxyBody", p.Body, paint, true),
            Part("ProxyTrim", p.Trim, TrimMaterial, false),
            Part("ProxyLamps", p.Lamps, LampMaterial, false),
        };
    }

    /// <summary>A paint material for one car's proxy, matching the body material it stands in for (no livery).</summary>
    public static Material NewPaint(Material? like)
    {
        var m = new Material("Standard", "CarProxyPaint") { color = like?.color ?? Color.white };
        m.SetFloat("_Glossiness", like?.GetFloat("_Glossiness") ?? 0.9f);
        m.SetFloat("_Metallic", like?.GetFloat("_Metallic") ?? 0f);
        return m;
    }

    static CarProxy Make(CarGeometry g, int spoiler, int roof)
    {
        var s = g.shape;
        var f = new BodyForm(s);
        var lift = g.body.position;
        var paint = new MeshBuilder();
        var dark = new MeshBuilder { VertexColor = Well };
        var glass = new MeshBuilder { VertexColor = Glass };
        var trim = new MeshBuilder { VertexColor = Spokes };

        // Lower body: the top, the shoulder, the side down to the sill, and a closing floor.
        int[] lower = { BodyForm.TopCentre, BodyForm.OpeningEdge, BodyForm.Shoulder, BodyForm.Sill, BodyForm.BottomCentre };
        bool[] lowerCrease = { false, false, true, true, false };
        var extra = new List<float> { s.zWind, s.zRearGlass, s.FrontZ - s.frontCorner * 0.4f, s.RearZ + s.rearCorner * 0.4f };
        if (s.openBed) { extra.Add(s.bedFront); extra.Add(CarBodyBuilder.BedRear(s)); }
        foreach (float az in new[] { s.FrontAxleZ, s.RearAxleZ })
            foreach (float k in new[] { -1.01f, -0.45f, 0.45f, 1.01f }) extra.Add(az + s.ArchRadius * k);
        // Only the stations where the surface turns: the ends, the arches, the screens.
        var zs = Loft.Stations(s.RearZ, s.FrontZ, s.length, extra);
        Loft.Sweep(zs, z => Pick(f.LowerRing(z), lower), lowerCrease, (seg, z0, z1) =>
        {
            float z = (z0 + z1) * 0.5f;
            if (seg == lower.Length - 2) return dark;
            if (seg == 0 && z > s.zRearGlass && z < s.zWind) return null;  // under the greenhouse
            if (seg == 0 && s.openBed && z > CarBodyBuilder.BedRear(s) && z < s.bedFront) return dark;
            return paint;
        }, (p, seg) => default);

        // Greenhouse: the roof (glass at the screens) and the sides (windows between the pillars).
        int[] green = { BodyForm.GTop, BodyForm.GRail, BodyForm.GBase };
        bool[] greenCrease = { false, true, true };
        float zB = s.BPillarZ, bw = 0.06f, sideFront = s.zWind - 0.07f;
        bool SideGlass(float z) => z > s.sideGlassRear && z < sideFront && !(s.fourDoors && MathF.Abs(z - zB) < bw);
        // One more station inside each screen keeps its curve.
        var gExtra = new List<float> { s.zRoofRear, s.zRoofFront, s.sideGlassRear, sideFront, (s.zWind + s.zRoofFront) * 0.5f, (s.zRearGlass + s.zRoofRear) * 0.5f };
        if (s.fourDoors) { gExtra.Add(zB - bw); gExtra.Add(zB + bw); }
        var gz = Loft.Stations(s.zRearGlass, s.zWind, 0.9f, gExtra);
        Loft.Sweep(gz, z => Pick(f.GreenRing(z), green), greenCrease, (seg, z0, z1) =>
        {
            float z = (z0 + z1) * 0.5f;
            if (seg == 0) return z > s.zRoofRear && z < s.zRoofFront ? paint : glass;
            return SideGlass(z) ? glass : paint;
        }, (p, seg) => default);

        var frontRing = Pick(f.LowerRing(s.FrontZ), lower);
        var rearRing = Pick(f.LowerRing(s.RearZ), lower);
        paint.Append(dark);
        paint.MirrorX();
        glass.MirrorX();
        Loft.Cap(paint, frontRing, true, (p, right) => default);
        Loft.Cap(paint, rearRing, false, (p, right) => default);
        for (int i = 0; i < paint.Count; i++) paint.verts[i] += lift;

        // The grille: a dark panel on the nose where the full car has one.
        paint.VertexColor = Well;
        foreach (var piece in g.body.pieces)
            if (piece.name == "Grille") Panel(paint, piece, front: true, lift);

        // The spoiler and roof pieces as they are: painted ones in the paint, dark ones dark, bright ones (chrome,
        // racks, lamps) in the rims' metal.
        foreach (var (category, variant) in new[] { (CarCatalog.Spoiler, spoiler), (CarCatalog.Roof, roof) })
        {
            var list = g.parts[category];
            if (variant >= list.Count) continue;
            foreach (var piece in list[variant].pieces) Kit(paint, trim, piece, list[variant].position, g.index);
        }
        for (int i = 0; i < glass.Count; i++) glass.verts[i] += lift;
        trim.Append(glass);

        // Wheels: a six-sided tyre each, the rim face on the outer side.
        paint.VertexColor = Rubber;
        for (int c = 0; c < 4; c++) Wheel(paint, trim, g.wheelCentres[c], s.wheelRadius, s.tyreWidth);

        var lenses = new MeshBuilder();
        lenses.VertexColor = HeadLens;
        foreach (var p in g.headLights) Panel(lenses, p, front: true, lift);
        lenses.VertexColor = TailLens;
        foreach (var p in g.tailLights) Panel(lenses, p, front: false, lift);

        return new CarProxy
        {
            Body = paint.ToMesh(s.kind + "ProxyBody"),
            Trim = trim.ToMesh(s.kind + "ProxyTrim"),
            Lamps = lenses.ToMesh(s.kind + "ProxyLamps"),
        };
    }

    static void Kit(MeshBuilder paint, MeshBuilder trim, Piece piece, Vector3 partPosition, int car)
    {
        var m = piece.mesh;
        if (m.vertices.Length == 0 || m.triangles.Length == 0) return;
        MeshBuilder target;
        if (piece.slot == Slot.Body) { target = paint; paint.VertexColor = Color.white; }
        else
        {
            var c = SlotMaterials.Resolve(piece.slot, car).color;
            bool bright = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f > 0.2f;
            target = bright ? trim : paint;
            target.VertexColor = bright ? c with { a = 1f } : Well;
        }
        // The kit hangs under the car's tuning holder, which sits at the root.
        var at = Matrix4x4.CreateFromQuaternion(piece.rotation) * Matrix4x4.CreateTranslation(partPosition + piece.position);
        int first = target.Count;
        var n = m.normals.Length == m.vertices.Length ? m.normals : null;
        for (int i = 0; i < m.vertices.Length; i++)
            target.V(Vector3.Transform(m.vertices[i], at), n == null ? default : Vector3.TransformNormal(n[i], at));
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            target.T(first + m.triangles[i], first + m.triangles[i + 1], first + m.triangles[i + 2]);
        trim.VertexColor = Spokes;
    }

    static Vector3[] Pick(Vector3[] ring, int[] keep)
    {
        var r = new Vector3[keep.Length];
        for (int i = 0; i < keep.Length; i++) r[i] = ring[keep[i]];
        return r;
    }

    const int WheelSides = 6;

    /// <summary>A tyre round the X axis at <paramref name="centre"/>: tread and both sidewalls in rubber, a rim disc outboard.</summary>
    static void Wheel(MeshBuilder tyre, MeshBuilder rim, Vector3 centre, float radius, float width)
    {
        float outward = centre.X < 0 ? -1f : 1f;
        var axis = new Vector3(outward, 0, 0);
        Vector3 Around(int i, float r, float x)
        {
            float a = (i + 0.5f) * MathF.Tau / WheelSides;
            return centre + new Vector3(x, MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float xo = outward * width * 0.5f, xi = -xo;
        float rimR = radius * 0.62f;
        int outerCentre = tyre.V(centre + new Vector3(xi, 0, 0), -axis);
        int rimCentre = rim.V(centre + new Vector3(xo * 1.02f, 0, 0), axis);
        for (int i = 0; i < WheelSides; i++)
        {
            int j = (i + 1) % WheelSides;
            // Tread, smooth round the wheel.
            var n0 = Vector3.Normalize(Around(i, 1, 0) - centre);
            var n1 = Vector3.Normalize(Around(j, 1, 0) - centre);
            int a = tyre.V(Around(i, radius, xi), n0), b = tyre.V(Around(j, radius, xi), n1);
            int c = tyre.V(Around(j, radius, xo), n1), d = tyre.V(Around(i, radius, xo), n0);
            Face(tyre, a, b, c, d, Around(i, 1, 0) + Around(j, 1, 0) - 2 * centre);
            // Outer sidewall ring down to the rim.
            int e = tyre.V(Around(i, radius, xo), axis), h = tyre.V(Around(j, radius, xo), axis);
            int k = tyre.V(Around(j, rimR, xo), axis), l = tyre.V(Around(i, rimR, xo), axis);
            Face(tyre, e, h, k, l, axis);
            // Inner face, closed.
            int p = tyre.V(Around(i, radius, xi), -axis), q = tyre.V(Around(j, radius, xi), -axis);
            Tri(tyre, outerCentre, p, q, -axis);
            int r0 = rim.V(Around(i, rimR, xo * 1.02f), axis), r1 = rim.V(Around(j, rimR, xo * 1.02f), axis);
            Tri(rim, rimCentre, r0, r1, axis);
        }
    }

    /// <summary>Quad a-b-c-d (in order round its edge), wound to face <paramref name="towards"/>.</summary>
    static void Face(MeshBuilder b, int a, int bb, int c, int d, Vector3 towards)
    {
        if (Facing(b, a, bb, c, towards)) b.Q(a, bb, c, d); else b.Q(d, c, bb, a);
    }

    static void Tri(MeshBuilder b, int a, int bb, int c, Vector3 towards)
    {
        if (Facing(b, a, bb, c, towards)) b.T(a, bb, c); else b.T(a, c, bb);
    }

    static bool Facing(MeshBuilder b, int a, int bb, int c, Vector3 towards) =>
        Vector3.Dot(Vector3.Cross(b.verts[bb] - b.verts[a], b.verts[c] - b.verts[a]), towards) >= 0f;

    /// <summary>A flat panel over the outer face of a piece (a lamp lens, the grille): on the nose or on the tail.</summary>
    static void Panel(MeshBuilder b, Piece p, bool front, Vector3 lift)
    {
        var m = p.mesh;
        if (m.vertices.Length == 0) return;
        var lo = m.bounds.min + p.position + lift;
        var hi = m.bounds.max + p.position + lift;
        if (front)
        {
            float z = hi.Z + 0.004f;
            b.Quad(new Vector3(lo.X, lo.Y, z), new Vector3(hi.X, lo.Y, z), new Vector3(hi.X, hi.Y, z), new Vector3(lo.X, hi.Y, z));
        }
        else
        {
            float z = lo.Z - 0.004f;
            b.Quad(new Vector3(hi.X, lo.Y, z), new Vector3(lo.X, lo.Y, z), new Vector3(lo.X, hi.Y, z), new Vector3(hi.X, hi.Y, z));
        }
    }

    static Material NewLamps()
    {
        var m = new Material("Standard", "CarProxyLamps") { color = Color.white };
        m.SetFloat("_Glossiness", 0.9f);
        m.SetColor("_EmissionColor", new Color(1.5f, 1.5f, 1.5f));
        m.SetFloat("_EmissionByPicture", 1f);
        return m;
    }
}
