/*
 * Drives car states through the real host and sessions, then through the delta codec alone, using
 * a circular drive whose exact position is known at any time. The first test joins an owner and a
 * viewer through NetRig, sends quantised states at the network tick rate and compares what the
 * viewer's motion shows with the circle. The second needs no network: it writes a state against a
 * prediction and reads it back against the same one.
 */
using System.Numerics;
using Underglow.Platform;

namespace Underglow.Platform.Tests.Net;

/// <summary>Car states: quantised, delta-coded against acknowledged states, interpolated on the other peers.</summary>
public class MotionTests
{
    /// <summary>
    /// Velocity is the derivative of the position, and the heading turns local +Z onto it. At t = 0
    /// the car is at (radius, 0.5, 0) moving along +Z with an identity heading.
    /// </summary>
    static Vector3 OnCircle(double t, float radius, float speed, out Vector3 velocity, out Quaternion heading)
    {
        float a = (float)(t * speed / radius);
        velocity = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * speed;
        heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        return new Vector3(MathF.Cos(a) * radius, 0.5f, MathF.Sin(a) * radius);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(50, 5)]
    [InlineData(100, 5)]
    public void RemoteCar_FollowsTheOwnersPath_UnderDelayAndLoss(int latencyMs, int lossPercent)
    {
        using var rig = new NetRig();
        var owner = rig.Join("Owner");
        var viewer = rig.Join("Viewer");
        int room = rig.Room(owner);
        rig.Enter(viewer, room);
        int car = owner.Spawn(0, Vector3.Zero, Quaternion.Identity);
        rig.Until(() => viewer.Objects.ContainsKey(car), "car known to the viewer");
        // Loss starts only once the viewer knows the car, so joining and spawning are not
        // disturbed.
        rig.Host.SimulateLoss(latencyMs / 2, lossPercent);
        viewer.SimulateLoss(latencyMs / 2, lossPercent);
        owner.SimulateLoss(0, lossPercent);

        const float radius = 30f, speed = 15f;
        double start = rig.Clock, nextSend = start;
        float worstPath = 0, worstLag = 0;
        int samples = 0;
        var motion = viewer.Objects[car].Motion;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            double t = rig.Clock - start;
            if (rig.Clock >= nextSend)
            {
                // Adding a fixed tick, not restarting from the clock, keeps the average send rate
                // right when ticks and frames don't line up.
                nextSend += 1.0 / NetProtocol.TickRate;
                var p = OnCircle(t, radius, speed, out var v, out var q);
                Assert.True(MotionState.TryQuantise((int)(rig.Clock * 1000), p, q, v, out var s));
                owner.SendState(car, s);
            }
            rig.Step = 1.0 / 60;
            rig.Pump();
            // The first second is left out while the motion settles, leaving about 420 of the 480
            // frames, of which over 300 must give a sample.
            if (t < 1.0 || !motion.Sample(rig.Clock, out var shown, out _, out _)) continue;
            samples++;
            var flat = new Vector2(shown.X, shown.Z);
            worstPath = MathF.Max(worstPath, MathF.Abs(flat.Length() - radius));
            // The pump has moved the clock on, so the true position is worked out again; reusing p
            // would be a frame old, 0.25 m at 15 m/s.
            var now = OnCircle(rig.Clock - start, radius, speed, out _, out _);
            worstLag = MathF.Max(worstLag, Vector3.Distance(now, shown) / speed);
        }
        Assert.True(samples > 300, $"only {samples} samples");
        Assert.True(worstPath < 0.25f, $"strays {worstPath:F3} m from the owner's path");
        // The allowance grows with latency: 0.2 s at 0 ms, 0.45 s at 100 ms.
        Assert.True(worstLag < 0.2f + latencyMs / 1000f * 2.5f, $"lags up to {worstLag:F3} s behind the owner");
        Assert.True(viewer.SnapshotsReceived > 100);
    }

    [Fact]
    public void Deltas_AgainstAPrediction_RoundTripExactly_AndStayShort()
    {
        var w = new WireWriter();
        for (int i = 0; i < 500; i++)
        {
            var p0 = OnCircle(i * 0.05, 40, 20, out var v0, out var q0);
            var p1 = OnCircle(i * 0.05 + 0.1, 40, 20, out var v1, out var q1);
            MotionState.TryQuantise(i * 50, p0, q0, v0, out var a);
            MotionState.TryQuantise(i * 50 + 100, p1, q1, v1, out var b);
            var prediction = MotionState.Predict(a, 2);
            // Clearing the shared writer first makes Length count this delta alone.
            MotionState.WriteDelta(w.Clear(), b, prediction);
            Assert.True(w.Length <= 12, $"a smooth turn costs {w.Length} bytes");
            var r = new WireReader(w.Span);
            Assert.True(MotionState.ReadDelta(ref r, prediction, out var back) && r.Clean);
            // The comparison is with the quantised b, not p1, so rounding by TryQuantise is not
            // counted as a codec error.
            Assert.Equal(b, back);
        }
    }
}
