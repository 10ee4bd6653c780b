using System.Runtime.CompilerServices;

namespace Underglow.Game;

/// <summary>
/// Casts a player's car's shadow with coarse stand-ins drawn into the shadow map only, instead of every piece that
/// casts: a moving car's casters are drawn again every frame. The body and its fitted kit become one mesh under the
/// body, simplified until only a shadow's worth of shape is left (a fraction of the shadow map's texel); each
/// tyre becomes a closed drum on its hub, where it steers, leans and rides with the wheel but does not spin with it (a
/// drum looks the same at any turn, and one that stays put lets the shadow map keep its shadow while the car
/// stands). What moves by itself (a hinged hood) keeps casting by itself.
/// </summary>
public sealed class CarShadowCaster
{
    /// <summary>How far the body's stand-in may stray from the pieces it casts for: under half a texel of the sharpest shadow map (2.9 cm).</summary>
    public const float Tolerance = 0.012f;
    const int DrumSides = 12;

    /// <summary>UNDERGLOW_CAR_SHADOW=0 lets every piece cast as built (for measuring and comparing pictures).</summary>
    public static bool Enabled = Environment.GetEnvironmentVariable("UNDERGLOW_CAR_SHADOW") != "0";

    readonly CarModel model;
    readonly CarMerge merge;
    readonly List<(MeshRenderer piece, ShadowCastingMode mode)> quiet = new();
    readonly List<GameObject> made = new();

    static readonly Dictionary<string, Mesh> bodies = new();
    static readonly ConditionalWeakTable<Mesh, Mesh> drums = new();
    static Material? material;

    public CarShadowCaster(CarModel model, CarMerge merge)
    {
        this.model = model;
        this.merge = merge;
    }

    /// <summary>The stand-ins casting now (the body's first, then the tyres').</summary>
    public IReadOnlyList<GameObject> Casters => made;
    /// <summary>The pieces whose shadows the stand-ins cast (kept from casting while they do).</summary>
    public IEnumerable<MeshRenderer> Standing => quiet.Select(q => q.piece);

    /// <summary>
    /// Stands in for the casting pieces among <paramref name="pieces"/> that are shown now (what was stood in for
    /// before casts again first).
    /// </summary>
    public void Apply(IReadOnlyList<MeshRenderer> pieces)
    {
        Undo();
        waiting = null;
        if (!Enabled) return;
        var body = new List<MeshRenderer>();
        var tyres = new List<(MeshRenderer tyre, int corner)>();
        foreach (var p in pieces)
        {
            if (p == null || !p.enabled || p.mesh == null || p.mesh.vertexCount == 0 || p.shadowCastingMode == ShadowCastingMode.Off
                || !p.gameObject.activeInHierarchy || p.sharedMaterial is not { IsTransparent: false }) continue;
            var space = merge.Space(p.transform);
            if (space == null) continue;
            if (space == model.body.transform) body.Add(p);
            else if (Array.IndexOf(model.wheelSpins, space) is int c and >= 0) tyres.Add((p, c));
        }
        // Until the body's stand-in is made its pieces cast as they are.
        if (body.Count > 0 && BodyMesh(body) is { } stand)
        {
            Add("BodyShadow", model.body.transform, stand, Matrix4x4.Identity);
            foreach (var p in body) Quiet(p);
        }
        foreach (var (tyre, c) in tyres)
        {
            // The hub shares the spin's centre and axes save the roll, so the tyre's place in the spin is its place on the hub.
            Add("TyreShadow", model.wheelHubs[c], Drum(tyre.mesh!), MeshMerge.Below(tyre.transform, model.wheelSpins[c]));
            Quiet(tyre);
        }
    }

    /// <summary>Lets every piece cast again and drops the stand-ins.</summary>
    public void Undo()
    {
        foreach (var (p, mode) in quiet) if (p != null) p.shadowCastingMode = mode;
        quiet.Clear();
        foreach (var go in made) EngineObject.DestroyImmediate(go);
        made.Clear();
    }

