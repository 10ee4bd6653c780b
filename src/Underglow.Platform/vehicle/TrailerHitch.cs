using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The tow hitch of a car. T (the trailer toggle of <see cref="VehicleInput"/>) couples the nearest free trailer
/// whose coupling eye is within <see cref="couplingRange"/> of the hitch ball, and uncouples it again. The coupling
/// is a short tow bar body with two hinges: it swings about the car's vertical axis at the ball (with a jack-knife
/// limit) and the trailer pitches about its own cross axis at the eye, so the pair can turn and crest ramps.
/// The coupling lets go on its own when the trailer is destroyed, switched off or moved far from the hitch
/// (a delivery point putting it back).
/// </summary>
public sealed class TrailerHitch : Behaviour
{
    /// <summary>The hitch ball in the car's space.</summary>
    public Vector3 hitchPoint = new(0f, 0.45f, -2.4f);
    public float couplingRange = 2.5f;
    /// <summary>Hitch ball to eye distance beyond which the coupling is let go.</summary>
    public float releaseDistance = 4f;
    public float jackknifeLimit = 100f, pitchLimit = 35f;
    public VehicleInput? input;

    public Trailer? attachedTrailer { get; private set; }
    public bool isCoupled => attachedTrailer != null;
    public event Action<Trailer>? Coupled, Uncoupled;

    public Vector3 HitchWorld => transform.TransformPoint(hitchPoint);

    GameObject? towBar;
    HingeJoint? ballJoint, eyeJoint;
    readonly List<(Collider, Collider)> ignored = new();

    public override void Start() => input ??= GetComponent<VehicleInput>();

    public override void Update()
    {
        if (input != null && VehicleInput.Take(ref input.trailerToggle)) Toggle();
    }

    /// <summary>Uncouples when coupled, else couples the nearest trailer in reach. True when something changed.</summary>
    public bool Toggle()
    {
        if (attachedTrailer != null) { Uncouple(); return true; }
        var t = NearestTrailer();
        return t != null && Couple(t);
    }

    /// <summary>The free trailer whose eye is nearest the hitch ball and within <see cref="couplingRange"/>.</summary>
    public Trailer? NearestTrailer()
    {
        var ball = HitchWorld;
        Trailer? best = null;
        float bestD = couplingRange;
        foreach (var t in FindObjectsOfType<Trailer>())
        {
            if (!t.isActiveAndEnabled || t.isCoupled || t.transform.root == transform.root) continue;
            float d = Vector3.Distance(t.HitchWorld, ball);
            if (d <= bestD) { best = t; bestD = d; }
        }
        return best;
    }

    public bool Couple(Trailer trailer)
    {
        if (attachedTrailer != null) Uncouple();
        var car = GetComponent<Rigidbody>();
        var rbT = trailer.GetComponent<Rigidbody>();
        if (car == null || rbT == null || trailer.isCoupled || !trailer.isActiveAndEnabled)
        {
            Log.Warn($"{gameObject.Path} [TrailerHitch] cannot couple {trailer.gameObject.Path}: {(car == null || rbT == null ? "a body is missing" : "it is not free")}");
            return false;
        }
        var ball = HitchWorld;
        towBar = new GameObject("TowBar");
        towBar.transform.SetPositionAndRotation(ball, transform.rotation);
        var barBody = towBar.AddComponent<Rigidbody>();
        // Light against car and trailer, but not so light that the joint chain goes soft.
        barBody.mass = MathF.Max(25f, rbT.mass * 0.06f);
        barBody.angularDrag = 0.5f;

        ballJoint = towBar.AddComponent<HingeJoint>();
        ballJoint.connectedBody = car;
        ballJoint.axis = Vector3.UnitY;
        ballJoint.anchor = Vector3.Zero;
        ballJoint.limits = new JointLimits(-jackknifeLimit, jackknifeLimit);
        ballJoint.useLimits = true;

        eyeJoint = trailer.gameObject.AddComponent<HingeJoint>();
        eyeJoint.connectedBody = barBody;
        eyeJoint.axis = Vector3.UnitX;
        eyeJoint.anchor = trailer.hitchPoint;
        eyeJoint.limits = new JointLimits(-pitchLimit, pitchLimit);
        eyeJoint.useLimits = true;

        // Car and trailer overlap at tight angles; the jack-knife limit keeps them apart instead.
        foreach (var a in GetComponentsInChildren<Collider>())
            foreach (var b in trailer.GetComponentsInChildren<Collider>())
            {
                Physics.IgnoreCollision(a, b, true);
                ignored.Add((a, b));
            }

        attachedTrailer = trailer;
        trailer.coupledTo = this;
        Log.Info($"{gameObject.Path} [TrailerHitch] coupled {trailer.gameObject.Path}");
        Coupled?.Invoke(trailer);
        return true;
    }

    public void Uncouple()
    {
        var trailer = attachedTrailer;
        if (eyeJoint != null && eyeJoint.IsAlive) DestroyImmediate(eyeJoint);
        if (towBar != null && towBar.IsAlive) DestroyImmediate(towBar);
        eyeJoint = null; ballJoint = null; towBar = null;
        foreach (var (a, b) in ignored) if (a.IsAlive && b.IsAlive) Physics.IgnoreCollision(a, b, false);
        ignored.Clear();
        attachedTrailer = null;
        if (trailer == null) return;
        trailer.coupledTo = null;
        Log.Info($"{gameObject.Path} [TrailerHitch] uncoupled {trailer.gameObject.Path}");
        Uncoupled?.Invoke(trailer);
    }

    public override void FixedUpdate()
    {
        var t = attachedTrailer;
        if (t == null) return;
        string? why = null;
        if (!t.IsAlive || !t.isActiveAndEnabled) why = "the trailer is gone";
        else if (eyeJoint == null || !eyeJoint.IsAlive || ballJoint == null || !ballJoint.IsAlive) why = "the coupling broke";
        else if (Vector3.Distance(t.HitchWorld, HitchWorld) > releaseDistance) why = "the trailer was moved away";
        if (why == null) return;
        Log.Info($"{gameObject.Path} [TrailerHitch] lets go: {why}");
        Uncouple();
    }

    public override void OnDisable() => Uncouple();
}
