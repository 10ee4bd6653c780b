using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Audio;

/// <summary>A fresh engine and store with a music player whose songs are tiny silent clips.</summary>
sealed class MusicRig
{
    public const float Frame = 1f / 60f;
    /// <summary>Seconds each frame of <see cref="Run"/> moves the clocks on.</summary>
    public float FrameSeconds = Frame;

    public MusicPlayer Player = null!;
    public IList<AudioClip> Garage = new List<AudioClip>(), Driving = new List<AudioClip>();

    public static MusicRig Fresh(Action? store = null)
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        store?.Invoke();
        return new MusicRig();
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at 100 samples per second.</summary>
    public static AudioClip Clip(string name, float seconds = 10f) => AudioClip.Create(name, new float[(int)(seconds * 100)], 1, 100);

    public static List<AudioClip> Songs(string prefix, int count, float seconds = 10f) =>
        Enumerable.Range(0, count).Select(i => Clip(prefix + i, seconds)).ToList();

    /// <summary>
    /// Songs of the game's own kind, rendered by the player: <paramref name="bars"/> bars at 120 bpm (two seconds a
    /// bar) of one pad chord, each song its own pitch.
    /// </summary>
    public static SongPlaylist Rendered(string prefix, int count, int bars = 4) =>
        new(Enumerable.Range(0, count).Select(i => new SongDescriptor(prefix + i, "test", 120, "C major", prefix == "r", () =>
        {
            var s = new Score { Bpm = 120, Bars = bars, TailSeconds = 0.5f, ReverbReturn = 0, DelayReturn = 0 };
            s.AddTrack("pad", Presets.Pad()).Add(0, bars * 16, 48 + i, 0.8f);
            return s;
        })).ToArray());

    /// <summary>Creates the player as a scene would: its object, source and playlists, then wakes it.</summary>
    public MusicPlayer Create(string section, int garage = 3, int driving = 5, float seconds = 10f, Action<MusicPlayer>? setup = null) =>
        Create(section, Songs("g", garage, seconds), Songs("r", driving, seconds), setup);

    public MusicPlayer Create(string section, IList<AudioClip> garage, IList<AudioClip> driving, Action<MusicPlayer>? setup = null)
    {
        Garage = garage;
        Driving = driving;
        Player = Runtime.Current.Build(() =>
        {
            var go = new GameObject("MusicPlayer");
            go.AddComponent<AudioSource>();
            var p = go.AddComponent<MusicPlayer>();
            p.TuningMusic = Garage;
            p.RaceMusic = Driving;
            p.SectionName = section;
            setup?.Invoke(p);
            return p;
        });
        return Player;
    }

    /// <summary>A scene starting with a section marker: the marker acts in its first frame.</summary>
    public void Enter(string section)
    {
        Runtime.Current.Build(() => { new GameObject("MusicSection").AddComponent<MusicPlayerChangeSection>().Section = section; return 0; });
        Run(1);
    }

    public void Run(int frames) { for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(FrameSeconds); }

    public void RunSeconds(float s) => Run((int)MathF.Ceiling(s / FrameSeconds));

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame, and failing after <paramref name="limit"/>); returns how many ran.</summary>
    public int RunUntil(Func<bool> done, int limit = 5000, Action? eachFrame = null)
    {
        for (int n = 0; n <= limit; n++)
        {
            if (done()) return n;
            Run(1);
            eachFrame?.Invoke();
        }
        throw new Xunit.Sdk.XunitException($"not done after {limit} frames");
    }

    /// <summary>How many songs of both playlists hold memory (their samples, or a render part-way).</summary>
    public int Held => new[] { Garage, Driving }.OfType<SongPlaylist>().Sum(p => Enumerable.Range(0, p.Count).Count(p.Holds));

    /// <summary>Name of the clip the player's source holds, or null.</summary>
    public string? Playing => Player.Source.isPlaying ? Player.Source.clip?.name : null;
}
