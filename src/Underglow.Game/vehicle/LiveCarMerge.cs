namespace Underglow.Game;

/// <summary>
/// Keeps a player's car drawn with its fixed pieces merged (<see cref="CarMerge"/>) while every customisation
/// shows at once: each frame, before drawing, it looks whether a piece was shown or hidden (a part fitted, rims
/// changed, damage showing), given another mesh or material, or moved against the rest (ride height, rake,
/// camber, track width), and merges anew in the frame it happened. Looking costs a walk over the pieces and
/// allocates nothing; paint, livery and glow are material values and need no merge.
/// </summary>
public sealed class LiveCarMerge : Behaviour
{
    public CarModel? model;

    CarMerge? merge;
    CarShadowCaster? shadow;
    EngineBayCover? cover;
    bool shut;
    MeshRenderer[] pieces = Array.Empty<MeshRenderer>();
    Transform?[] spaces = Array.Empty<Transform?>();
    bool[] shown = Array.Empty<bool>();
    Material?[] materials = Array.Empty<Material?>();
    Mesh?[] meshes = Array.Empty<Mesh?>();
    Matrix4x4[] places = Array.Empty<Matrix4x4>();

    /// <summary>How many times the pieces have been merged (the first time included).</summary>
    public int Merges { get; private set; }
    public CarMerge? Merge => merge;
    /// <summary>The coarse stand-ins that cast the car's shadow.</summary>
    public CarShadowCaster? Shadow => shadow;
    /// <summary>The engine-bay pieces left undrawn while the hood is shut.</summary>
    public EngineBayCover? Cover => cover;

    /// <summary>Adds one to the root of <paramref name="model"/>.</summary>
    public static LiveCarMerge AddTo(CarModel model)
    {
        var live = model.root.AddComponent<LiveCarMerge>();
        live.model = model;
        return live;
    }

    public override void Start()
    {
        if (model == null) return;
        merge = new CarMerge(model, share: false);
        shadow = new CarShadowCaster(model, merge);
        // Every piece as built, every variant included: the ones shown now are merged, the others watched.
        pieces = model.root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled).ToArray();
        spaces = pieces.Select(p => merge.Space(p.transform)).ToArray();
        shown = new bool[pieces.Length];
        materials = new Material?[pieces.Length];
        meshes = new Mesh?[pieces.Length];
        places = new Matrix4x4[pieces.Length];
        cover = new EngineBayCover(model, pieces);
        Remerge();
    }

    public override void LateUpdate()
    {
        // Merged again too once a lighter mesh it waited for has been made.
        if (merge != null && (Changed() || merge.Pending || shadow!.Pending)) Remerge();
    }

    /// <summary>Merges again now (after the merge switches changed, to compare pictures).</summary>
    public void MergeNow()
    {
        if (merge != null) Remerge();
    }

    void Remerge()
    {
        merge!.Undo();
        shut = cover!.Shut;
        var drawn = shut ? pieces.Except(cover.Pieces).ToArray() : pieces;
        // The stand-ins first: pieces that no longer cast merge with the others of their material.
        shadow!.Apply(drawn);
        merge.Merge(drawn, "");
        if (shut) foreach (var p in cover.Pieces) merge.Hide(p);
        for (int i = 0; i < pieces.Length; i++) (shown[i], materials[i], meshes[i], places[i]) = State(i);
        Merges++;
    }

    (bool, Material?, Mesh?, Matrix4x4) State(int i)
    {
        var p = pieces[i];
        if (p == null || !p.gameObject.activeInHierarchy) return (false, null, null, default);
        var at = spaces[i] is { } s ? MeshMerge.Below(p.transform, s) : default;
        return (true, p.sharedMaterial, p.mesh, at);
    }

    bool Changed()
    {
        if (cover!.Shut != shut) return true;
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            bool on = p != null && p.gameObject.activeInHierarchy;
            if (on != shown[i]) return true;
            if (!on || spaces[i] == null) continue;
            if (p!.sharedMaterial != materials[i] || p.mesh != meshes[i]) return true;
            if (Moved(MeshMerge.Below(p.transform, spaces[i]!), places[i])) return true;
        }
        return false;
    }

    /// <summary>True when a piece sits differently by more than a hundredth of a millimetre (or the like in turn and scale).</summary>
    static bool Moved(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) > e || MathF.Abs(a.M12 - b.M12) > e || MathF.Abs(a.M13 - b.M13) > e
            || MathF.Abs(a.M21 - b.M21) > e || MathF.Abs(a.M22 - b.M22) > e || MathF.Abs(a.M23 - b.M23) > e
            || MathF.Abs(a.M31 - b.M31) > e || MathF.Abs(a.M32 - b.M32) > e || MathF.Abs(a.M33 - b.M33) > e
            || MathF.Abs(a.M41 - b.M41) > e || MathF.Abs(a.M42 - b.M42) > e || MathF.Abs(a.M43 - b.M43) > e;
    }
}
