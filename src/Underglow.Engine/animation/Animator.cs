using System.Numerics;

namespace Underglow.Engine;

/// <summary>Where an animator's (only) layer is: its state, how far it has played and how long it is.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly int shortNameHash;
    /// <summary>Played time over the clip's length: 1 at the end of a clip; past 1 for loops and clamp-forever clips.</summary>
    public readonly float normalizedTime;
    /// <summary>Clip length in seconds.</summary>
    public readonly float length;
    /// <summary>The state's speed multiplier.</summary>
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        name = state.name;
        shortNameHash = state.nameHash;
        this.normalizedTime = normalizedTime;
        length = state.length;
        speed = state.speed;
        loop = state.clip?.wrap == WrapMode.Loop;
    }

    public int fullPathHash => shortNameHash;
    public int nameHash => shortNameHash;

    /// <summary>True for the state's own name (also written "Base Layer.Name").</summary>
    public bool IsName(string stateName) => name != null && (stateName == name || stateName == "Base Layer." + name);

    public override string ToString() => name == null ? "AnimatorStateInfo(none)" : $"AnimatorStateInfo({name}, {normalizedTime:0.###})";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and the objects under it, in game time:
/// each frame the current state moves on by Time.deltaTime × <see cref="speed"/> × the state's speed, so a
/// time scale of 0 or a speed of 0 holds the pose. A disabled animator is not stepped: the objects stay in
/// the pose it last applied, and it carries on from there when enabled again. Nothing is applied before its
/// first frame, so an animator disabled when its object starts leaves the authored pose alone.
/// <para>Events fire exactly once each time playback passes their time, in time order, also when one frame or
/// a jump passes several (a loop passed many times over in one frame fires each event at most 32 times).
/// Properties that the current clip does not animate keep whatever value they last had.</para>
/// <para>A track whose object (or renderer, or component) is missing is logged once and skipped.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    const int MaxHops = 8, MaxCycles = 32, MaxDepth = 8;

    AnimatorController? ctrl;
    float speedValue = 1f;
    AnimatorState? current;
    // Playback time of the current state in clip seconds; loops and clamp-forever states count on past the end.
    double time;
    // Events up to here have fired. An event that sits exactly at the cursor fires when its order is above cursorOrder.
    double cursor;
    long cursorOrder;
    int serial;
    int depth;
    readonly Dictionary<string, bool> values = new();
    readonly Dictionary<AnimationTrack, Binding> bindings = new();
    readonly HashSet<AnimationTrack> reportedTracks = new();
    readonly HashSet<string> warnings = new();

    sealed class Binding
    {
        public Transform? target;
        public Component? component;
        public bool missing;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => ctrl;
        set
        {
            if (ReferenceEquals(ctrl, value)) return;
            ctrl = value;
            current = null;
            time = cursor = 0;
            values.Clear();
            bindings.Clear();
            serial++;
        }
    }

    /// <summary>The same as <see cref="runtimeAnimatorController"/>.</summary>
    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    /// <summary>Playback speed multiplier; 0 freezes (transitions on parameters still happen).</summary>
    public float speed { get => speedValue; set => speedValue = float.IsFinite(value) ? value : 1f; }

    /// <summary>The state playing (the default state once the animator has been used), or null.</summary>
    public AnimatorState? currentState { get { EnsureState(); return current; } }

    public int layerCount => 1;

    public bool IsInTransition(int layer) => false;

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value)
    {
        if (Parameter(name) == null) return;
        values[name] = value;
    }

    public bool GetBool(string name)
    {
        var p = Parameter(name);
        if (p == null) return false;
        return values.TryGetValue(name, out var v) ? v : p.Value.defaultValue;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) { if (Parameter(name) != null) values[name] = true; }

    public void ResetTrigger(string name) { if (Parameter(name) != null) values[name] = false; }

    public bool HasParameter(string name) => ctrl != null && ctrl.Parameters.Any(p => p.name == name);

    AnimatorParameter? Parameter(string name)
    {
        if (ctrl != null)
        {
            var ps = ctrl.Parameters;
            for (int i = 0; i < ps.Count; i++) if (ps[i].name == name) return ps[i];
        }
        Warn("param:" + name, ctrl == null ? $"has no controller, so no parameter '{name}'" : $"controller '{ctrl.name}' has no parameter '{name}'");
        return null;
    }

    // ---------------------------------------------------------------- states

    public bool HasState(int layer, int stateNameHash) => layer == 0 && ctrl?.FindState(stateNameHash) != null;

    public bool HasState(int layer, string stateName) => layer == 0 && ctrl?.FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        LayerOk(layer, allowAny: false);
        if (!EnsureState()) return default;
        return new AnimatorStateInfo(current!, NormalizedTime());
    }

    float NormalizedTime()
    {
        double len = current!.length;
        return len > 0 ? (float)(time / len) : 1f;
    }

    /// <summary>
    /// Switches to a state. With no <paramref name="normalizedTime"/> the state starts from its beginning,
    /// unless it is the state already playing, which then plays on undisturbed. With a normalised time
    /// (0 = start, 1 = end) playback jumps there at once: the pose at that point is applied and the events
    /// that the jump passes fire, from the start of a newly entered state or from the current place when
    /// jumping ahead within the playing state. Jumping back fires nothing until playback passes events again.
    /// Layer −1 or 0 (the only layer).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!LayerOk(layer, allowAny: true)) return;
        if (ctrl == null) { Warn("noctrl", $"has no controller to play '{stateName}' with"); return; }
        var st = ctrl.FindState(stateName);
        if (st == null) { Warn("state:" + stateName, $"controller '{ctrl.name}' has no state '{stateName}'"); return; }
        PlayState(st, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!LayerOk(layer, allowAny: true)) return;
        var st = ctrl?.FindState(stateNameHash);
        if (st == null) { Warn("hash:" + stateNameHash, $"has no state with hash {stateNameHash}"); return; }
        PlayState(st, normalizedTime);
    }

    void PlayState(AnimatorState st, float normalizedTime)
    {
        EnsureState();
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (current == st) return;
            Enter(st);
        }
        else
        {
            float nt = float.IsNaN(normalizedTime) ? 0f : float.IsPositiveInfinity(normalizedTime) ? 1f : Math.Max(0f, normalizedTime);
            double target = Clamp(st, (double)nt * st.length);
            if (current != st) { Enter(st); time = target; }
            else if (target >= time) { time = target; serial++; }
            else { time = cursor = target; cursorOrder = long.MinValue; serial++; }
        }
        if (!isActiveAndEnabled) return; // applied at its next frame
        if (depth >= MaxDepth) { Warn("depth", $"events keep switching states ({st.name}); the pose follows next frame"); return; }
        Settle();
    }

    void Enter(AnimatorState st)
    {
        current = st;
        time = cursor = 0;
        cursorOrder = long.MinValue;
        serial++;
    }

    bool EnsureState()
    {
        if (current != null) return true;
        if (ctrl == null) return false;
        var d = ctrl.defaultState;
        if (d == null) { Warn("nostates", $"controller '{ctrl.name}' has no states"); return false; }
        Enter(d);
        return true;
    }

    // ---------------------------------------------------------------- playback

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves playback on by <paramref name="seconds"/> of game time (times <see cref="speed"/>), as one frame does.</summary>
    public void Advance(float seconds)
    {
        if (ctrl == null || !EnsureState()) return;
        Step((double)seconds * speedValue);
    }

    void Step(double dt)
    {
        for (int hop = 0; ; hop++)
        {
            var st = current!;
            if (hop > MaxHops)
            {
                Warn("loop:" + st.name, $"transitions around '{st.name}' keep firing; stopped for this frame");
                Settle();
                return;
            }
            var now = FindTransition(st, withExitTime: false, 0, 0, out _, out var nowTarget);
            if (now != null) { Take(now, nowTarget!); continue; }

            double rate = st.speed;
            double start = time, end = time + dt * rate;
            var exit = FindTransition(st, withExitTime: true, start, end, out double at, out var exitTarget);
            if (exit != null)
            {
                double used = rate != 0 ? (at - start) / rate : 0;
                time = Clamp(st, at);
                int before = serial;
                if (!Settle() || serial != before) return;
                dt = Math.Max(0, dt - used);
                Take(exit, exitTarget!);
                continue;
            }
            time = Clamp(st, end);
            Settle();
            return;
        }
    }

    static double Clamp(AnimatorState st, double t)
    {
        var clip = st.clip;
        if (clip == null) return Math.Max(0, t);
        return clip.wrap switch
        {
            WrapMode.Once => Math.Clamp(t, 0, clip.length),
            WrapMode.ClampForever => Math.Max(0, t),
            _ => t,
        };
    }

    AnimatorTransition? FindTransition(AnimatorState st, bool withExitTime, double start, double end, out double at, out AnimatorState? target)
    {
        at = double.MaxValue;
        target = null;
        AnimatorTransition? best = null;
        var all = ctrl!.Transitions;
        // Transitions from any state are looked at before the state's own, each group in the order added.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                var tr = all[i];
                if (pass == 0 ? tr.from != null : tr.from != st.name) continue;
                if (tr.exitTime.HasValue != withExitTime) continue;
                var to = ctrl.FindState(tr.to);
                if (to == null) { Warn("to:" + tr.to, $"transition {tr} leads to no state"); continue; }
                if (tr.from == null && to == st) continue;
                if (!ConditionsHold(tr)) continue;
                if (!withExitTime) { target = to; return tr; }
                double x = tr.exitTime!.Value * st.length;
                if (st.clip?.wrap == WrapMode.Once) x = Math.Min(x, st.length);
                double when = start >= x ? start : end >= x ? x : double.NaN;
                if (double.IsNaN(when) || when >= at) continue;
                at = when; best = tr; target = to;
            }
        }
        return best;
    }

    bool ConditionsHold(AnimatorTransition tr)
    {
        foreach (var c in tr.conditions)
        {
            var p = Parameter(c.parameter);
            if (p == null) return false;
            bool v = values.TryGetValue(c.parameter, out var set) ? set : p.Value.defaultValue;
            if (v != c.value) return false;
        }
        return true;
    }

    void Take(AnimatorTransition tr, AnimatorState to)
    {
        foreach (var c in tr.conditions)
            foreach (var p in ctrl!.Parameters)
                if (p.name == c.parameter && p.type == AnimatorParameterType.Trigger) values[p.name] = false;
        Enter(to);
    }

    /// <summary>
    /// Fires the events between the cursor and the current time, then applies the pose. False when an event
    /// switched the state or stopped the animator (which then holds the pose at that event).
    /// </summary>
    bool Settle()
    {
        var st = current!;
        var clip = st.clip;
        if (clip == null) { cursor = time; cursorOrder = long.MaxValue; return true; }
        if (clip.events.Count > 0 && time >= cursor)
        {
            int before = serial;
            if (!FireEvents(clip))
            {
                if (serial == before && current == st) Sample(clip, time);
                return false;
            }
        }
        cursor = time;
        cursorOrder = long.MaxValue;
        Sample(clip, time);
        return true;
    }

    bool FireEvents(AnimationClip clip)
    {
        var evs = clip.events;
        int n = evs.Count;
        double len = clip.length;
        double from = cursor, to = time;
        long fromOrder = cursorOrder;
        if (clip.wrap == WrapMode.Loop && len > 0)
        {
            if (to - from > MaxCycles * len) { from = to - MaxCycles * len; fromOrder = long.MinValue; }
            long k0 = (long)Math.Floor(from / len) - 1, k1 = (long)Math.Floor(to / len);
            for (long k = Math.Max(0, k0); k <= k1; k++)
                for (int i = 0; i < n; i++)
                {
                    double abs = k * len + Math.Min(evs[i].time, len);
                    long order = k * n + i;
                    if (!Due(abs, order, from, fromOrder, to)) continue;
                    if (!Fire(clip, evs[i], abs, order)) return false;
                }
            return true;
        }
        for (int i = 0; i < n; i++)
        {
            double abs = Math.Min(evs[i].time, len);
            if (!Due(abs, i, from, fromOrder, to)) continue;
            if (!Fire(clip, evs[i], abs, i)) return false;
        }
        return true;
    }

    static bool Due(double abs, long order, double from, long fromOrder, double to)
        => abs <= to && (abs > from || (abs == from && order > fromOrder));

    bool Fire(AnimationClip clip, AnimationEvent ev, double abs, long order)
    {
        cursor = abs;
        cursorOrder = order;
        int before = serial;
        depth++;
        try { ev.action(); }
        catch (Exception e) { Runtime.Current.ReportFault(this, $"event '{ev}' of clip '{clip.name}'", e); }
        finally { depth--; }
        if (serial != before) return false;
        if (!isActiveAndEnabled) { time = abs; return false; }
        return true;
    }

    // ---------------------------------------------------------------- pose

    void Sample(AnimationClip clip, double t)
    {
        double len = clip.length;
        float ct = clip.wrap == WrapMode.Loop
            ? (len > 0 ? (float)(t - Math.Floor(t / len) * len) : 0f)
            : (float)Math.Clamp(t, 0, len);
        var tracks = clip.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var b = Bind(clip, track);
            if (b != null) Apply(clip, track, b, track.Evaluate(ct));
        }
    }

    Binding? Bind(AnimationClip clip, AnimationTrack track)
    {
        if (bindings.TryGetValue(track, out var b))
        {
            if (b.missing) return null;
            if (b.target!.IsAlive && (b.component == null || b.component.IsAlive)) return b;
        }
        b = Resolve(clip, track);
        bindings[track] = b;
        return b.missing ? null : b;
    }

    Binding Resolve(AnimationClip clip, AnimationTrack track)
    {
        var t = track.path.Length == 0 ? transform : transform.Find(track.path);
        if (t == null) return Missing(clip, track, $"no object at '{track.path}'");
        Component? comp = null;
        switch (track.property)
        {
            case AnimatedProperty.MaterialColor:
            case AnimatedProperty.MaterialFloat:
                comp = t.GetComponent<Renderer>();
                if (comp == null) return Missing(clip, track, $"'{t.gameObject.Path}' has no renderer");
                break;
            case AnimatedProperty.Enabled:
                foreach (var c in t.gameObject.Components)
                    if (!c.destroyed && track.componentType!.IsInstanceOfType(c)) { comp = c; break; }
                if (comp == null) return Missing(clip, track, $"'{t.gameObject.Path}' has no {track.componentType!.Name}");
                break;
        }
        return new Binding { target = t, component = comp };
    }

    Binding Missing(AnimationClip clip, AnimationTrack track, string why)
    {
        ReportTrack(clip, track, why);
        return new Binding { missing = true };
    }

    void ReportTrack(AnimationClip clip, AnimationTrack track, string why)
    {
        if (reportedTracks.Add(track))
            Log.Warn($"{Where} clip '{clip.name}': {why}; its {track.property} track is skipped");
    }

    void Apply(AnimationClip clip, AnimationTrack track, Binding b, Vector4 v)
    {
        var tr = b.target!;
        switch (track.property)
        {
            case AnimatedProperty.LocalPosition:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (tr.localPosition != p) tr.localPosition = p;
                break;
            }
            case AnimatedProperty.LocalScale:
            {
                var s = new Vector3(v.X, v.Y, v.Z);
                if (tr.localScale != s) tr.localScale = s;
                break;
            }
            case AnimatedProperty.LocalEuler:
            {
                var q = Quaternion.Normalize(VMath.Euler(v.X, v.Y, v.Z));
                if (tr.localRotation != q) tr.localRotation = q;
                break;
            }
            case AnimatedProperty.LocalRotation:
            {
                var q = AnimationTrack.ToQuaternion(v);
                if (tr.localRotation != q) tr.localRotation = q;
                break;
            }
            case AnimatedProperty.Active:
            {
                bool on = v.X >= 0.5f;
                if (tr.gameObject.activeSelf != on) tr.gameObject.SetActive(on);
                break;
            }
            case AnimatedProperty.MaterialColor:
            {
                var m = ((Renderer)b.component!).sharedMaterial;
                if (m == null) { ReportTrack(clip, track, $"'{tr.gameObject.Path}' has no material"); break; }
                var c = new Color(v.X, v.Y, v.Z, v.W);
                if (m.GetColor(track.propertyName!) != c) m.SetColor(track.propertyName!, c);
                break;
            }
            case AnimatedProperty.MaterialFloat:
            {
                var m = ((Renderer)b.component!).sharedMaterial;
                if (m == null) { ReportTrack(clip, track, $"'{tr.gameObject.Path}' has no material"); break; }
                if (m.GetFloat(track.propertyName!) != v.X) m.SetFloat(track.propertyName!, v.X);
                break;
            }
            case AnimatedProperty.Enabled:
            {
                bool on = v.X >= 0.5f;
                if (b.component is Behaviour bh) { if (bh.enabled != on) bh.enabled = on; }
                else if (b.component is Renderer r) r.enabled = on;
                break;
            }
        }
    }

    /// <summary>Looks the tracks' objects up again (after the object tree under the animator changed).</summary>
    public void Rebind()
    {
        bindings.Clear();
        reportedTracks.Clear();
    }

    // ---------------------------------------------------------------- helpers

    bool LayerOk(int layer, bool allowAny)
    {
        if (layer == 0 || (allowAny && layer == -1)) return true;
        Warn("layer:" + layer, $"has one layer; layer {layer} was asked for");
        return !allowAny; // queries answer for layer 0; commands for another layer are ignored
    }

    void Warn(string key, string message)
    {
        if (warnings.Add(key)) Log.Warn($"{Where} {message}");
    }

    string Where => gameObject != null ? $"{gameObject.Path} [Animator]" : "[Animator]";
}
