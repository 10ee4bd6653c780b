namespace Underglow.Game;

/// <summary>
/// What lives for the whole run, across scene loads: the music player, the frame-rate cap, the screenshot key and
/// label, and the hidden console with its menu. <see cref="EnsureCreated"/> makes them once per engine and applies
/// the display settings the player has stored.
/// <para>Objects: "MusicPlayer" (with its audio source), "Shell" (frame cap, screenshots, console), "ShellCanvas"
/// ("ShellCanvas/Screenshot" label), "Cheats" ("Cheats/Console/Field", "Cheats/Menu").</para>
/// </summary>
public static class Shell
{
    public const string RootName = "Shell";

    /// <summary>The playlists the music player gets; tests put small clips here before creating the shell.</summary>
    public static Func<IList<AudioClip>> GaragePlaylist = SongPlaylist.Garage;
    public static Func<IList<AudioClip>> DrivingPlaylist = SongPlaylist.Driving;

    /// <summary>
    /// The section the music player starts in: none, so nothing plays until the first scene's marker picks the
    /// next song of its section (a named section would play the stored song only to switch away in the first frame,
    /// rendering a song nobody hears).
    /// </summary>
    public static string StartSection = "";

    static GameObject? root;
    static Runtime? owner;

    /// <summary>The shell's root object of the running engine, or null before <see cref="EnsureCreated"/>.</summary>
    public static GameObject? Root => root != null && root.IsAlive && ReferenceEquals(owner, Runtime.Current) ? root : null;

    public static CaptureScreenshotMgr? Screenshots => Root?.GetComponent<CaptureScreenshotMgr>();
    public static CheatController? Cheats => Root?.GetComponent<CheatController>();

    /// <summary>
    /// A screenshot button for a scene's screen (the driving HUD, the garage): it asks the shell's capture manager,
    /// whose label shows where the picture went. Named "Screenshot" under <paramref name="parent"/>.
    /// </summary>
    public static Button AddScreenshotButton(Component parent, string label = "Screenshot")
    {
        return UI.Button(parent, "Screenshot", label, () =>
        {
            var m = Screenshots;
            if (m != null) m.CaptureScreenshot();
            else Log.Warn("screenshot button: the shell is not running");
        });
    }

    /// <summary>Creates the shell once for the running engine; later calls do nothing.</summary>
    public static void EnsureCreated()
    {
        if (Root != null) return;
        Options.ApplyStored();
        EffectsVolume.Apply();
        Runtime.Current.Build(() =>
        {
            BuildMusic();
            root = new GameObject(RootName);
            owner = Runtime.Current;
            EngineObject.DontDestroyOnLoad(root);
            root.AddComponent<fps>();

            var canvas = UI.Canvas("ShellCanvas", 900);
            EngineObject.DontDestroyOnLoad(canvas);
            // Raised clear of a bottom banner advertisement.
            var label = UI.Text(canvas, "Screenshot", "", 18, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.85f)).Fill(16, 0, 16, 72);
            label.wrap = false;
            root.AddComponent<CaptureScreenshotMgr>().text1 = label;

            BuildCheats(root);
            BuildButtonSounds(root);
            return 0;
        });
    }

    /// <summary>The click every silent button makes; heard under the pause menu too.</summary>
    static void BuildButtonSounds(GameObject host)
    {
        var go = new GameObject("ButtonSounds", host.transform);
        var source = go.AddComponent<AudioSource>();
        source.spatialBlend = 0f;
        source.ignoreListenerPause = true;
        var sound = go.AddComponent<ButtonSound>();
        sound.Source = source;
        sound.Clips.Add(ShellSounds.Click);
        go.AddComponent<ButtonClicks>().Sound = sound;
    }

    static void BuildMusic()
    {
        if (MusicPlayer.instance != null) return;
        var go = new GameObject("MusicPlayer");
        var source = go.AddComponent<AudioSource>();
        // Music goes on under a pause menu and is heard the same everywhere; the effects volume leaves it alone.
        source.ignoreListenerPause = true;
        source.ignoreListenerVolume = true;
        source.spatialBlend = 0f;
        var player = go.AddComponent<MusicPlayer>();
        player.TuningMusic = GaragePlaylist();
        player.RaceMusic = DrivingPlaylist();
        player.SectionName = StartSection;
    }

    static void BuildCheats(GameObject host)
    {
        var canvas = UI.Canvas("Cheats", 950);
        EngineObject.DontDestroyOnLoad(canvas);

        var console = UI.Panel(canvas, "Console", new Color(0.03f, 0.035f, 0.05f, 0.92f)).Dock(Edge.Top, 64);
        UI.Text(console, "Prompt", ">", 26, TextAnchor.MiddleCenter, new Color(0.0f, 0.85f, 1.0f)).Dock(Edge.Left, 40, 6);
        var field = UI.Input(console, "Field", "Enter a code and press Return", characterLimit: 64).Fill(46, 10, 16, 10);

        var menu = UI.Panel(canvas, "Menu", new Color(0.05f, 0.055f, 0.075f, 0.95f)).Place(Anchor.Right, -20, 20, 300, 460);
        UI.Text(menu, "Title", "Menu", 26, TextAnchor.MiddleCenter, bold: true).Dock(Edge.Top, 48, 8);
        var list = UI.Column(menu, "Scenes", spacing: 8).Fill(16, 64, 16, 72);
        menu.gameObject.AddComponent<HiddenMenu>().list = list;
        UI.Button(menu, "Quit", "Quit", Application.Quit).Place(Anchor.Bottom, 0, -16, 200, 44);

        var cheats = host.AddComponent<CheatController>();
        cheats.CheatUI = console.gameObject;
        cheats.CheatField = field;
        cheats.MenuCanvas = menu.gameObject;
        console.gameObject.SetActive(false);
        menu.gameObject.SetActive(false);
        host.AddComponent<ShellSceneReset>();
    }
}

/// <summary>The hidden menu: a button for every scene of the game, made when the menu is shown.</summary>
public sealed class HiddenMenu : Behaviour
{
    public VerticalLayoutGroup list = null!;

    public override void OnEnable()
    {
        foreach (var child in list.transform.Children.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
        foreach (string name in SceneManager.SceneNames)
        {
            string scene = name;
            UI.Button(list, scene, scene, () => SceneManager.LoadScene(scene)).Size(0, 44);
        }
    }
}

/// <summary>
/// The console's switches belong to the scene they were set in: a scene load hides the console and the hidden
/// menu again, as if the scene had brought its own console.
/// </summary>
sealed class ShellSceneReset : Behaviour
{
    Action<Scene>? handler;

    public override void OnEnable()
    {
        handler = _ => Reset();
        SceneManager.sceneLoaded += handler;
    }

    public override void OnDisable()
    {
        if (handler != null) SceneManager.sceneLoaded -= handler;
        handler = null;
    }

    void Reset()
    {
        var c = GetComponent<CheatController>();
        if (c == null) return;
        c.Enabled = false;
        c.CanvasEnabled = false;
        c.CheatUI?.SetActive(false);
        c.MenuCanvas?.SetActive(false);
        if (c.CheatField != null) c.CheatField.text = "";
    }
}

/// <summary>Scene builders put the music section marker of their scene in with this.</summary>
public static class MusicSetup
{
    /// <summary>Adds the object "MusicSection" with a marker for <paramref name="section"/> ("Tuning" or "Race") to the scene being built.</summary>
    public static MusicPlayerChangeSection AddTo(Scene scene, string section)
    {
        var marker = new GameObject("MusicSection").AddComponent<MusicPlayerChangeSection>();
        marker.Section = section;
        return marker;
    }
}
