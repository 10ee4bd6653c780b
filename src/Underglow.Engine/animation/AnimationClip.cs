using System.Numerics;

namespace Underglow.Engine;

/// <summary>What a clip does when playback reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end: the last pose holds and the state's normalised time stays at 1.</summary>
    Once,
    /// <summary>Starts over; the state's normalised time keeps counting (its whole part is the number of rounds).</summary>
    Loop,
    /// <summary>Holds the last pose while the state's time keeps counting past 1 (an exit time above 1 then waits).</summary>
    ClampForever,
}

/// <summary>How a track moves between two keyframes.</summary>
public enum Interpolation
{
    /// <summary>Straight from key to key.</summary>
    Linear,
    /// <summary>A curve through every key (velocity carries through inner keys, eases in at the first and out at the last): camera paths.</summary>
    Smooth,
    /// <summary>Eases out of and into every key.</summary>
    Ease,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>The property of an object a track drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Local rotation as Euler degrees, each angle interpolated on its own: 0 → 720 turns twice.</summary>
    LocalEuler,
    /// <summary>Local rotation as a quaternion, interpolated along the shortest arc (slerp).</summary>
    LocalRotation,
    LocalScale,
    /// <summary>The object's active flag (stepped).</summary>
    Active,
    /// <summary>A colour property of the first material of the object's renderer.</summary>
    MaterialColor,
    /// <summary>A float property of the first material of the object's renderer.</summary>
    MaterialFloat,
    /// <summary>The enabled flag of a behaviour or renderer of a given type (stepped).</summary>
    Enabled,
}

/// <summary>A value at a time. Vectors use x, y, z (and w); floats and flags use x.</summary>
public readonly record struct Keyframe(float time, Vector4 value);

/// <summary>A call made when playback passes a time of the clip (the scene builder binds a parameterless operation).</summary>
public sealed record AnimationEvent(float time, Action action, string? name = null)
{
    public override string ToString() => name ?? $"event at {time:0.###} s";
}

/// <summary>
/// Keyframes for one property of one object. The object is found from the animator's object by a path of
/// names ("" is the animator's own object, "Body/Door" a grandchild).
/// </summary>
public sealed class AnimationTrack
{
    public readonly string path;
    public readonly AnimatedProperty property;
    /// <summary>Material property name, for material tracks.</summary>
    public readonly string? propertyName;
    /// <summary>Type of the component whose enabled flag is driven, for enabled tracks.</summary>
    public readonly Type? componentType;
    Interpolation interp = Interpolation.Linear;
    readonly List<Keyframe> keys = new();

    public AnimationTrack(string path, AnimatedProperty property, string? propertyName = null, Type? componentType = null)
    {
        this.path = (path ?? "").Trim('/');
        this.property = property;
        this.propertyName = propertyName;
        this.componentType = componentType;
        if ((property == AnimatedProperty.MaterialColor || property == AnimatedProperty.MaterialFloat) && string.IsNullOrEmpty(propertyName))
            throw new ArgumentException("a material track needs a property name", nameof(propertyName));
        if (property == AnimatedProperty.Enabled
            && (componentType == null || !(typeof(Behaviour).IsAssignableFrom(componentType) || typeof(Renderer).IsAssignableFrom(componentType))))
            throw new ArgumentException("an enabled track needs a behaviour or renderer type", nameof(componentType));
    }

    /// <summary>Flags (active, enabled) always step.</summary>
    public bool IsFlag => property is AnimatedProperty.Active or AnimatedProperty.Enabled;

