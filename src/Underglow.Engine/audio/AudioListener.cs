namespace Underglow.Engine;

/// <summary>
/// The ears of the scene (usually on the main camera): 3D sources are mixed as heard from here.
/// <see cref="volume"/> is the master volume and <see cref="pause"/> holds every source that does not
/// ignore it; both apply whether or not a listener exists.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.S.volume;
        set => AudioSystem.S.volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true, sources stand still (they keep their place and resume when it is cleared).</summary>
    public static bool pause
    {
        get => AudioSystem.S.pause;
        set => AudioSystem.S.pause = value;
    }

    /// <summary>The listener the mix is heard from: the one enabled last that is still enabled.</summary>
    public static AudioListener? current
    {
        get
        {
            var l = AudioSystem.S.listener;
            return l != null && l.isActiveAndEnabled ? l : null;
        }
    }

    public override void OnEnable() => AudioSystem.S.listener = this;

    public override void OnDisable()
    {
        var st = AudioSystem.S;
        if (st.listener != this) return;
        st.listener = null;
        foreach (var other in Runtime.Current.FindObjectsOfType<AudioListener>())
            if (other != this && other.isActiveAndEnabled) st.listener = other;
    }
}
