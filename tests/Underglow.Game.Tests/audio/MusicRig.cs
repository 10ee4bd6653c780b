using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Audio;

/// <summary>A fresh engine and store with a music player whose songs are tiny silent clips.</summary>
sealed class MusicRig
{
    public const float Frame = 1f / 60f;

    public MusicPlayer Player = null!;
    public List<AudioClip> Garage = new(), Driving = new();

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

    /// <summary>Creates the player as a scene would: its object, source and playlists, then wakes it.</summary>
    public MusicPlayer Create(string section, int garage = 3, int driving = 5, float seconds = 10f, Action<MusicPlayer>? setup = null)
    {
        Garage = Songs("g", garage, seconds);
        Driving = Songs("r", driving, seconds);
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

    public void Run(int frames) { for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame); }

    public void RunSeconds(float s) => Run((int)MathF.Ceiling(s / Frame));

    /// <summary>Name of the clip the player's source holds, or null.</summary>
    public string? Playing => Player.Source.isPlaying ? Player.Source.clip?.name : null;
}