    public Interpolation interpolation
    {
        get => IsFlag ? Interpolation.Step : interp;
        set => interp = value;
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public float endTime => keys.Count == 0 ? 0f : keys[^1].time;

    /// <summary>Adds a key, keeping keys in time order (a key at an existing time goes after it: an instant jump).</summary>
    public AnimationTrack AddKey(float time, Vector4 value)
    {
        if (!float.IsFinite(time))
        {
            Log.Warn($"animation track '{path}' {property}: key at time {time} ignored");
            return this;
        }
        time = Math.Max(0f, time);
        int i = keys.Count;
        while (i > 0 && keys[i - 1].time > time) i--;
        keys.Insert(i, new Keyframe(time, value));
        return this;
    }

    /// <summary>The value at clip time <paramref name="t"/>; before the first key the first value, after the last the last.</summary>
    public Vector4 Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return default;
        if (n == 1 || t < keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        int i = Segment(t);
        var a = keys[i];
        var b = keys[i + 1];
        float h = b.time - a.time;
        float s = h > 0f ? (t - a.time) / h : 1f;
        var mode = interpolation;
        if (property == AnimatedProperty.LocalRotation)
        {
            if (mode == Interpolation.Step) return a.value;
            if (mode != Interpolation.Linear) s = s * s * (3f - 2f * s);
            var q = Quaternion.Slerp(ToQuaternion(a.value), ToQuaternion(b.value), s);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        switch (mode)
        {
            case Interpolation.Step: return a.value;
            case Interpolation.Ease: s = s * s * (3f - 2f * s); return Vector4.Lerp(a.value, b.value, s);
            case Interpolation.Smooth:
            {
                var m0 = Tangent(i) * h;
                var m1 = Tangent(i + 1) * h;
                float s2 = s * s, s3 = s2 * s;
                return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * m1;
            }
            default: return Vector4.Lerp(a.value, b.value, s);
        }
    }

    /// <summary>Index of the last key at or before <paramref name="t"/> (t lies strictly inside the keys' span).</summary>
    int Segment(float t)
    {
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>Slope at key k from its neighbours; flat at both ends so a path starts and stops gently.</summary>
    Vector4 Tangent(int k)
    {
        if (k <= 0 || k >= keys.Count - 1) return Vector4.Zero;
        float dt = keys[k + 1].time - keys[k - 1].time;
        return dt > 0f ? (keys[k + 1].value - keys[k - 1].value) / dt : Vector4.Zero;
    }

    internal static Quaternion ToQuaternion(Vector4 v)
    {
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        return q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public override string ToString() => $"{(path.Length == 0 ? "(self)" : path)}.{property}{(propertyName != null ? "[" + propertyName + "]" : componentType != null ? "[" + componentType.Name + "]" : "")}";
}

/// <summary>
/// An authored animation: tracks that move objects under the animator's object, and events at times.
/// Built in code with chained calls:
/// <code>
/// var fly = new AnimationClip("CameraToBodyShop")
///     .Position("", (0, start), (1.5f, mid), (3, end)).Smooth()
///     .Rotation("", (0, new Vector3(10, 0, 0)), (3, new Vector3(15, 90, 0)))
///     .Active("BodyShop", (0, false), (1, true))
///     .Event(3, menus.CarTuningGuiActive);
/// </code>
/// The length is the time of the last key or event unless set. Material tracks drive the renderer's first
/// material as it stands (<see cref="Renderer.sharedMaterial"/>): a material shared by several renderers
/// changes on all of them, which is how one clip recolours a whole set of lamps; a renderer that has its
/// own copy changes alone.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public WrapMode wrap;
    float explicitLength = -1f;
    readonly List<AnimationTrack> trackList = new();
    readonly List<AnimationEvent> eventList = new();

    public AnimationClip(string name, WrapMode wrap = WrapMode.Once, float length = -1f)
    {
        this.name = name ?? "";
        this.wrap = wrap;
        if (length >= 0f) explicitLength = length;
    }

    /// <summary>Seconds; the last key or event unless set (a negative value goes back to that).</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float end = 0f;
            foreach (var t in trackList) end = Math.Max(end, t.endTime);
            if (eventList.Count > 0) end = Math.Max(end, eventList[^1].time);
            return end;
        }
        set => explicitLength = float.IsFinite(value) && value >= 0f ? value : -1f;
    }

    public bool isLooping => wrap == WrapMode.Loop;

    public IReadOnlyList<AnimationTrack> tracks => trackList;

    /// <summary>Events in time order (events at the same time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    public AnimationClip Looping() { wrap = WrapMode.Loop; return this; }

    public AnimationClip AddTrack(AnimationTrack track) { trackList.Add(track); return this; }

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys)
        => Add(new AnimationTrack(path, AnimatedProperty.LocalPosition), keys, v => new Vector4(v, 0));

