using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The one music player of the run. It lives across scene loads and plays the garage playlist (section "Tuning")
/// or the driving playlist (section "Race"); a section marker in each scene moves that section on by one song,
/// fading the current one out once the first switch has been made. Both positions and the volume are stored,
/// so a new run carries on where the last one stopped.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string Tuning = "Tuning";
    public const string Race = "Race";

    static MusicPlayer? live;
    static Runtime? liveRuntime;

    /// <summary>The one live player (of the running engine), or null.</summary>
    public static MusicPlayer? instance => live != null && live.IsAlive && ReferenceEquals(liveRuntime, Runtime.Current) ? live : null;

    public AudioSource Source = null!;
    /// <summary>Garage playlist (the game's own songs render when first played, see <see cref="SongPlaylist"/>).</summary>
    public IList<AudioClip> TuningMusic = new List<AudioClip>();
    /// <summary>Driving playlist.</summary>
    public IList<AudioClip> RaceMusic = new List<AudioClip>();
    public string SectionName = "";
    int TuningIndex = 0;
    int RaceIndex = 0;
    public bool UseFade = true;
    /// <summary>Volume units per second.</summary>
    public float FadeTime = 3.0f;
    public bool SaveMusicIndex = true;
    int Started = 0;

    bool duplicate;
    Coroutine? fading;
    bool switchAsked;

    /// <summary>Position of the current song in the garage playlist.</summary>
    public int TuningPosition => TuningIndex;
    /// <summary>Position of the current song in the driving playlist.</summary>
    public int RacePosition => RaceIndex;
    /// <summary>True once the first switch has been made; later switches fade.</summary>
    public bool HasStarted => Started != 0;
    /// <summary>True while a fade is under way.</summary>
    public bool IsFading => fading != null && !fading.finished;
    /// <summary>True for a player that found another one already live and is going away.</summary>
    internal bool IsDuplicate => duplicate;

    public override void Awake()
    {
        if (instance != null && instance != this)
        {
            // A later scene brought its own player: the one already playing stays.
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        live = this;
        liveRuntime = Runtime.Current;
        DontDestroyOnLoad(gameObject);
        Source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

        if (SaveMusicIndex)
        {
            TuningIndex = PlayerPrefs.GetInt("TuningIndex", 0);
            RaceIndex = PlayerPrefs.GetInt("RaceIndex", 0);
        }
        // The stored position plays unchanged, without advancing.
        if (SectionName == Tuning) PlayAt(TuningMusic, ref TuningIndex, "TuningIndex");
        else if (SectionName == Race) PlayAt(RaceMusic, ref RaceIndex, "RaceIndex");
    }

    public override void OnDestroy()
    {
        if (live == this) { live = null; liveRuntime = null; }
    }

    public override void Update()
    {
        if (duplicate) return;
        // While a fade runs its switch is on the way: asking again would skip songs.
        if (!Source.isPlaying && !IsFading) NextSong();
    }

    /// <summary>Moves on to the next song of the current section, fading the current one out once the first switch has been made.</summary>
    public void NextSong()
    {
        if (duplicate) return;
        if (UseFade && Started != 0)
        {
            // At most one fade at a time; a switch asked for meanwhile is made by that fade once its own is done.
            if (IsFading) { switchAsked = true; return; }
            fading = StartCoroutine(Fade());
            return;
        }
        if (SectionName == Tuning) Advance(TuningMusic, ref TuningIndex, "TuningIndex");
        else if (SectionName == Race) Advance(RaceMusic, ref RaceIndex, "RaceIndex");
        Started = 1;
    }

    /// <summary>The fading routine: lowers the volume one step per frame, then switches (no fade-in).</summary>
    public IEnumerator Fade()
    {
        do
        {
            switchAsked = false;
            if (SectionName == Tuning)
            {
                while (Source.volume > 0f) { FadeStep(); yield return null; }
                Advance(TuningMusic, ref TuningIndex, "TuningIndex");
            }
            // Tested again here: a change to "Race" during the garage loop runs the driving loop right after it.
            if (SectionName == Race)
            {
                while (Source.volume > 0f) { FadeStep(); yield return null; }
                Advance(RaceMusic, ref RaceIndex, "RaceIndex");
            }
        } while (switchAsked);
    }

    // Real frame time: a paused game (time scale 0) must not hold a fade for ever.
    void FadeStep() => Source.volume -= Time.unscaledDeltaTime * FadeTime;

    void Advance(IList<AudioClip> list, ref int index, string key)
    {
        index++;
        if (index >= list.Count || index < 0) index = 0;
        if (list.Count == 0) return;
        if (SaveMusicIndex) PlayerPrefs.SetInt(key, index);
        Play(list[index]);
    }

    void PlayAt(IList<AudioClip> list, ref int index, string key)
    {
        if (list.Count == 0) return;
        if (index < 0 || index >= list.Count)
        {
            Log.Warn($"music: stored {key} {index} is outside a playlist of {list.Count}; starting from its first song");
            index = 0;
        }
        Play(list[index]);
    }

    void Play(AudioClip clip)
    {
        Source.volume = PlayerPrefs.GetFloat("MusicVolume", 1.0f);
        Source.clip = clip;
        Source.Play();
    }
}
