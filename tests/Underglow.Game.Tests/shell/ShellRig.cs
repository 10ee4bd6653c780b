using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

/// <summary>A fresh engine on a host that can hand out frames, with keys the test presses one frame at a time.</summary>
sealed class ShellRig
{
    public const float Frame = 1f / 60f;

    public readonly FrameHost host;
    readonly List<KeyCode> taps = new(), releases = new();
    readonly HashSet<KeyCode> holding = new();

    ShellRig(FrameHost host)
    {
        this.host = host;
        Runtime.Reset(host);
        Runtime.Current.inputOverlay = Apply;
    }

    /// <summary>Fresh engine; <paramref name="keepStore"/> keeps the store of the last run (a restart of the game).</summary>
    public static ShellRig Fresh(bool keepStore = false, Action? store = null)
    {
        if (!keepStore) PlayerPrefs.UseMemory();
        Log.Quiet = true;
        store?.Invoke();
        return new ShellRig(new FrameHost());
    }

    /// <summary>The shell with empty playlists (no songs are rendered in tests).</summary>
    public static void CreateShell()
    {
        Underglow.Game.Shell.GaragePlaylist = () => new List<AudioClip>();
        Underglow.Game.Shell.DrivingPlaylist = () => new List<AudioClip>();
        Underglow.Game.Shell.EnsureCreated();
    }

    void Apply(InputState s)
    {
        foreach (var k in releases) s.SetKey(k, false);
        releases.Clear();
        foreach (var k in taps) { s.SetKey(k, true); releases.Add(k); }
        taps.Clear();
        foreach (var k in holding) s.SetKey(k, true);
    }

    public void Run(int frames = 1) { for (int i = 0; i < frames; i++) Runtime.Current.RunFrame(Frame); }

    /// <summary>One frame in which <paramref name="keys"/> go down (and come up on the next).</summary>
    public void Tap(params KeyCode[] keys) { taps.AddRange(keys); Run(); }

    public void Hold(KeyCode k) => holding.Add(k);
    public void Release(KeyCode k) { holding.Remove(k); releases.Add(k); }

    /// <summary>Left Control + Backslash in one frame.</summary>
    public void Chord() { Hold(KeyCode.LeftControl); Tap(KeyCode.Backslash); Release(KeyCode.LeftControl); }

    public static void Click(string path) => Assert.True(UISystem.Click(path), $"could not click {path}");
    public static string Text(string path) => UISystem.ReadText(path) ?? throw new Xunit.Sdk.XunitException($"no text at {path}");
    public static bool Shown(string path) => GameObject.FindByPath(path)?.activeInHierarchy ?? false;
}

/// <summary>A headless host that answers captures with a small picture (or with nothing, when <see cref="draws"/> is off).</summary>
sealed class FrameHost : IHost
{
    readonly HeadlessHost inner = new();
    readonly List<Action<Image24?>> captures = new();
    public bool draws = true;
    public bool LastFullScreen { get; private set; }

    public int Width => inner.Width;
    public int Height => inner.Height;
    public bool CloseRequested => false;
    public void PollInput(InputState input) => inner.PollInput(input);
    public void ApplyDisplay(int width, int height, bool fullScreen) { inner.ApplyDisplay(width, height, fullScreen); LastFullScreen = fullScreen; }
    public void RequestCapture(Action<Image24?> done) => captures.Add(done);

    public void Render(Runtime runtime)
    {
        var pending = captures.ToArray();
        captures.Clear();
        foreach (var done in pending) done(draws ? new Image24(2, 2, new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 }) : null);
    }
}

/// <summary>A folder under the system's temporary folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "underglow-shell-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
