using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// Traffic for the City: two lanes each way on every street of the grid (right-hand traffic), straight on from
/// both lanes, left turns from the inner lane and right turns from the outer one at every junction, traffic lights
/// on poles at the stop lines of every junction with three or four arms, and the spawner with its density setting.
/// Neighbouring junctions run half a cycle apart, so the lamps of each half of the city share their meshes.
/// </summary>
public static class CityTraffic
{
    public const string Name = "Traffic";
    public const float InnerLane = 1.8f, OuterLane = 5.1f;
    /// <summary>Stop lines stand before the zebra crossing; lanes start again just past the crossing on the far side.</summary>
    public const float StopLine = 12.2f, LaneStart = 11f;
    public const float SpeedLimit = 13.5f;
    const float NodeSpacing = 10f, ArcSpacing = 2.5f;

    static readonly Vector3[] Arms = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    public static TrafficSpawner Build()
    {
        var root = new GameObject(Name);
        var spawner = root.AddComponent<TrafficSpawner>();
        var lights = new[] { NewLight(root.transform, "LightsA", 0f), NewLight(root.transform, "LightsB", 0.5f) };
        spawner.network = Network(lights, out var heads);
        TrafficHeads.Build(root.transform, heads, lights);
        spawner.models = TrafficModels.All();
        spawner.junctionRadius = CityLayout.Road / 2f;
        // Streets are short between tall blocks: a tighter ring keeps the cars where the player can meet them.
        spawner.spawnMin = 55f;
        spawner.spawnMax = 150f;
        spawner.despawnRadius = 185f;
        spawner.viewClear = 120f;
        var density = root.AddComponent<TrafficDensity>();
        density.Spawner = spawner;
        spawner.onReused = car => car.GetComponent<TrafficLooks>()?.Redraw();
        return spawner;
    }

    static TrafficLight NewLight(Transform parent, string name, float share)
    {
        var l = new GameObject(name, parent).AddComponent<TrafficLight>();
        l.offset = l.Cycle * share;
        return l;
    }

    static Vector3 Right(Vector3 d) => new(-d.Z, 0f, d.X);

    /// <summary>The lane network of the grid; <paramref name="heads"/> lists a light head per stop line.</summary>
    public static TrafficNetwork Network(TrafficLight?[] lights, out List<TrafficHeads.Head> heads)
    {
        heads = new();
        var net = new TrafficNetwork();
        int n = CityLayout.N;
        // Per junction and arm: the stop node of each incoming lane, and the first node of each outgoing lane.
        var stops = new Dictionary<(int, int, int), int[]>();
        var starts = new Dictionary<(int, int, int), int[]>();
        Vector3 Centre(int i, int j) => new(CityLayout.Line(i), 0f, CityLayout.Line(j));
        bool Exists(int i, int j) => i >= 0 && i <= n && j >= 0 && j <= n;

        var line = new List<Vector3>();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                for (int a = 0; a < 4; a++)
                {
                    // The street from junction (i, j) along arm a to its neighbour, driven away from (i, j).
                    var d = Arms[a];
                    int ni = i + (int)d.X, nj = j + (int)d.Z;
                    if (!Exists(ni, nj)) continue;
                    int back = a ^ 1;
                    var from = Centre(i, j);
                    var to = Centre(ni, nj);
                    var startIds = new int[2];
                    var stopIds = new int[2];
                    for (int lane = 0; lane < 2; lane++)
                    {
                        var off = Right(d) * (lane == 0 ? InnerLane : OuterLane);
                        var p0 = from + d * LaneStart + off;
                        var p1 = to - d * StopLine + off;
                        float len = Vector3.Distance(p0, p1);
                        int steps = Math.Max(1, (int)MathF.Round(len / NodeSpacing));
                        line.Clear();
                        for (int k = 0; k <= steps; k++) line.Add(Vector3.Lerp(p0, p1, k / (float)steps));
                        var ids = net.AddLane(line, SpeedLimit);
                        startIds[lane] = ids[0];
                        stopIds[lane] = ids[^1];
                    }
                    starts[(i, j, a)] = startIds;
                    stops[(ni, nj, back)] = stopIds;
                }

        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                int arms = 0;
                for (int a = 0; a < 4; a++) if (starts.ContainsKey((i, j, a))) arms++;
                var centre = Centre(i, j);
                // Corners are bends: no light and nothing to give way to.
                int junction = arms >= 3 ? net.AddJunction(centre, lights[(i + j) % lights.Length]) : TrafficNetwork.None;
                for (int a = 0; a < 4; a++)
                {
                    if (!stops.TryGetValue((i, j, a), out var inLanes)) continue;
                    var d = -Arms[a]; // the direction cars arrive in
                    int group = a < 2 ? 1 : 0; // arms along x are the east-west road
                    if (junction >= 0)
                    {
                        foreach (var s in inLanes) net.MarkStop(s, junction, group);
                        var pole = centre - d * (StopLine - 1f) + Right(d) * (CityLayout.Road / 2f + 0.9f);
                        heads.Add(new TrafficHeads.Head(pole, -d, (i + j) % lights.Length, group));
                    }
                    for (int lane = 0; lane < 2; lane++)
                    {
                        int linked = 0;
                        for (int pass = 0; pass < 2 && linked == 0; pass++)
                            for (int b = 0; b < 4; b++)
                            {
                                if (b == a || !starts.TryGetValue((i, j, b), out var outLanes)) continue;
                                var e = Arms[b];
                                bool straight = Vector3.Dot(e, d) > 0.9f;
                                bool right = Vector3.Dot(e, Right(d)) > 0.9f;
                                bool left = !straight && !right;
                                // First pass: the usual lane rules; where they leave a lane no way on, any exit will do.
                                if (pass == 0 && !(straight || (right && lane == 1) || (left && lane == 0))) continue;
                                int first = Connect(net, inLanes[lane], outLanes[lane], d, e);
                                // Turning left crosses the oncoming lanes, which have the same green.
                                if (left && junction >= 0) net.MarkYield(first, junction);
                                linked++;
                            }
                    }
                }
            }
        return net;
    }

    /// <summary>A curve through the junction from a stop node to the first node of an outgoing lane.</summary>
    static int Connect(TrafficNetwork net, int stop, int start, Vector3 d, Vector3 e)
    {
        int first = TrafficNetwork.None;
        var p0 = net.Position(stop);
        var p2 = net.Position(start);
        bool straight = Vector3.Dot(d, e) > 0.9f;
        var control = straight ? (p0 + p2) * 0.5f : p0 + d * Vector3.Dot(p2 - p0, d);
        float approx = Vector3.Distance(p0, control) + Vector3.Distance(control, p2);
        int steps = Math.Max(2, (int)MathF.Round(approx / (straight ? NodeSpacing : ArcSpacing)));
        int prev = stop;
        for (int k = 1; k < steps; k++)
        {
            float t = k / (float)steps, u = 1f - t;
            var p = u * u * p0 + 2f * u * t * control + t * t * p2;
            int id = net.AddNode(p, SpeedLimit, canSpawn: false);
            if (first < 0) first = id;
            net.Link(prev, id);
            prev = id;
        }
        net.Link(prev, start);
        return first;
    }
}