    void Quiet(MeshRenderer p)
    {
        quiet.Add((p, p.shadowCastingMode));
        p.shadowCastingMode = ShadowCastingMode.Off;
    }

    void Add(string name, Transform parent, Mesh mesh, Matrix4x4 place)
    {
        var go = new GameObject(name, parent);
        Matrix4x4.Decompose(place, out var scale, out var rotation, out var position);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material ??= new Material(CarAssets.Common.Black) { name = "CarShadow" };
        r.shadowCastingMode = ShadowCastingMode.ShadowsOnly;
        r.receiveShadows = false;
        made.Add(go);
    }

    string? waiting;

    /// <summary>True when the body's stand-in was still being made at the last <see cref="Apply"/> and has been made since.</summary>
    public bool Pending => waiting != null && MeshSimplify.Ready(waiting);

    /// <summary>
    /// The body's stand-in for these pieces, made once for every car wearing the same ones in the same places; null
    /// while it is being made.
    /// </summary>
    Mesh? BodyMesh(List<MeshRenderer> pieces)
    {
        var space = model.body.transform;
        var key = new System.Text.StringBuilder("shadow ").Append(model.index);
        foreach (var p in pieces)
        {
            var at = MeshMerge.Below(p.transform, space);
            key.Append('|').Append(p.mesh!.name).Append('@')
                .Append(MathF.Round(at.M41 * 1e4f)).Append(',').Append(MathF.Round(at.M42 * 1e4f)).Append(',').Append(MathF.Round(at.M43 * 1e4f))
                .Append(',').Append(MathF.Round(at.M11 * 1e3f)).Append(',').Append(MathF.Round(at.M33 * 1e3f));
        }
        string k = key.ToString();
        Mesh? mesh;
        lock (bodies)
            if (!bodies.TryGetValue(k, out mesh))
            {
                string name = CarCatalog.Cars[model.index].kind + "BodyShadow";
                mesh = MeshSimplify.Later(k, MeshMerge.Merge(pieces, space, name), Tolerance, name);
                if (mesh != null) bodies[k] = mesh;
            }
        waiting = mesh == null ? k : null;
        return mesh;
    }

    /// <summary>A closed drum round the tyre's axle (its local X), as wide and as tall as the tyre.</summary>
    static Mesh Drum(Mesh tyre)
    {
        lock (drums)
        {
            if (drums.TryGetValue(tyre, out var had)) return had;
            float radius = 0f, x0 = float.MaxValue, x1 = float.MinValue;
            foreach (var v in tyre.vertices)
            {
                radius = MathF.Max(radius, MathF.Sqrt(v.Y * v.Y + v.Z * v.Z));
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            }
            // Corners a little outside the circle and edges a little inside, the same either way.
            float r = radius * 2f / (1f + MathF.Cos(MathF.PI / DrumSides));
            var g = new Geo();
            Vector3 At(int i, float x) { float a = i * MathF.Tau / DrumSides; return new Vector3(x, MathF.Cos(a) * r, MathF.Sin(a) * r); }
            for (int i = 0; i < DrumSides; i++)
            {
                int j = (i + 1) % DrumSides;
                var n = Vector3.Normalize(At(i, 0) + At(j, 0));
                g.Quad(At(i, x0), At(j, x0), At(j, x1), At(i, x1), n, default, default, default, default);
            }
            foreach (var (x, outward) in new[] { (x0, -1f), (x1, 1f) })
                for (int i = 0; i < DrumSides; i++)
                    g.Tri(new Vector3(x, 0, 0), At(i, x), At((i + 1) % DrumSides, x), new Vector3(outward, 0, 0), default, default, default);
            var mesh = g.ToMesh(tyre.name + "Shadow");
            drums.Add(tyre, mesh);
            return mesh;
        }
    }
}
