using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The lights of one junction on a fixed plan: each road (phase group) in turn gets green, then amber, then a short
/// all-red before the next road's green. The heads show it by swapping their lamps between a lit and a dark
/// material (shared materials, so a change costs nothing per frame).
/// </summary>
public sealed class TrafficLight : Behaviour
{
    public int groups = 2;
    public float greenTime = 11f, amberTime = 3f, allRedTime = 1.5f;
    /// <summary>Seconds into the plan at the start, so neighbouring junctions do not all change together.</summary>
    public float offset;
    /// <summary>Holds the plan where it is (scripted scenes, tests).</summary>
    public bool paused;

    /// <summary>Lamps by group: red, amber and green renderers of every head facing that road.</summary>
    public List<Renderer>[] red = Array.Empty<List<Renderer>>(), amber = Array.Empty<List<Renderer>>(), green = Array.Empty<List<Renderer>>();
    public Material? redLit, amberLit, greenLit, dark;

    float clock;
    readonly SignalState[] shown = new SignalState[8];
    bool drawn;

    public float Cycle => groups * (greenTime + amberTime + allRedTime);

    public override void Start()
    {
        clock = offset;
        Show();
    }

    public override void Update()
    {
        if (!paused) clock += Time.deltaTime;
        float cycle = Cycle;
        if (cycle > 0f && clock >= cycle) clock %= cycle;
        Show();
    }

    /// <summary>What the road <paramref name="group"/> is shown now.</summary>
    public SignalState State(int group)
    {
        float slot = greenTime + amberTime + allRedTime;
        if (groups <= 0 || slot <= 0f) return SignalState.GiveWay;
        if (group < 0 || group >= groups) return SignalState.Stop;
        float t = clock - group * slot;
        if (t < 0f) t += Cycle;
        if (t < greenTime) return SignalState.Go;
        if (t < greenTime + amberTime) return SignalState.Amber;
        return SignalState.Stop;
    }

    /// <summary>Moves the plan to <paramref name="seconds"/> into its cycle (tests, scripted scenes).</summary>
    public void SetClock(float seconds)
    {
        clock = Cycle > 0f ? ((seconds % Cycle) + Cycle) % Cycle : 0f;
        Show();
    }

    void Show()
    {
        int n = Math.Min(groups, shown.Length);
        for (int g = 0; g < n; g++)
        {
            var s = State(g);
            if (drawn && shown[g] == s) continue;
            shown[g] = s;
            Paint(red, g, s == SignalState.Stop ? redLit : dark);
            Paint(amber, g, s == SignalState.Amber ? amberLit : dark);
            Paint(green, g, s == SignalState.Go ? greenLit : dark);
        }
        drawn = true;
    }

    static void Paint(List<Renderer>[] lamps, int group, Material? m)
    {
        if (m == null || group >= lamps.Length || lamps[group] == null) return;
        foreach (var r in lamps[group])
        {
            if (r == null) continue;
            // In place: setting sharedMaterial would make a new array at every change.
            if (r.sharedMaterials.Length == 1) r.sharedMaterials[0] = m;
            else r.sharedMaterial = m;
        }
    }
}
