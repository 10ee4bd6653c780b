using Underglow.Platform;

namespace Underglow.Game;

/// <summary>Light traffic on the Coast: one lane each way round the road loop, no junctions.</summary>
public static class CoastTraffic
{
    public const string Name = "Traffic";
    public const float Lane = 2.3f, SpeedLimit = 19f;
    /// <summary>Share of the City's numbers of cars: the loop is long and quiet.</summary>
    public const float Share = 0.4f;

    public static TrafficSpawner Build()
    {
        var root = new GameObject(Name);
        var spawner = root.AddComponent<TrafficSpawner>();
        spawner.network = Network(CoastLayout.Plan.Road);
        spawner.models = TrafficModels.All();
        spawner.spawnMin = 90f;
        spawner.spawnMax = 260f;
        spawner.despawnRadius = 320f;
        spawner.viewClear = 220f;
        var density = root.AddComponent<TrafficDensity>();
        density.Spawner = spawner;
        density.Scale = Share;
        spawner.onReused = car => car.GetComponent<TrafficLooks>()?.Redraw();
        return spawner;
    }

    /// <summary>Both directions of a closed centre line, a node every other sample, each lane a closed ring.</summary>
    public static TrafficNetwork Network(IReadOnlyList<Vector3> road)
    {
        var net = new TrafficNetwork();
        int n = road.Count;
        if (n < 4) { Log.Warn($"coast road has {n} samples; no traffic lanes"); return net; }
        foreach (int dir in new[] { 1, -1 })
        {
            var line = new List<Vector3>();
            for (int k = 0; k < n; k += 2)
            {
                int i = dir > 0 ? k : (n - k) % n;
                var p = road[i];
                var next = road[(i + dir + n) % n];
                var prev = road[(i - dir + n) % n];
                var d = next - prev; d.Y = 0f;
                d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
                line.Add(p + new Vector3(-d.Z, 0f, d.X) * Lane);
            }
            var ids = net.AddLane(line, SpeedLimit);
            net.Link(ids[^1], ids[0]);
        }
        return net;
    }
}
