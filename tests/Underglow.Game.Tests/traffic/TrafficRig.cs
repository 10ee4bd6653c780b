using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.Traffic;

/// <summary>A driving scene with its traffic, or with none but the cars a test sets down itself.</summary>
public static class TrafficRig
{
    /// <summary>Opens the scene with the stored density; <see cref="TrafficDensity.Off"/> leaves the streets to the test.</summary>
    public static TrafficSpawner Open(string scene, int density, Action? store = null)
    {
        // A fixed seed: every run meets the same traffic.
        DriveRig.Open(scene, () => { PlayerPrefs.SetInt(TrafficDensity.Key, density); Underglow.Engine.Random.InitState(2024); store?.Invoke(); });
        DriveRig.Run(1);
        return Spawner;
    }

    public static TrafficSpawner Spawner => GameObject.Find(CityTraffic.Name)!.GetComponent<TrafficSpawner>()!;

    /// <summary>A traffic car of catalogue model <paramref name="model"/> set down at the lane node nearest <paramref name="at"/> heading <paramref name="heading"/>.</summary>
    public static TrafficCar Add(TrafficSpawner s, Vector3 at, Vector3 heading, float speed = 0f, int model = 1)
    {
        var go = EngineObject.Instantiate(TrafficModels.Template(model));
        var car = go.GetComponent<TrafficCar>()!;
        int node = s.network.Nearest(at, heading, 15f);
        Assert.True(node >= 0, $"a lane node near {at}");
        s.maxCars = Math.Max(s.maxCars, s.cars.Count(c => c.InUse) + 1);
        return s.Adopt(car, node, speed);
    }

    /// <summary>Moves the player's car to <paramref name="p"/>, standing, facing <paramref name="yaw"/>.</summary>
    public static void PutPlayer(Vector3 p, float yaw = 0f)
    {
        var rb = DriveRig.Player.GetComponent<Rigidbody>()!;
        rb.position = p;
        rb.rotation = VMath.Euler(0, yaw, 0);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
    }

    /// <summary>A point in the open plaza block, well inside the physical ring of the streets round it but in nobody's lane.</summary>
    public static Vector3 Plaza => new(CityLayout.Line(3) + 43f, 0.5f, CityLayout.Line(2) + 43f);
    /// <summary>On the open quay, hundreds of metres from the middle of town.</summary>
    public static Vector3 Quay => new(-120f, 0.5f, -335f);

    /// <summary>The junction light serving the north-south road at grid crossing (i, j), held still.</summary>
    public static TrafficLight HeldLight(TrafficSpawner s, int i, int j)
    {
        var centre = new Vector3(CityLayout.Line(i), 0f, CityLayout.Line(j));
        int junction = s.network.Junctions.FindIndex(c => Vector3.Distance(c, centre) < 1f);
        var light = s.network.Lights[junction]!;
        light.paused = true;
        return light;
    }

    /// <summary>Clock positions of the two-road plan: north-south green, and north-south red.</summary>
    public static float NorthSouthGreen => 1f;
    public static float NorthSouthRed(TrafficLight l) => l.greenTime + l.amberTime + l.allRedTime + 2f;

    public static float LaneX(int i, bool northbound, bool inner = true) =>
        CityLayout.Line(i) + (northbound ? -1f : 1f) * (inner ? CityTraffic.InnerLane : CityTraffic.OuterLane);
}
