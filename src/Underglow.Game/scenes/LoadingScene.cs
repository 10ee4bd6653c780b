namespace Underglow.Game;

/// <summary>
/// The loading screen's panel: the track's picture dimmed behind its name, a line of driving tips, animated dots
/// and the progress bar. Built hidden under a canvas; the <see cref="LoadingScreen"/> shows it when a load begins.
/// Paths under the parent: "Loading", "Loading/Picture", "Loading/Name", "Loading/Bar/Fill".
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static readonly string[] Tips =
    {
        "Hold Space for the handbrake and slide round tight corners.",
        "Too hot? Ease off: the fans cool the engine, and above 110 degrees it stops.",
        "Brake hard at speed and watch the discs glow.",
        "R puts the car back at the nearest repair pad.",
        "C changes the camera, Z zooms the chase view.",
        "Ramps wait in the plaza, on the quay and in the jump park.",
    };

    /// <summary>Builds the panel and wires <paramref name="screen"/>'s bar and screen object to it.</summary>
    public static LoadingPanel Build(Component parent, LoadingScreen screen)
    {
        var root = UI.Panel(parent, Name, new Color(0.01f, 0.012f, 0.02f, 1f)).Fill();
        root.gameObject.AddComponent<Modal>();
        var picture = UI.Image(root, "Picture", null, new Color(0.55f, 0.55f, 0.6f)).Fill();
        var shade = UI.Panel(root, "Shade", new Color(0f, 0f, 0f, 0.45f)).Dock(Edge.Bottom, 220);
        shade.raycastTarget = false;
        var name = UI.Text(root, "Name", "", 54, TextAnchor.LowerLeft, Color.white, bold: true).Place(Anchor.BottomLeft, 60, -120, 1000, 70);
        var status = UI.Text(root, "Status", "Loading", 22, TextAnchor.MiddleLeft, CarHud.Accent, bold: true).Place(Anchor.BottomLeft, 62, -92, 400, 30);
        var tip = UI.Text(root, "Tip", "", 18, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.75f)).Place(Anchor.BottomLeft, 62, -30, 1100, 28);
        var back = UI.Panel(root, "Bar", new Color(1f, 1f, 1f, 0.12f)).Place(Anchor.BottomLeft, 60, -66, 1160, 10);
        var bar = UI.FilledImage(back, "Fill", FillMethod.Horizontal, 0f, CarHud.Accent).Fill();
        var panel = root.gameObject.AddComponent<LoadingPanel>();
        panel.Picture = picture;
        panel.TrackName = name;
        panel.Status = status;
        panel.Tip = tip;
        panel.Bar = bar;
        screen.LoadingBar = bar;
        screen.LoadingScreenUI = root.gameObject;
        root.gameObject.SetActive(false);
        return panel;
    }
}

/// <summary>Dresses the loading screen when it shows: the chosen track's picture and name, a tip, moving dots.</summary>
public sealed class LoadingPanel : Behaviour
{
    public Image Picture = null!;
    public Text TrackName = null!, Status = null!, Tip = null!;
    public Image? Bar;
    public RaceSelection? Selection;

    float shownAt;

    public override void OnEnable()
    {
        shownAt = Time.unscaledTime;
        if (Selection != null && Selection.track.Count > 0)
        {
            var t = Selection.track[Math.Clamp(Selection.TrackSelected, 0, Selection.track.Count - 1)];
            Picture.sprite = t.image;
            TrackName.text = t.name;
        }
        Tip.text = LoadingScene.Tips[Random.Range(0, LoadingScene.Tips.Length)];
    }

    public override void Update()
    {
        // Built: the track opens when the screen has been up its full time.
        if (Bar != null && Bar.fillAmount >= 1f) { Status.text = "Ready"; return; }
        int dots = (int)((Time.unscaledTime - shownAt) * 2.5f) % 4;
        Status.text = "Loading" + new string('.', dots);
    }
}
