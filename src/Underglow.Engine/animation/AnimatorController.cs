namespace Underglow.Engine;

/// <summary>A named state of a controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public AnimationClip? clip;
    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float speed;

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.clip = clip;
        this.speed = speed;
    }

    public float length => clip?.length ?? 0f;

    public override string ToString() => $"AnimatorState({name})";
}

public enum AnimatorParameterType { Bool, Trigger }

public readonly record struct AnimatorParameter(string name, AnimatorParameterType type, bool defaultValue);

/// <summary>A parameter test of a transition: the named bool (or trigger) must have this value.</summary>
public readonly record struct AnimatorCondition(string parameter, bool value);

/// <summary>
/// A move from one state (or from any state) to another, taken when every condition holds and, with an exit
/// time, once the state's normalised time has reached it (1 = the end of its clip).
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The source state's name, or null for "from any state".</summary>
    public readonly string? from;
    public readonly string to;
    public readonly float? exitTime;
    public readonly AnimatorCondition[] conditions;

    internal AnimatorTransition(string? from, string to, float? exitTime, AnimatorCondition[] conditions)
    {
        this.from = from; this.to = to; this.exitTime = exitTime; this.conditions = conditions;
    }

    public override string ToString() => $"{from ?? AnimatorController.Any} -> {to}";
}

/// <summary>
/// States, bool parameters and the transitions between states, built in code and shared by any number of
/// animators (each keeps its own state and parameter values):
/// <code>
/// var gate = new AnimatorController("Gate")
///     .State("Closed", closedClip).State("Open", openClip)
///     .Bool("isopen")
///     .Transition("Closed", "Open", ("isopen", true))
///     .Transition("Open", "Closed", ("isopen", false));
/// </code>
/// The first state added is the default unless <see cref="Default"/> names another. Transitions switch at once
/// (no cross-fade). Transitions from any state never re-enter the state already playing.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The "from" of a transition that may leave any state.</summary>
    public const string Any = "any";

    public string name;
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorTransition> transitions = new();
    string? defaultName;

    public AnimatorController(string name = "Controller") { this.name = name ?? ""; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state entered first: the one named by <see cref="Default"/>, else the first added.</summary>
    public AnimatorState? defaultState => (defaultName != null ? FindState(defaultName) : null) ?? (states.Count > 0 ? states[0] : null);

    /// <summary>Adds a state (or replaces the clip and speed of the state of that name).</summary>
    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name) || name == Any)
        {
            Log.Error($"animator controller '{this.name}': a state cannot be named '{name}'; left out");
            return this;
        }
        var existing = FindState(name);
        if (existing != null) { existing.clip = clip; existing.speed = speed; return this; }
        states.Add(new AnimatorState(name, clip, float.IsFinite(speed) ? speed : 1f));
        return this;
    }

    public AnimatorController Default(string stateName) { defaultName = stateName; return this; }

    public AnimatorController Bool(string name, bool defaultValue = false) => Parameter(name, AnimatorParameterType.Bool, defaultValue);

    /// <summary>A parameter that a transition resets as it takes it (set with <see cref="Animator.SetTrigger"/>).</summary>
    public AnimatorController Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, false);

    AnimatorController Parameter(string name, AnimatorParameterType type, bool value)
    {
        int i = parameters.FindIndex(p => p.name == name);
        var p = new AnimatorParameter(name, type, value);
        if (i >= 0) parameters[i] = p; else parameters.Add(p);
        return this;
    }

    /// <summary>Moves from <paramref name="from"/> (a state or <see cref="Any"/>) to <paramref name="to"/> as soon as all conditions hold.</summary>
    public AnimatorController Transition(string from, string to, params (string parameter, bool value)[] when)
        => AddTransition(from, to, null, when);

    /// <summary>Moves once the state has played to <paramref name="exitTime"/> (normalised; 1 = its end) and all conditions hold.</summary>
    public AnimatorController Transition(string from, string to, float exitTime, params (string parameter, bool value)[] when)
        => AddTransition(from, to, exitTime, when);

    /// <summary>Plays <paramref name="to"/> when <paramref name="from"/> has played to its end.</summary>
    public AnimatorController Chain(string from, string to) => AddTransition(from, to, 1f, Array.Empty<(string, bool)>());

    AnimatorController AddTransition(string from, string to, float? exitTime, (string parameter, bool value)[] when)
    {
        if (exitTime.HasValue && !float.IsFinite(exitTime.Value))
        {
            Log.Error($"animator controller '{name}': transition {from} -> {to} has exit time {exitTime}; left out");
            return this;
        }
        var conditions = when.Select(c => new AnimatorCondition(c.parameter, c.value)).ToArray();
        transitions.Add(new AnimatorTransition(from == Any ? null : from, to, exitTime.HasValue ? Math.Max(0f, exitTime.Value) : null, conditions));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in states) if (s.nameHash == nameHash) return s;
        return null;
    }

    public override string ToString() => $"AnimatorController({name}, {states.Count} states)";
}
