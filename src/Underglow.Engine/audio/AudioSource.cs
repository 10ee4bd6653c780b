namespace Underglow.Engine;

/// <summary>
/// Plays a clip. The source keeps its own clock: while playing, every frame moves <see cref="time"/> on by
/// real frame time × <see cref="pitch"/> (sound is not slowed by the time scale), a looping clip wraps and
/// any other clip ends by itself, so <see cref="isPlaying"/> is right with or without a sound device.
/// Hosts mirror the state into voices (see <see cref="AudioSystem"/>).
/// <para><see cref="playOnAwake"/> is off by default: scene builders say which sources sound on their own.
/// When on, the clip starts from the beginning each time the source becomes enabled on an active object
/// (so showing an object with a humming fan starts the hum). Disabling the source, or deactivating its object,
/// stops it.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? clipRef;
    float vol = 1f, pitchValue = 1f, blend, position;
    bool playing, paused;
    bool warnedNoClip, warnedInactive;

    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (interface sounds of a pause menu).</summary>
    public bool ignoreListenerPause;
    /// <summary>Not scaled by the master volume.</summary>
    public bool ignoreListenerVolume;
    /// <summary>Distance up to which a 3D source is heard at full gain, and beyond which it stops fading.</summary>
    public float minDistance = 1f, maxDistance = 500f;

    /// <summary>Bumped by every change a host must mirror: Play, Stop, Pause, UnPause, seeking and a new clip.</summary>
    public int playSerial { get; private set; }

    public AudioClip? clip
    {
        get => clipRef;
        set
        {
            if (ReferenceEquals(clipRef, value)) return;
            clipRef = value;
            // A new clip never carries on from the old clip's place.
            playing = paused = false;
            position = 0f;
            playSerial++;
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => vol; set => vol = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate −3..3; 1 is normal, 0 holds, below 0 plays backwards.</summary>
    public float pitch { get => pitchValue; set => pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f); }

    /// <summary>0 = heard the same everywhere (2D), 1 = positioned in the world (3D).</summary>
    public float spatialBlend { get => blend; set => blend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>True from Play until Stop, Pause or the end of a clip that does not loop.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>True between Pause and UnPause (or Play/Stop).</summary>
    public bool isPaused => paused;

    /// <summary>Seconds into the clip. Setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => position;
        set
        {
            float len = clipRef?.length ?? 0f;
            position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, len);
            playSerial++;
        }
    }

    /// <summary>Loudness a host should play at: volume, mute and (unless ignored) the master volume; 0 while the listener pauses this source.</summary>
    public float effectiveVolume
    {
        get
        {
            if (mute || Held) return 0f;
            return ignoreListenerVolume ? vol : vol * AudioListener.volume;
        }
    }

    /// <summary>True while <see cref="AudioListener.pause"/> holds this source: its clock stands still and hosts hold its voice.</summary>
    public bool heldByListener => AudioListener.pause && !ignoreListenerPause;

    bool Held => heldByListener;

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        if (clipRef == null)
        {
            if (!warnedNoClip) { warnedNoClip = true; Log.Warn($"{Where} has no clip to play"); }
            return;
        }
        if (!isActiveAndEnabled)
        {
            if (!warnedInactive) { warnedInactive = true; Log.Warn($"{Where} is disabled or on an inactive object and cannot play"); }
            return;
        }
        playing = true;
        paused = false;
        position = pitchValue < 0f ? clipRef.length : 0f;
        playSerial++;
        AudioSystem.S.started++;
    }

    /// <summary>Stops and rewinds; unplayed one-shots of this source are dropped.</summary>
    public void Stop()
    {
        playing = paused = false;
        position = 0f;
        playSerial++;
        AudioSystem.DropOneShotsOf(this);
    }

    /// <summary>Holds a playing clip at its place.</summary>
    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        playSerial++;
    }

    /// <summary>Resumes a paused clip where it was held.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        playSerial++;
    }

    /// <summary>
    /// Sounds <paramref name="clip"/> once over whatever this source plays, without touching its clip or state.
    /// The host plays the queued sound; unplayed ones are dropped when the queue is full.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            if (!warnedNoClip) { warnedNoClip = true; Log.Warn($"{Where} was given no clip to play once"); }
            return;
        }
        if (!isActiveAndEnabled)
        {
            if (!warnedInactive) { warnedInactive = true; Log.Warn($"{Where} is disabled or on an inactive object and cannot play"); }
            return;
        }
        AudioSystem.S.started++;
        AudioSystem.Enqueue(new AudioOneShot(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), this));
    }

    public override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clipRef != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    public override void Update() => Advance(Time.unscaledDeltaTime);

    /// <summary>The silent mixer: moves the clock on by <paramref name="realSeconds"/>.</summary>
    internal void Advance(float realSeconds)
    {
        if (!playing || paused || clipRef == null || Held) return;
        float len = clipRef.length;
        float t = position + realSeconds * pitchValue;
        if (t >= 0f && t < len) { position = t; return; }
        if (loop && len > 0f) { position = t - MathF.Floor(t / len) * len; if (position >= len) position = 0f; return; }
        if (loop) { position = 0f; return; }
        // Ran off either end: the clip is over (a host's voice ends by itself at the same moment).
        playing = false;
        position = 0f;
    }

    string Where => gameObject != null ? $"{gameObject.Path} [AudioSource]" : "[AudioSource]";
}
