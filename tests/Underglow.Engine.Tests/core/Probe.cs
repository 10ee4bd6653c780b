/*
 * Makes engine callbacks and coroutine steps visible to tests, which attach these behaviours to
 * game objects. One behaviour writes its handler calls to a list, another leaves marks around
 * different kinds of yield, and two count their updates, one of them throwing each time. A test
 * drives the frames itself and then reads the public fields.
 */
using System.Collections;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Core;

/// <summary>Records every handler call into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Can be replaced, so several probes may write to one list; the order of calls across objects
    /// then shows, with label telling them apart.
    /// </summary>
    public List<string> journal = new();
    public string label = "p";
    public Action? onUpdate;
    public Probe? peer;
    /// <summary>
    /// Fixed at the moment Awake runs; setting peer afterwards does not change it.
    /// </summary>
    public bool peerSeenInAwake;

    void Log(string h) => journal.Add($"{label}.{h}");
    public override void Awake() { peerSeenInAwake = peer != null; Log("Awake"); }
    public override void OnEnable() => Log("OnEnable");
    public override void Start() => Log("Start");
    /// <summary>
    /// Logs before the hook runs, so the entry exists even if the hook throws.
    /// </summary>
    public override void Update() { Log("Update"); onUpdate?.Invoke(); }
    public override void LateUpdate() => Log("LateUpdate");
    public override void FixedUpdate() => Log("FixedUpdate");
    public override void OnDisable() => Log("OnDisable");
    public override void OnDestroy() => Log("OnDestroy");
}

public sealed class RoutineRunner : Behaviour
{
    public readonly List<string> marks = new();

    public IEnumerator WaitThenMark(float seconds)
    {
        marks.Add("begin");
        yield return new WaitForSeconds(seconds);
        marks.Add($"after {seconds}");
    }

    public IEnumerator EveryFrame(int n)
    {
        // Marks before yielding, so n = 3 gives three marks, and a fourth step only ends the loop.
        for (int i = 0; i < n; i++) { marks.Add($"frame {Time.frameCount}"); yield return null; }
    }

    public IEnumerator EndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        marks.Add("eof");
    }

    public IEnumerator Outer()
    {
        marks.Add("outer start");
        // Yields the bare enumerator without StartCoroutine, so whatever runs Outer has to step
        // Inner to its end first.
        yield return Inner();
        marks.Add("outer end");
    }

    IEnumerator Inner()
    {
        marks.Add("inner");
        yield return null;
        marks.Add("inner end");
    }
}

public sealed class Thrower : Behaviour
{
    public int updates;
    /// <summary>
    /// Counts before throwing, so the count shows whether calls go on after an exception.
    /// </summary>
    public override void Update() { updates++; throw new InvalidOperationException("boom"); }
}

public sealed class Counter : Behaviour
{
    public int updates;
    public override void Update() => updates++;
}