    /// <summary>Rotation as Euler degrees (x, y, z), each angle interpolated on its own, so a key of 360 after 0 makes a full turn.</summary>
    public AnimationClip Rotation(string path, params (float time, Vector3 eulerDegrees)[] keys)
        => Add(new AnimationTrack(path, AnimatedProperty.LocalEuler), keys, v => new Vector4(v, 0));

    /// <summary>Rotation as quaternions, along the shortest arc between keys.</summary>
    public AnimationClip Rotation(string path, params (float time, Quaternion value)[] keys)
        => Add(new AnimationTrack(path, AnimatedProperty.LocalRotation), keys, q => new Vector4(q.X, q.Y, q.Z, q.W));

    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys)
        => Add(new AnimationTrack(path, AnimatedProperty.LocalScale), keys, v => new Vector4(v, 0));

    /// <summary>Switches an object on and off at the key times.</summary>
    public AnimationClip Active(string path, params (float time, bool active)[] keys)
        => Add(new AnimationTrack(path, AnimatedProperty.Active), keys, Flag);

    /// <summary>Enables and disables the first <typeparamref name="T"/> (a behaviour or renderer) of an object.</summary>
    public AnimationClip Enabled<T>(string path, params (float time, bool enabled)[] keys) where T : Component
        => Enabled(typeof(T), path, keys);

    public AnimationClip Enabled(Type componentType, string path, params (float time, bool enabled)[] keys)
    {
        if (!typeof(Behaviour).IsAssignableFrom(componentType) && !typeof(Renderer).IsAssignableFrom(componentType))
        {
            Log.Error($"animation clip '{name}': {componentType.Name} has no enabled flag to animate; track on '{path}' left out");
            return this;
        }
        return Add(new AnimationTrack(path, AnimatedProperty.Enabled, componentType: componentType), keys, Flag);
    }

    public AnimationClip MaterialColor(string path, string property, params (float time, Color value)[] keys)
        => NamesProperty(property, path) ? Add(new AnimationTrack(path, AnimatedProperty.MaterialColor, property), keys, c => new Vector4(c.r, c.g, c.b, c.a)) : this;

    /// <summary>Animates "_Color" of the object's material.</summary>
    public AnimationClip MaterialColor(string path, params (float time, Color value)[] keys) => MaterialColor(path, "_Color", keys);

    public AnimationClip MaterialFloat(string path, string property, params (float time, float value)[] keys)
        => NamesProperty(property, path) ? Add(new AnimationTrack(path, AnimatedProperty.MaterialFloat, property), keys, f => new Vector4(f, 0, 0, 0)) : this;

    bool NamesProperty(string property, string path)
    {
        if (!string.IsNullOrEmpty(property)) return true;
        Log.Error($"animation clip '{name}': a material track on '{path}' names no property; left out");
        return false;
    }

    /// <summary>Calls <paramref name="action"/> when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action action, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(time))
        {
            Log.Warn($"animation clip '{this.name}': event at time {time} ignored");
            return this;
        }
        var e = new AnimationEvent(Math.Max(0f, time), action, name);
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > e.time) i--;
        eventList.Insert(i, e);
        return this;
    }

    /// <summary>Makes the track added last follow a smooth curve through its keys.</summary>
    public AnimationClip Smooth() => Last(Interpolation.Smooth);
    /// <summary>Makes the track added last ease out of and into each key.</summary>
    public AnimationClip Ease() => Last(Interpolation.Ease);
    /// <summary>Makes the track added last hold each key until the next.</summary>
    public AnimationClip Stepped() => Last(Interpolation.Step);

    AnimationClip Last(Interpolation mode)
    {
        if (trackList.Count == 0) throw new InvalidOperationException($"animation clip '{name}' has no track to set the interpolation of");
        trackList[^1].interpolation = mode;
        return this;
    }

    AnimationClip Add<T>(AnimationTrack track, (float time, T value)[] keys, Func<T, Vector4> encode)
    {
        foreach (var (time, value) in keys) track.AddKey(time, encode(value));
        trackList.Add(track);
        return this;
    }

    static Vector4 Flag(bool b) => new(b ? 1f : 0f, 0, 0, 0);

    public override string ToString() => $"AnimationClip({name}, {length:0.###} s, {wrap})";
}
