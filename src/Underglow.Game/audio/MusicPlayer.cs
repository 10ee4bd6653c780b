using System.Collections;

namespace Underglow.Game;

/// <summary>
/// The one music player of the run. It lives across scene loads and plays the garage playlist (section "Tuning")
/// or the driving playlist (section "Race"); a section marker in each scene moves that section on by one song,
/// fading the current one out once the first switch has been made. Both positions and the volume are stored,
/// so a new run carries on where the last one stopped.
/// <para>The game's own songs (<see cref="SongPlaylist"/>) are rendered here, on a worker thread in the window
/// (<see cref="Songs.RenderOnWorker"/>), otherwise a couple of milliseconds per frame:
/// while a song plays, the one the next switch will play is prepared, and every other song is let go, so at most two
/// songs are held. A switch whose song is not ready yet waits for it (the song playing now plays on, and the render
/// gets <see cref="WaitingRenderBudgetMs"/> a frame) rather than holding a frame up to render it.</para>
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
    /// <summary>Main-thread milliseconds per frame for rendering the song that plays next, while the current one plays.</summary>
    public float RenderBudgetMs = 2f;
    /// <summary>Milliseconds per frame while a switch waits for its song to be rendered.</summary>
    public float WaitingRenderBudgetMs = 6f;

    bool duplicate;
    Coroutine? fading;
    bool switchAsked;
    // the song on the source (set at each switch), a switch made but waiting for its song to be ready,
    // a fade waiting for the song it will switch to, and a section announced by a loading screen
    IList<AudioClip>? playingList;
    int playingIndex = -1;
    (IList<AudioClip> List, int Index)? pending, awaiting;
    string? expected;

    /// <summary>Position of the current song in the garage playlist.</summary>
    public int TuningPosition => TuningIndex;
    /// <summary>Position of the current song in the driving playlist.</summary>
    public int RacePosition => RaceIndex;
    /// <summary>True once the first switch has been made; later switches fade.</summary>
    public bool HasStarted => Started != 0;
    /// <summary>True while a fade is under way (including the wait for its song before the volume goes down).</summary>
    public bool IsFading => fading != null && !fading.finished;
    /// <summary>True while a switch has been made but its song is still being rendered.</summary>
    public bool IsWaitingForSong => pending != null;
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
        PrepareSongs();
        if (pending is { } waiting && IsReady(waiting.List, waiting.Index)) Play(waiting.List, waiting.Index);
        // While a fade runs, or a switch waits for its song, the switch is on the way: asking again would skip songs.
        if (!Source.isPlaying && !IsFading && pending == null) NextSong();
    }

    /// <summary>
    /// Says a scene of <paramref name="section"/> ("Tuning" or "Race") is on its way, as a loading screen goes up:
    /// the song its marker will switch to is prepared from now on, in place of the current section's next song.
    /// </summary>
    public void Expect(string section) => expected = section is Tuning or Race ? section : null;

    /// <summary>
    /// One frame's share of rendering: the song a switch waits for, or else the song the next switch will play (of
    /// the announced section, or the current one). Every other song of the playlists is let go, but the one playing.
    /// </summary>
    void PrepareSongs()
    {
        if (!IsFading) awaiting = null; // a fade stopped part-way waits for nothing
        bool waiting = pending != null || awaiting != null;
        var (list, index) = pending ?? awaiting ?? NextOf(expected ?? SectionName);
        var wanted = SongAt(list, index);
        if (wanted != null && !wanted.IsRendered)
        {
            if (Songs.RenderOnWorker) wanted.RenderInBackground();
            else wanted.RenderStep(waiting ? WaitingRenderBudgetMs : RenderBudgetMs);
        }
        var playing = SongAt(playingList, playingIndex);
        LetGo(TuningMusic, wanted, playing);
        LetGo(RaceMusic, wanted, playing);
    }

    static void LetGo(IList<AudioClip> list, SongDescriptor? wanted, SongDescriptor? playing)
    {
        if (list is not SongPlaylist songs) return;
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs.Tracks[i];
            if (song != wanted && song != playing && songs.Holds(i)) songs.Release(i);
        }
    }

    (IList<AudioClip>? List, int Index) NextOf(string section) => section switch
    {
        Tuning => (TuningMusic, FirstEver("TuningIndex") ? TuningIndex : Following(TuningIndex, TuningMusic.Count)),
        Race => (RaceMusic, FirstEver("RaceIndex") ? RaceIndex : Following(RaceIndex, RaceMusic.Count)),
        _ => (null, -1),
    };

    /// <summary>
    /// True before the very first song of a playlist ever plays (no position stored, nothing played this run): that
    /// switch starts at the stored position instead of skipping past it.
    /// </summary>
    bool FirstEver(string key) => SaveMusicIndex && Started == 0 && playingList == null && !PlayerPrefs.HasKey(key);

    static int Following(int index, int count) => index + 1 >= count || index + 1 < 0 ? 0 : index + 1;

    static SongDescriptor? SongAt(IList<AudioClip>? list, int index) =>
        list is SongPlaylist songs && index >= 0 && index < songs.Count ? songs.Tracks[index] : null;

    /// <summary>True when the clip at <paramref name="index"/> can be played without rendering (clips that are not the game's songs always can).</summary>
    static bool IsReady(IList<AudioClip> list, int index) => SongAt(list, index)?.IsRendered ?? true;

    /// <summary>True once the song after <paramref name="index"/> is ready; until then the fade waits for it, with the current song playing on.</summary>
    bool FollowingReady(IList<AudioClip> list, int index)
    {
        if (list.Count == 0) { awaiting = null; return true; }
        int next = Following(index, list.Count);
        if (IsReady(list, next)) { awaiting = null; return true; }
        awaiting = (list, next);
        return false;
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
        if (SectionName == Tuning) { if (FirstEver("TuningIndex")) Begin(TuningMusic, ref TuningIndex, "TuningIndex"); else Advance(TuningMusic, ref TuningIndex, "TuningIndex"); }
        else if (SectionName == Race) { if (FirstEver("RaceIndex")) Begin(RaceMusic, ref RaceIndex, "RaceIndex"); else Advance(RaceMusic, ref RaceIndex, "RaceIndex"); }
        Started = 1;
    }

    /// <summary>The first song of a playlist ever: played where the list starts, and stored so the next switch moves on.</summary>
    void Begin(IList<AudioClip> list, ref int index, string key)
    {
        if (list.Count == 0) return;
        PlayAt(list, ref index, key);
        PlayerPrefs.SetInt(key, index);
        if (expected == SectionName) expected = null;
    }

    /// <summary>The fading routine: lowers the volume one step per frame, then switches (no fade-in).</summary>
    public IEnumerator Fade()
    {
        do
        {
            switchAsked = false;
            if (SectionName == Tuning)
            {
                while (!FollowingReady(TuningMusic, TuningIndex)) yield return null;
                while (Source.volume > 0f) { FadeStep(); yield return null; }
                Advance(TuningMusic, ref TuningIndex, "TuningIndex");
            }
            // Tested again here: a change to "Race" during the garage loop runs the driving loop right after it.
            if (SectionName == Race)
            {
                while (!FollowingReady(RaceMusic, RaceIndex)) yield return null;
                while (Source.volume > 0f) { FadeStep(); yield return null; }
                Advance(RaceMusic, ref RaceIndex, "RaceIndex");
            }
        } while (switchAsked);
    }

    // Real frame time: a paused game (time scale 0) must not hold a fade for ever.
    void FadeStep() => Source.volume -= Time.unscaledDeltaTime * FadeTime;

    void Advance(IList<AudioClip> list, ref int index, string key)
    {
        index = Following(index, list.Count);
        if (list.Count == 0) return;
        if (SaveMusicIndex) PlayerPrefs.SetInt(key, index);
        if (expected == SectionName) expected = null;
        Play(list, index);
    }

    void PlayAt(IList<AudioClip> list, ref int index, string key)
    {
        if (list.Count == 0) return;
        index = StoredIndex.Check(key, index, list.Count);
        Play(list, index);
    }

    /// <summary>Plays the song at <paramref name="index"/>, or, while it is still being rendered, plays it once it is ready (the song playing now plays on until then).</summary>
    void Play(IList<AudioClip> list, int index)
    {
        if (!IsReady(list, index)) { pending = (list, index); return; }
        pending = null;
        Source.volume = PlayerPrefs.GetFloat("MusicVolume", 1.0f);
        Source.clip = list[index];
        Source.Play();
        playingList = list;
        playingIndex = index;
    }
}
