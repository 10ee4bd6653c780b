using System.Numerics;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The node paths traffic drives on: points on lane centre lines joined by one-way links. A node may be a stop line
/// in front of a junction: the junction's <see cref="TrafficLight"/> decides when its approach may go, and a junction
/// without a light is a give-way. Nodes are plain arrays so a car looking ahead allocates nothing.
/// </summary>
public sealed class TrafficNetwork
{
    public const int None = -1;

    readonly List<Vector3> points = new();
    readonly List<int[]> links = new();
    readonly List<int> junctionOf = new();
    readonly List<int> approachOf = new();
    readonly List<float> speedOf = new();
    readonly List<bool> spawnable = new();
    readonly List<int> yieldAt = new();

    /// <summary>Junction centres (index = junction id) and the light of each, null for a give-way.</summary>
    public readonly List<Vector3> Junctions = new();
    public readonly List<TrafficLight?> Lights = new();

    public int Count => points.Count;
    public Vector3 Position(int node) => points[node];
    public int[] Next(int node) => links[node];
    /// <summary>Junction this node is the stop line of, or <see cref="None"/>.</summary>
    public int StopJunction(int node) => junctionOf[node];
    /// <summary>Which road of its junction the stop line belongs to (the light's phase group).</summary>
    public int Approach(int node) => approachOf[node];
    /// <summary>Speed limit on the link leaving this node, m/s.</summary>
    public float Speed(int node) => speedOf[node];
    /// <summary>Cars may be set down here (lane nodes, not turns inside a junction).</summary>
    public bool Spawnable(int node) => spawnable[node] && links[node].Length > 0;

    public int AddNode(Vector3 p, float speed, bool canSpawn = true)
    {
        spawnable.Add(canSpawn);
        yieldAt.Add(None);
        points.Add(p);
        links.Add(Array.Empty<int>());
        junctionOf.Add(None);
        approachOf.Add(0);
        speedOf.Add(speed);
        return points.Count - 1;
    }

    public void Link(int from, int to)
    {
        if (from == to || Array.IndexOf(links[from], to) >= 0) return;
        var a = links[from];
        var b = new int[a.Length + 1];
        a.CopyTo(b, 0);
        b[^1] = to;
        links[from] = b;
    }

    /// <summary>A run of nodes along a polyline, linked in order; returns the node ids.</summary>
    public int[] AddLane(IReadOnlyList<Vector3> line, float speed, bool canSpawn = true)
    {
        var ids = new int[line.Count];
        for (int i = 0; i < line.Count; i++)
        {
            ids[i] = AddNode(line[i], speed, canSpawn);
            if (i > 0) Link(ids[i - 1], ids[i]);
        }
        return ids;
    }

    public int AddJunction(Vector3 centre, TrafficLight? light)
    {
        Junctions.Add(centre);
        Lights.Add(light);
        return Junctions.Count - 1;
    }

    public void MarkStop(int node, int junction, int approach)
    {
        junctionOf[node] = junction;
        approachOf[node] = approach;
    }

    /// <summary>The first node of a turn across oncoming traffic: cars there give way to it in <paramref name="junction"/>.</summary>
    public void MarkYield(int node, int junction) => yieldAt[node] = junction;
    /// <summary>Junction whose oncoming traffic a car entering this node gives way to, or <see cref="None"/>.</summary>
    public int YieldJunction(int node) => yieldAt[node];

    /// <summary>May a car at this stop line enter its junction now? Lights answer; a missing light says "give way".</summary>
    public SignalState Signal(int node)
    {
        int j = junctionOf[node];
        if (j < 0) return SignalState.Go;
        var light = Lights[j];
        if (light == null || !light.isActiveAndEnabled) return SignalState.GiveWay;
        return light.State(approachOf[node]);
    }

    /// <summary>The node nearest to <paramref name="p"/> whose outgoing link points along <paramref name="heading"/> (any when zero).</summary>
    public int Nearest(Vector3 p, Vector3 heading, float maxDistance = float.MaxValue)
    {
        int best = None;
        float bestD = maxDistance * maxDistance;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], p);
            if (d >= bestD) continue;
            if (heading != Vector3.Zero && links[i].Length > 0 && Vector3.Dot(points[links[i][0]] - points[i], heading) <= 0f) continue;
            best = i; bestD = d;
        }
        return best;
    }

    /// <summary>Drops nodes that can never be left or reached (links pointing past the end are cut, with a warning).</summary>
    public int Validate(string owner)
    {
        int cut = 0;
        for (int i = 0; i < links.Count; i++)
        {
            var l = links[i];
            for (int k = 0; k < l.Length; k++)
                if (l[k] < 0 || l[k] >= points.Count) { cut++; links[i] = l.Where(x => x >= 0 && x < points.Count).ToArray(); break; }
        }
        if (cut > 0) Log.Warn($"{owner} [TrafficNetwork] {cut} links pointed at missing nodes; they were cut");
        return cut;
    }
}

public enum SignalState { Go, Amber, Stop, GiveWay }
