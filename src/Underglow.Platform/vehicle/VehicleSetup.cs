using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Turns a built car model into a drivable car: a body with the car's mass and a low centre of mass, two box
/// colliders from the body box (a wide lower one clear of the road and a narrower cabin), one wheel per pivot,
/// the controls, the controller and a trailer hitch at the rear.
/// </summary>
public static class VehicleSetup
{
    public static VehicleController MakeDrivable(VehicleBody car, VehicleFigures figures)
    {
        var root = car.root;
        var b = car.localBounds;
        if (b.size.X <= 0f || b.size.Y <= 0f || b.size.Z <= 0f)
        {
            Log.Warn($"{root.Path} [VehicleSetup] body box {b.size} is empty; using a 1.8 × 1.4 × 4.2 m box");
            b = Bounds.FromMinMax(new Vector3(-0.9f, 0f, -2.1f), new Vector3(0.9f, 1.4f, 2.1f));
        }
        float radius = car.wheelRadius > 0.05f ? car.wheelRadius : 0.32f;

        var wheels = new List<VehicleWheel>();
        for (int i = 0; i < car.wheelPivots.Length; i++)
        {
            var p = car.wheelPivots[i];
            if (p == null) { Log.Warn($"{root.Path} [VehicleSetup] wheel pivot {i} is missing; that corner has no wheel"); continue; }
            var centre = p.parent == root.transform ? p.localPosition : root.transform.InverseTransformPoint(p.position);
            var spin = car.wheelSpins != null && i < car.wheelSpins.Length ? car.wheelSpins[i] : p.Find("Spin");
            wheels.Add(new VehicleWheel { pivot = p, spin = spin, centre = centre, radius = radius, left = centre.X > 0f });
        }

        float axleY = wheels.Count > 0 ? wheels.Average(w => w.centre.Y) : b.min.Y + radius;
        float midZ = wheels.Count > 0 ? wheels.Average(w => w.centre.Z) : b.center.Z;
        float wheelBase = wheels.Count > 0 ? wheels.Max(w => w.centre.Z) - wheels.Min(w => w.centre.Z) : b.size.Z * 0.6f;

        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        float mass = figures.mass > 50f && float.IsFinite(figures.mass) ? figures.mass : 1200f;
        if (mass != figures.mass) Log.Warn($"{root.Path} [VehicleSetup] mass {figures.mass} is not usable; using {mass} kg");
        rb.mass = mass;
        rb.angularDrag = 0.1f;
        // Low and a touch forward: stable on its wheels, a little understeer.
        rb.centerOfMass = new Vector3(0f, axleY + 0.08f, midZ + wheelBase * 0.06f);

        // The lower box starts at axle height so kerbs and crests meet the wheels, not the floor.
        float bottom = MathF.Max(b.min.Y, axleY);
        float height = b.max.Y - bottom;
        float split = bottom + height * 0.55f;
        AddBox(root, "BodyCollider", new Vector3(b.center.X, (bottom + split) * 0.5f, b.center.Z), new Vector3(b.size.X * 0.96f, split - bottom, b.size.Z * 0.98f));
        AddBox(root, "CabinCollider", new Vector3(b.center.X, (split + b.max.Y) * 0.5f, b.center.Z - b.size.Z * 0.05f), new Vector3(b.size.X * 0.8f, b.max.Y - split, b.size.Z * 0.55f));

        var input = root.GetComponent<VehicleInput>() ?? root.AddComponent<VehicleInput>();
        var vc = root.GetComponent<VehicleController>() ?? root.AddComponent<VehicleController>();
        vc.input = input;
        vc.wheels = wheels.ToArray();
        vc.maxTorque = figures.torque;
        vc.horsePower = figures.horsePower;
        vc.brakeTorque = figures.brakeTorque;
        vc.drive = figures.drive;
        vc.steeringWheel = car.steeringWheelPivot;
        var hitch = root.GetComponent<TrailerHitch>() ?? root.AddComponent<TrailerHitch>();
        hitch.hitchPoint = new Vector3(0f, axleY + 0.15f, b.min.Z - 0.15f);
        // Already running (set up again at run time): take the new wheels and figures now.
        if (vc.Tuned) vc.Retune();
        return vc;
    }

    /// <summary>
    /// A towable trailer on <paramref name="root"/> (tagged "Trailer"): a body of <paramref name="mass"/>, a box
    /// from <paramref name="localBounds"/> clear of the road, ray wheels at <paramref name="wheelCentres"/> and the
    /// hitch point at the front of the tow bar.
    /// </summary>
    public static Trailer MakeTrailer(GameObject root, Bounds localBounds, Vector3[] wheelCentres, float wheelRadius, float mass, Vector3 hitchPoint)
    {
        root.tag = "Trailer";
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.mass = mass > 10f && float.IsFinite(mass) ? mass : 600f;
        rb.angularDrag = 0.1f;
        float axleY = wheelCentres.Length > 0 ? wheelCentres.Average(w => w.Y) : wheelRadius;
        rb.centerOfMass = new Vector3(localBounds.center.X, axleY + 0.1f, wheelCentres.Length > 0 ? wheelCentres.Average(w => w.Z) : localBounds.center.Z);
        float bottom = MathF.Max(localBounds.min.Y, axleY);
        AddBox(root, "TrailerCollider", new Vector3(localBounds.center.X, (bottom + localBounds.max.Y) * 0.5f, localBounds.center.Z),
            new Vector3(localBounds.size.X, MathF.Max(localBounds.max.Y - bottom, 0.1f), localBounds.size.Z));
        var t = root.GetComponent<Trailer>() ?? root.AddComponent<Trailer>();
        t.wheelCentres = wheelCentres;
        t.wheelRadius = wheelRadius;
        t.hitchPoint = hitchPoint;
        return t;
    }

    static void AddBox(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
    }
}
