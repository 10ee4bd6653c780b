using System.Numerics;

namespace Underglow.Platform;

/// <summary>
/// A networked body's motion quantised for the wire: the owner's clock in milliseconds, position in 1/256 m,
/// rotation as the x, y, z of a unit quaternion with w ≥ 0 in 1/1024, velocity in 1/64 m/s.
/// </summary>
public struct MotionState : IEquatable<MotionState>
{
    public const int Fields = 10;
    public const float PosScale = 256f, RotScale = 1024f, VelScale = 64f;
    /// <summary>±8 km from the origin, ±500 m/s: beyond that a state is refused.</summary>
    public const float MaxPosition = 8000f, MaxSpeed = 500f;

    public int T, Px, Py, Pz, Qx, Qy, Qz, Vx, Vy, Vz;

    public int this[int i]
    {
        readonly get => i switch { 0 => T, 1 => Px, 2 => Py, 3 => Pz, 4 => Qx, 5 => Qy, 6 => Qz, 7 => Vx, 8 => Vy, _ => Vz };
        set
        {
            switch (i)
            {
                case 0: T = value; break; case 1: Px = value; break; case 2: Py = value; break; case 3: Pz = value; break;
                case 4: Qx = value; break; case 5: Qy = value; break; case 6: Qz = value; break;
                case 7: Vx = value; break; case 8: Vy = value; break; default: Vz = value; break;
            }
        }
    }

    public static bool TryQuantise(int timeMs, Vector3 p, Quaternion q, Vector3 v, out MotionState s)
    {
        s = default;
        if (!Finite(p) || !Finite(v) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return false;
        if (MathF.Abs(p.X) > MaxPosition || MathF.Abs(p.Y) > MaxPosition || MathF.Abs(p.Z) > MaxPosition) return false;
        if (v.Length() > MaxSpeed) v = Vector3.Normalize(v) * MaxSpeed;
        q = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        s.T = timeMs;
        s.Px = Q(p.X, PosScale); s.Py = Q(p.Y, PosScale); s.Pz = Q(p.Z, PosScale);
        s.Qx = Q(q.X, RotScale); s.Qy = Q(q.Y, RotScale); s.Qz = Q(q.Z, RotScale);
        s.Vx = Q(v.X, VelScale); s.Vy = Q(v.Y, VelScale); s.Vz = Q(v.Z, VelScale);
        return true;
    }

    /// <summary>Whether a state read off the wire lies in the ranges a real owner can send.</summary>
    public readonly bool Plausible()
    {
        int pmax = (int)(MaxPosition * PosScale), vmax = (int)(MaxSpeed * VelScale) + 1, qmax = (int)RotScale;
        return Math.Abs(Px) <= pmax && Math.Abs(Py) <= pmax && Math.Abs(Pz) <= pmax
            && Math.Abs(Qx) <= qmax && Math.Abs(Qy) <= qmax && Math.Abs(Qz) <= qmax
            && Math.Abs(Vx) <= vmax && Math.Abs(Vy) <= vmax && Math.Abs(Vz) <= vmax;
    }

    public readonly Vector3 Position => new(Px / PosScale, Py / PosScale, Pz / PosScale);
    public readonly Vector3 Velocity => new(Vx / VelScale, Vy / VelScale, Vz / VelScale);

    public readonly Quaternion Rotation
    {
        get
        {
            float x = Qx / RotScale, y = Qy / RotScale, z = Qz / RotScale;
            float w2 = 1f - x * x - y * y - z * z;
            var q = new Quaternion(x, y, z, w2 > 0 ? MathF.Sqrt(w2) : 0f);
            return q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
    }

    static int Q(float v, float scale) => (int)MathF.Round(v * scale);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Where <paramref name="baseline"/> would be <paramref name="ticks"/> send ticks later if nothing changed: the
    /// clock moves on by the ticks and the position by the velocity. Both ends compute it in integers, so a delta
    /// against it carries only what changed (acceleration, turning), which is small.
    /// </summary>
    public static MotionState Predict(in MotionState baseline, int ticks)
    {
        var p = baseline;
        int dt = ticks * NetProtocol.TickMs;
        p.T = baseline.T + dt;
        // PosScale / VelScale = 4 units of position per unit of velocity per second.
        p.Px = baseline.Px + (int)((long)baseline.Vx * 4 * dt / 1000);
        p.Py = baseline.Py + (int)((long)baseline.Vy * 4 * dt / 1000);
        p.Pz = baseline.Pz + (int)((long)baseline.Vz * 4 * dt / 1000);
        return p;
    }

    /// <summary>Writes the fields that differ from <paramref name="prediction"/>: a bit mask, then each difference.</summary>
    public static void WriteDelta(WireWriter w, in MotionState s, in MotionState prediction)
    {
        uint mask = 0;
        for (int i = 0; i < Fields; i++) if (s[i] != prediction[i]) mask |= 1u << i;
        w.VarUInt(mask);
        for (int i = 0; i < Fields; i++) if ((mask & (1u << i)) != 0) w.VarInt(unchecked(s[i] - prediction[i]));
    }

    public static bool ReadDelta(ref WireReader r, in MotionState prediction, out MotionState s)
    {
        s = prediction;
        uint mask = r.VarUInt();
        if (r.Failed || mask >> Fields != 0) { r.Failed = true; return false; }
        for (int i = 0; i < Fields; i++) if ((mask & (1u << i)) != 0) s[i] = unchecked(prediction[i] + r.VarInt());
        return !r.Failed;
    }

    public readonly bool Equals(MotionState o)
    {
        for (int i = 0; i < Fields; i++) if (this[i] != o[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is MotionState m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(T, Px, Py, Pz, Qx, Qy, Qz, HashCode.Combine(Vx, Vy, Vz));
}
