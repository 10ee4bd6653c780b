using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Makes parts of a car or trailer body breakable (<see cref="otvaranie"/>): the part's visuals go under a hinge
/// object on the hinge line, with an authored hinge, a hit-detecting trigger slab just outside the panel and a
/// solid panel that takes over once the part moves on its own. Works on any body whose root carries the
/// <see cref="Rigidbody"/>.
/// </summary>
public static class BreakableParts
{
    /// <summary>
    /// The hinge object for <paramref name="visuals"/> (all under one parent): <paramref name="hinge"/> and
    /// <paramref name="axis"/> in that parent's space; <paramref name="panel"/> the part's box and
    /// <paramref name="sensor"/> the trigger slab, both in the hinge object's space.
    /// </summary>
    public static otvaranie Make(string name, IReadOnlyList<GameObject> visuals, Transform parent, Vector3 hinge, Vector3 axis, JointLimits limits,
        Bounds panel, Bounds sensor, int opensAt, int breaksAt)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = hinge;
        foreach (var v in visuals) v.transform.SetParent(go.transform, true);

        var solid = new GameObject("Panel", go.transform);
        solid.transform.localPosition = panel.center;
        var box = solid.AddComponent<BoxCollider>();
        box.size = panel.size;

        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = sensor.center;
        trigger.size = sensor.size;

        var j = go.AddComponent<HingeJoint>();
        j.axis = axis;
        j.limits = limits;
        j.useLimits = true;

        var part = go.AddComponent<otvaranie>();
        part.Otvorenie = opensAt;
        part.Odpadnutie = breaksAt;
        part.PanelCollider = box;
        return part;
    }

    /// <summary>
    /// A hood that opens after two knocks and comes off after five: hinged at its rear edge under the windscreen,
    /// lifting its front up to 60°.
    /// </summary>
    public static otvaranie? Hood(CarModel model)
    {
        var hoods = model.parts[CarCatalog.Hood].Select(v => v[0]).Where(h => h != null).ToList();
        if (hoods.Count == 0) return null;
        var parent = hoods[0].transform.parent ?? model.root.transform;
        // The car is built at the origin, so world boxes are the car's own; take the stock hood's shape.
        var b = RendererBox(hoods[0]);
        if (b.size.X <= 0f) return null;
        var toParent = parent.InverseTransformPoint(new Vector3(0, b.max.Y - 0.02f, b.min.Z));
        var hingeWorld = new Vector3(0, b.max.Y - 0.02f, b.min.Z);
        Bounds Local(Vector3 min, Vector3 max) => Bounds.FromMinMax(min - hingeWorld, max - hingeWorld);
        var panel = Local(new Vector3(b.min.X + 0.05f, b.max.Y - 0.1f, b.min.Z + 0.05f), new Vector3(b.max.X - 0.05f, b.max.Y - 0.02f, b.max.Z - 0.02f));
        // Above the front half of the panel and past its front: what hits the hood from above or the nose from ahead
        // (kept clear of the car's own cabin box, which would knock an open hood off by itself).
        var sensor = Local(new Vector3(b.min.X + 0.1f, b.max.Y + 0.02f, b.center.Z), new Vector3(b.max.X - 0.1f, b.max.Y + 0.3f, b.max.Z + 0.45f));
        return Make("HoodHinge", hoods, parent, toParent, -Vector3.UnitX, new JointLimits(0f, 60f), panel, sensor, 2, 5);
    }

    /// <summary>Top of the stock hood in the car's space (the car built at the origin), or null without one.</summary>
    public static float? HoodTop(CarModel model)
    {
        var hood = model.parts[CarCatalog.Hood].Select(v => v[0]).FirstOrDefault(h => h != null);
        if (hood == null) return null;
        var b = RendererBox(hood);
        return b.size.X > 0f ? b.max.Y : null;
    }

    static Bounds RendererBox(GameObject go)
    {
        Bounds? box = null;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
        {
            var rb = r.bounds;
            if (rb.size == Vector3.Zero) continue;
            box = box is { } b ? Bounds.FromMinMax(Vector3.Min(b.min, rb.min), Vector3.Max(b.max, rb.max)) : rb;
        }
        return box ?? default;
    }
}
