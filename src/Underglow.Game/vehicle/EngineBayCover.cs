namespace Underglow.Game;

/// <summary>
/// The engine-bay pieces that lie under a car's hood (the engine and the fans of a front-engined car): nobody sees
/// them while the hood is shut, yet each is a draw and hundreds of triangles. They show again while the hood stands
/// open, has been knocked loose or is off the car.
/// </summary>
public sealed class EngineBayCover
{
    /// <summary>UNDERGLOW_HIDE_BAY=0 draws the engine bay under a shut hood too (for measuring and comparing pictures).</summary>
    public static bool Enabled = Environment.GetEnvironmentVariable("UNDERGLOW_HIDE_BAY") != "0";

    readonly CarModel model;
    readonly MeshRenderer[] bay;

    /// <summary>Picks among <paramref name="pieces"/> those of the engine bay whose middle lies under the hood the car shows now.</summary>
    public EngineBayCover(CarModel model, IEnumerable<MeshRenderer> pieces)
    {
        this.model = model;
        var hood = Hood();
        var body = model.body.transform;
        if (hood == null) { bay = Array.Empty<MeshRenderer>(); return; }
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var r in hood.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh == null) continue;
            var b = r.mesh.bounds.Transformed(MeshMerge.Below(r.transform, body));
            lo = Vector3.Min(lo, b.min); hi = Vector3.Max(hi, b.max);
        }
        bool Under(MeshRenderer p)
        {
            if (p.mesh == null) return false;
            var c = p.mesh.bounds.Transformed(MeshMerge.Below(p.transform, body)).center;
            return c.X > lo.X && c.X < hi.X && c.Z > lo.Z && c.Z < hi.Z && c.Y < hi.Y;
        }
        bay = pieces.Where(p => p != null && (p.transform.IsChildOf(model.engineBay) || p.transform.parent == body && p.name == "Engine") && Under(p)).ToArray();
    }

    /// <summary>The pieces hidden while the hood is shut.</summary>
    public IReadOnlyList<MeshRenderer> Pieces => bay;

    /// <summary>Whether the car shows a hood, on the car and shut (not swinging on its hinge nor loose). Allocates nothing.</summary>
    public bool Shut
    {
        get
        {
            if (!Enabled || bay.Length == 0 || Hood() is not { } hood || !hood.activeInHierarchy) return false;
            var root = model.root.transform;
            // A hood knocked open hangs from a body of its own; one knocked off has left the car.
            for (var t = hood.transform; t != root; t = t.parent)
                if (t == null || t.GetComponent<Rigidbody>() != null) return false;
            return true;
        }
    }

    GameObject? Hood()
    {
        var list = model.parts[CarCatalog.Hood];
        for (int v = 0; v < list.Count; v++)
            if (list[v].Length > 0 && list[v][0] != null && list[v][0].activeSelf) return list[v][0];
        return null;
    }
}
