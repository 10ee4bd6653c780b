/*
 * Drives traffic over small hand-built networks: a lane that ends nowhere, a junction with no
 * light, a ring too short for its cars and a link to a node that does not exist. A test first lays
 * its lanes, mostly through Straight, then hands the network to Yard, which resets the runtime and
 * sets a spawner on it. Cars or other scene objects a test adds itself must therefore come after
 * Yard. Time moves only by fixed frames, through Run or a test's own loop when it has to look at
 * each frame; the link test checks the network alone and runs none.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>Networks and junctions that are not as they should be: cars never hang for ever and never share a spot.</summary>
public class TrafficBadCaseTests
{
    const float Frame = 1f / 60f;

    /// <summary>A flat yard with a spawner in the middle and no player: everything within reach drives on its own wheels.</summary>
    static TrafficSpawner Yard(TrafficNetwork net, int cars)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        Time.timeScale = 1f;
        Underglow.Engine.Random.InitState(17);
        var ground = new GameObject("Ground");
        // Half the slab's height below zero, so its top lies at y 0, where the lanes run.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);
        var s = new GameObject("Traffic").AddComponent<TrafficSpawner>();
        s.network = net;
        s.models = new List<Prefab> { TrafficModels.Template(1) };
        s.maxCars = cars;
        s.spawnMin = 0f;
        s.stuckSeconds = 6f;
        return s;
    }

    /// <summary>
    /// Steps whole frames; the cast drops any fraction, so rounding can make a run one frame short.
    /// </summary>
    static void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++) Runtime.Current.RunFrame(Frame);
    }

    /// <summary>
    /// Spaces the nodes evenly with both ends included: 11 nodes from z -60 to z 40 stand 10 m
    /// apart. It needs at least two nodes, as one would divide zero by zero.
    /// </summary>
    static int[] Straight(TrafficNetwork net, Vector3 from, Vector3 to, int nodes, bool canSpawn = true)
    {
        var line = Enumerable.Range(0, nodes).Select(k => Vector3.Lerp(from, to, k / (float)(nodes - 1))).ToList();
        return net.AddLane(line, 10f, canSpawn);
    }

    [Fact]
    public void DeadEnd_TheCarIsTakenAwayNotLeftStanding()
    {
        var net = new TrafficNetwork();
        Straight(net, new Vector3(0, 0, -60), new Vector3(0, 0, 40), 11);
        var s = Yard(net, 1);
        Run(2f);
        var car = s.cars.Single();
        int removedBefore = s.removedStuck;
        float furthest = float.MinValue;
        // Steps by hand to follow the furthest z up to the frame of removal; 40 * 60 frames cap
        // the wait at 40 s, well over the yard's 6 stuck seconds.
        for (int i = 0; i < 40 * 60 && s.removedStuck == removedBefore; i++) { Runtime.Current.RunFrame(Frame); furthest = MathF.Max(furthest, car.transform.position.Z); }
        Assert.True(s.removedStuck > removedBefore, "taken away from the dead end");
        Assert.True(furthest < 40f + car.length, $"stopped at the end of the lane, got to z {furthest:0.0}");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void JunctionWithoutLights_IsAGiveWay()
    {
        // A crossing of two roads; its light is missing.
        var net = new TrafficNetwork();
        var ns = Straight(net, new Vector3(-1.8f, 0, -80), new Vector3(-1.8f, 0, -10), 8);
        var nsOut = Straight(net, new Vector3(-1.8f, 0, 10), new Vector3(-1.8f, 0, 120), 12, canSpawn: false);
        net.Link(ns[^1], nsOut[0]);
        var ew = Straight(net, new Vector3(-60, 0, 1.8f), new Vector3(-10, 0, 1.8f), 6, canSpawn: false);
        var ewOut = Straight(net, new Vector3(10, 0, 1.8f), new Vector3(80, 0, 1.8f), 8, canSpawn: false);
        int middle = net.AddNode(new Vector3(0, 0, 1.8f), 10f, canSpawn: false);
        net.Link(ew[^1], middle);
        net.Link(middle, ewOut[0]);
        // The null is the missing light; both approaches are still marked as stops, and Signal
        // then answers GiveWay.
        int j = net.AddJunction(Vector3.Zero, null);
        net.MarkStop(ns[^1], j, 0);
        net.MarkStop(ew[^1], j, 1);
        Assert.Equal(SignalState.GiveWay, net.Signal(ns[^1]));

        var s = Yard(net, 0);
        s.junctionRadius = 7f;
        // The car is meant to wait about 12 s, longer than the yard's 6 s limit, and must not be
        // removed as stuck meanwhile.
        s.stuckSeconds = 100f;
        var crosser = s.Adopt(EngineObject.Instantiate(TrafficModels.Template(5)).GetComponent<TrafficCar>()!, ew[0], 0f);
        crosser.temperament = 0f; // will be parked in the junction below
        var car = s.Adopt(EngineObject.Instantiate(TrafficModels.Template(1)).GetComponent<TrafficCar>()!, ns[0], 10f);
        s.maxCars = 2;
        // Someone stands in the middle of the crossing: the car waits at its line.
        var crb = crosser.GetComponent<Rigidbody>()!;
        crosser.Place(middle, 0f);
        Run(12f);
        Assert.True(car.speed < 0.3f, $"waits for the crossing car, at {car.speed:0.0} m/s ");
        Assert.Equal(TrafficReason.GiveWay, car.reason);
        Assert.True(car.transform.position.Z < -10f, $"short of the crossing: z {car.transform.position.Z:0.0}");
        // The crossing clears: it goes, slowly over the line, then on.
        crosser.Release();
        // Releasing the car does not move it off the crossing, so its body is put far away and
        // below the ground slab.
        crb.position = new Vector3(200f, -50f, 200f);
        // Negative means not yet across; the first frame past z -10 stores the speed once, and
        // later frames leave it alone.
        float overLine = -1f;
        for (int i = 0; i < 12 * 60; i++)
        {
            Runtime.Current.RunFrame(Frame);
            if (overLine < 0f && car.transform.position.Z > -10f) overLine = car.speed;
        }
        Assert.InRange(overLine, 0.5f, 5.5f);
        Assert.True(car.transform.position.Z > 20f, $"went on: z {car.transform.position.Z:0.0}");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void ShortLane_NeverTwoCarsInOnePlace()
    {
        var net = new TrafficNetwork();
        // A short closed ring: room for a few cars only.
        var ring = Enumerable.Range(0, 24).Select(k => new Vector3(MathF.Cos(k * MathF.Tau / 24) * 18f, 0, MathF.Sin(k * MathF.Tau / 24) * 18f)).ToList();
        var ids = net.AddLane(ring, 6f);
        // Joins the last node to the first, so cars can circle without meeting a dead end.
        net.Link(ids[^1], ids[0]);
        var s = Yard(net, 12);
        float closest = float.MaxValue;
        s.onMade = car =>
        {
            foreach (var o in s.cars)
                if (o != car && o.InUse) closest = MathF.Min(closest, Vector3.Distance(o.transform.position, car.transform.position));
        };
        // Cars used again are measured like new ones; distances are taken only as a car is set
        // down, not while it drives.
        s.onReused = s.onMade;
        Run(6f);
        // The ring is about 113 m round (2π * 18), and twelve cars 11 m apart would need 132 m, so
        // the twelfth must not fit.
        Assert.InRange(s.Active, 1, 11);
        Assert.True(closest >= 11f, $"every car set down on a free spot: closest {closest:0.0} m");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void LinksToMissingNodes_AreCut_WithAWarning()
    {
        var net = new TrafficNetwork();
        var ids = Straight(net, Vector3.Zero, new Vector3(0, 0, 30), 4);
        // Link takes the unknown id 99 without complaint; Validate finds it, returns 1 for the one
        // cut link and leaves the last node with no way on.
        net.Link(ids[^1], 99);
        Log.Quiet = true;
        Assert.Equal(1, net.Validate("test"));
        Assert.Empty(net.Next(ids[^1]));
    }
}
