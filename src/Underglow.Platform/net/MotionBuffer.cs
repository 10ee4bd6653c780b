using System.Numerics;

namespace Underglow.Platform;

/// <summary>
/// The received states of one remote body, on the owner's clock. <see cref="Sample"/> shows the body a short
/// delay in the past, interpolating between the two states around that moment, so it moves smoothly through
/// late and lost packets; past the newest state it extrapolates with the last velocity for a short while, then holds.
/// </summary>
public sealed class MotionBuffer
{
    /// <summary>How far behind the newest state the body is shown: a little over two send ticks.</summary>
    public float Delay = 0.11f;
    /// <summary>How long the body carries on past the newest state before it stops where it is.</summary>
    public float MaxExtrapolation = 0.25f;

    readonly List<MotionState> states = new();
    double offset;
    bool synced;

    public int Count => states.Count;
    public bool HasState => states.Count > 0;
    public MotionState Newest => states[^1];

    /// <summary>Adds a state received at local time <paramref name="now"/> (seconds).</summary>
    public void Add(in MotionState s, double now)
    {
        if (states.Count > 0 && s.T <= states[^1].T) return; // late or repeated
        states.Add(s);
        if (states.Count > 32) states.RemoveAt(0);
        // Owner clock minus local clock: follow it slowly, so jitter does not shake the body, jump on a big change.
        double o = s.T / 1000.0 - now;
        if (!synced || Math.Abs(o - offset) > 0.5) { offset = o; synced = true; }
        else if (o > offset) offset += (o - offset) * 0.2;
        else offset += (o - offset) * 0.02;
    }

    /// <summary>The body's pose at local time <paramref name="now"/>; false until a state has arrived.</summary>
    public bool Sample(double now, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default; rotation = Quaternion.Identity; velocity = default;
        if (states.Count == 0) return false;
        double t = now + offset - Delay;
        int ms = (int)Math.Floor(t * 1000);
        var newest = states[^1];
        if (ms >= newest.T)
        {
            float ahead = MathF.Min((ms - newest.T) / 1000f, MaxExtrapolation);
            velocity = ahead < MaxExtrapolation ? newest.Velocity : Vector3.Zero;
            position = newest.Position + newest.Velocity * ahead;
            rotation = newest.Rotation;
            return true;
        }
        for (int i = states.Count - 2; i >= 0; i--)
        {
            var a = states[i];
            if (a.T > ms) continue;
            var b = states[i + 1];
            float u = (float)((t * 1000 - a.T) / Math.Max(b.T - a.T, 1));
            u = Math.Clamp(u, 0f, 1f);
            position = Hermite(a.Position, a.Velocity, b.Position, b.Velocity, u, (b.T - a.T) / 1000f);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
            velocity = Vector3.Lerp(a.Velocity, b.Velocity, u);
            return true;
        }
        var oldest = states[0];
        position = oldest.Position; rotation = oldest.Rotation; velocity = oldest.Velocity;
        return true;
    }

    /// <summary>A cubic between two states that follows both velocities, so curves stay curves.</summary>
    static Vector3 Hermite(Vector3 p0, Vector3 v0, Vector3 p1, Vector3 v1, float u, float dt)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * dt * v0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * dt * v1;
    }
}
