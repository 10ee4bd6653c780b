using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// A towable trailer on its root's <see cref="Rigidbody"/> (the root is tagged "Trailer"): ray wheels with a
/// spring, a damper and sideways grip, rolling resistance, and a parking brake that holds it while no car has it
/// on the hitch. <see cref="hitchPoint"/> is the coupling eye at the front of its tow bar, in its own space.
/// </summary>
public sealed class Trailer : Behaviour
{
    public const string TrailerTag = "Trailer";

    public Vector3 hitchPoint = new(0f, 0.5f, 2.5f);
    /// <summary>Wheel centres at ride height, in the trailer's space.</summary>
    public Vector3[] wheelCentres = Array.Empty<Vector3>();
    public float wheelRadius = 0.35f;
    public float restLength = 0.25f, springFrequency = 1.8f, dampingRatio = 0.5f;
    public float grip = 1f, rollingResistance = 0.015f;
    public bool parkingBrake = true;

    /// <summary>The hitch that tows this trailer, or null.</summary>
    public TrailerHitch? coupledTo { get; internal set; }
    public bool isCoupled => coupledTo != null;
    public bool[] wheelGrounded = Array.Empty<bool>();

    public Vector3 HitchWorld => transform.TransformPoint(hitchPoint);

    Rigidbody? rb;
    Func<Collider, bool>? filter;

    public override void Awake()
    {
        if (gameObject.tag == "Untagged") gameObject.tag = TrailerTag;
    }

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Log.Error($"{gameObject.Path} [Trailer] needs a Rigidbody on its object; it cannot roll or be towed");
        var self = transform;
        filter = c => c.gameObject.tag != Physics.IgnoreTag && !c.transform.IsChildOf(self);
        wheelGrounded = new bool[wheelCentres.Length];
    }

    public override void FixedUpdate()
    {
        if (rb == null || !rb.IsAlive || rb.isKinematic || wheelCentres.Length == 0) return;
        if (wheelGrounded.Length != wheelCentres.Length) wheelGrounded = new bool[wheelCentres.Length];
        float dt = Time.fixedDeltaTime;
        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        int n = wheelCentres.Length;
        float cornerMass = rb.mass / n;
        float omega = 2f * MathF.PI * springFrequency;
        float k = cornerMass * omega * omega;
        float c = 2f * dampingRatio * MathF.Sqrt(k * cornerMass);
        float sag = 9.81f / (omega * omega);
        bool hold = parkingBrake && !isCoupled;
        for (int i = 0; i < n; i++)
        {
            var origin = t.TransformPoint(wheelCentres[i] + Vector3.UnitY * (restLength - sag));
            float reach = restLength + wheelRadius;
            wheelGrounded[i] = Physics.Raycast(origin, -up, out var hit, reach, true, filter);
            if (!wheelGrounded[i]) continue;
            float compression = Math.Min(reach - hit.distance, restLength);
            var v = rb.GetPointVelocity(hit.point);
            float load = Mathf.Clamp(k * compression - c * Vector3.Dot(v, up), 0f, cornerMass * 9.81f * 8f);

            var nrm = hit.normal;
            var wf = fwd - nrm * Vector3.Dot(fwd, nrm);
            if (wf.LengthSquared() < 1e-8f) continue;
            wf = Vector3.Normalize(wf);
            var ws = Vector3.Cross(nrm, wf);
            float vLong = Vector3.Dot(v, wf), vLat = Vector3.Dot(v, ws);
            float mu = grip * load;
            float alpha = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
            float fy = -MathF.CopySign(MathF.Min(mu * Math.Min(MathF.Abs(alpha) / 0.15f, 1f), cornerMass * MathF.Abs(vLat) / dt), vLat);
            float fx = hold
                ? -MathF.CopySign(MathF.Min(mu * 0.8f, cornerMass * MathF.Abs(vLong) / dt), vLong)
                : -rollingResistance * load * Mathf.Clamp(vLong / 0.5f, -1f, 1f);
            rb.AddForceAtPosition(up * load + wf * fx + ws * fy, hit.point + up * (wheelRadius * 0.6f));
        }
    }
}
