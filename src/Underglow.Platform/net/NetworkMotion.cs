using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// Keeps a networked body's motion in step. On the owner it sends the body's state at the tick rate; on every
/// other peer the body is kinematic (it pushes, nothing pushes it) and follows the interpolated states, so
/// collisions between players feel solid while only the owner simulates.
/// </summary>
public sealed class NetworkMotion : Behaviour
{
    public NetworkView view = null!;
    public Rigidbody? body;
    /// <summary>Components that drive the body locally, switched off on copies owned by others.</summary>
    public Behaviour[] ownerOnly = Array.Empty<Behaviour>();

    double nextSend;
    public int Sent;

    public override void Awake()
    {
        view ??= GetComponent<NetworkView>()!;
        body ??= GetComponent<Rigidbody>();
        if (view.IsMine) return;
        foreach (var b in ownerOnly) if (b != null) b.enabled = false;
        if (body != null) body.isKinematic = true;
    }

    public override void FixedUpdate()
    {
        var s = view.session;
        if (s == null || view.IsMine) return;
        if (!s.Objects.TryGetValue(view.viewId, out var e)) return;
        if (!e.Motion.Sample(s.Now(), out var p, out var q, out var v)) return;
        if (body != null)
        {
            body.MovePosition(p);
            body.MoveRotation(q);
        }
        else transform.SetPositionAndRotation(p, q);
    }

    public override void Update()
    {
        var s = view.session;
        if (s == null) return;
        if (!view.IsMine)
        {
            // A body follows in the physics step; a plain object is placed at every frame.
            if (body == null && s.Objects.TryGetValue(view.viewId, out var e) && e.Motion.Sample(s.Now(), out var p, out var q, out _))
                transform.SetPositionAndRotation(p, q);
            return;
        }
        double now = s.Now();
        if (now < nextSend) return;
        nextSend = now - nextSend > 0.5 ? now + 1.0 / NetProtocol.TickRate : nextSend + 1.0 / NetProtocol.TickRate;
        var vel = body?.velocity ?? Vector3.Zero;
        if (MotionState.TryQuantise((int)(now * 1000), transform.position, transform.rotation, vel, out var state))
        {
            s.SendState(view.viewId, state);
            Sent++;
        }
    }
}
