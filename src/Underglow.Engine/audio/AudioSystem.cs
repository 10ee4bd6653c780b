using System.Numerics;

namespace Underglow.Engine;

/// <summary>A fire-and-forget sound asked for by <see cref="AudioSource.PlayOneShot"/>, waiting for the host to play it.</summary>
public readonly record struct AudioOneShot(AudioClip clip, float volumeScale, AudioSource source)
{
    /// <summary>Loudness to play at: the scale times the source's volume, mute and the master volume.</summary>
    public float volume => volumeScale * source.effectiveVolume;
}

/// <summary>
/// The contract between the game's sound sources and whatever plays them. The engine keeps every source's
/// state by its own clock (a silent mixer), so the game behaves the same with or without a sound device;
/// a host with a device mirrors that state into real voices each frame:
/// <list type="bullet">
/// <item>walk <see cref="Sources"/>; when a source's <see cref="AudioSource.playSerial"/> differs from the
/// one last seen, (re)start, pause or stop its voice at <see cref="AudioSource.time"/>;</item>
/// <item>apply <see cref="AudioSource.effectiveVolume"/>, pitch and <see cref="Mix"/> every frame, and hold
/// the voice while <see cref="AudioSource.heldByListener"/> (the source's clock stands still then too);</item>
/// <item>play what <see cref="DrainOneShots()"/> hands over.</item>
/// </list>
/// Sources, queued one-shots and the listener's volume and pause belong to the running engine: a fresh
/// <see cref="Runtime"/> starts with none of them. The device flag belongs to the process.
/// </summary>
public static class AudioSystem
{
    /// <summary>Most one-shots kept waiting; with nobody draining (headless) the oldest are dropped.</summary>
    public const int OneShotCapacity = 64;

    /// <summary>Set by a host that opened a sound device. False: the game runs silently.</summary>
    public static bool deviceAvailable;

    static bool noDeviceReported;

    internal sealed class State
    {
        public readonly List<AudioSource> sources = new();
        public readonly Queue<AudioOneShot> oneShots = new();
        public int droppedOneShots;
        public float volume = 1f;
        public bool pause;
        public int started;
        public AudioListener? listener;
    }

    static Runtime? owner;
    static State state = new();

    /// <summary>The state of the running engine, renewed when a new runtime takes over.</summary>
    internal static State S
    {
        get
        {
            if (!ReferenceEquals(owner, Runtime.Current)) { owner = Runtime.Current; state = new State(); }
            return state;
        }
    }

    /// <summary>Sounds started so far (plays and one-shots); tells whether a handler made a sound.</summary>
    public static int soundsStarted => S.started;

    /// <summary>Sources that are enabled on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => S.sources;

    /// <summary>One-shots dropped so far because nobody drained the queue.</summary>
    public static int droppedOneShots => S.droppedOneShots;

    public static int pendingOneShots => S.oneShots.Count;

    /// <summary>Hands over (and forgets) every one-shot asked for since the last call.</summary>
    public static AudioOneShot[] DrainOneShots()
    {
        var q = S.oneShots;
        if (q.Count == 0) return Array.Empty<AudioOneShot>();
        var all = q.ToArray();
        q.Clear();
        return all;
    }

    /// <summary>Like <see cref="DrainOneShots()"/>, appending into a list the host reuses.</summary>
    public static void DrainOneShots(List<AudioOneShot> into)
    {
        var q = S.oneShots;
        while (q.Count > 0) into.Add(q.Dequeue());
    }

    /// <summary>Notes that no sound device could be opened; only the first report is logged.</summary>
    public static void ReportNoDevice(string reason)
    {
        deviceAvailable = false;
        if (noDeviceReported) return;
        noDeviceReported = true;
        Log.Warn($"no sound device ({reason}); the game runs without sound");
    }

    /// <summary>Lets the next <see cref="ReportNoDevice"/> log again (tests).</summary>
    internal static void ForgetNoDeviceReport() => noDeviceReported = false;

    internal static void Register(AudioSource s)
    {
        var list = S.sources;
        if (!list.Contains(s)) list.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        S.sources.Remove(s);
        DropOneShotsOf(s);
    }

    /// <summary>A source that stops or goes away takes its unplayed one-shots with it.</summary>
    internal static void DropOneShotsOf(AudioSource s)
    {
        var q = S.oneShots;
        int n = q.Count;
        for (int i = 0; i < n; i++) { var o = q.Dequeue(); if (o.source != s) q.Enqueue(o); }
    }

    internal static void Enqueue(AudioOneShot shot)
    {
        var st = S;
        while (st.oneShots.Count >= OneShotCapacity) { st.oneShots.Dequeue(); st.droppedOneShots++; }
        st.oneShots.Enqueue(shot);
    }

    /// <summary>
    /// Gain and left-right pan (−1..1) of a source as heard by the current listener. A 2D source
    /// (<see cref="AudioSource.spatialBlend"/> 0) is heard at full gain in the middle; a 3D one fades as
    /// minDistance / distance beyond its minDistance, stops fading at its maxDistance, and pans by the
    /// side it is on. Without a listener everything is 2D. Volumes and mute are not included here.
    /// </summary>
    public static (float gain, float pan) Mix(AudioSource s)
    {
        float blend = s.spatialBlend;
        var l = AudioListener.current;
        if (blend <= 0f || l == null) return (1f, 0f);
        var lt = l.transform;
        var offset = s.transform.position - lt.position;
        float d = offset.Length();
        float min = Math.Max(1e-4f, s.minDistance), max = Math.Max(min, s.maxDistance);
        float g3 = min / Math.Clamp(d, min, max);
        float pan3 = d < 1e-6f ? 0f : Vector3.Dot(offset / d, lt.right);
        return (1f + (g3 - 1f) * blend, pan3 * blend);
    }
}
