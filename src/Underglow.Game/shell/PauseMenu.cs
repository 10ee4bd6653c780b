namespace Underglow.Game;

/// <summary>
/// The driving scenes' pause menu on Escape: game time stands still and sounds hold while it is open. Resume,
/// repair the car, restart the track, change track, settings, back to the garage, quit. While it is open Return
/// also goes to the garage and Q quits. Paths: "PauseMenu/Panel/Buttons/Resume", ".../Repair", ".../Restart",
/// ".../Tracks", ".../Settings", ".../Garage", ".../Quit"; the settings screen is "PauseMenu/Settings".
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string Name = "PauseMenu";

    public GameObject Panel = null!;
    public SettingsScreen? Settings;
    public RepairControl? Repair;

    public bool IsOpen => Panel.activeSelf || (Settings?.IsOpen ?? false);

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (Settings is { IsOpen: true }) Settings.Close();
        else if (Panel.activeSelf) Resume();
        else Open();
    }

    public void Open()
    {
        Panel.SetActive(true);
        Time.timeScale = 0f;
        AudioListener.pause = true;
    }

    public void Resume()
    {
        Panel.SetActive(false);
        if (Settings is { IsOpen: true }) Settings.Root.SetActive(false);
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }

    public void RepairCar()
    {
        Resume();
        Repair?.RepairNow();
    }

    public void ShowSettings()
    {
        if (Settings == null) return;
        Panel.SetActive(false);
        Settings.Open();
    }

    public void Garage() => SceneManager.LoadScene(GarageScene.Name);

    // Whatever closes the menu (a scene change included), the game must not stay frozen or silent.
    public override void OnDisable()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }

    public static PauseMenu Build(string sceneName, RepairControl? repair)
    {
        var canvas = UI.Canvas(Name, 60);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        menu.Repair = repair;

        var panel = UI.Panel(canvas, "Panel", new Color(0.03f, 0.035f, 0.05f, 0.9f)).Place(Anchor.Center, 0, 0, 480, 660);
        panel.gameObject.AddComponent<Modal>();
        UI.Text(panel, "Title", "Paused", 36, TextAnchor.MiddleCenter, CarHud.Accent, bold: true).Dock(Edge.Top, 60, 18);
        // More buttons than fit run on in a second column.
        var list = UI.Column(panel, "Buttons", spacing: 8).Fill(50, 96, 50, 64);
        list.wrap = true;
        UI.Button(list, "Resume", "Resume", menu.Resume).Size(0, 48);
        UI.Button(list, "Repair", "Repair car", menu.RepairCar).Size(0, 48);
        var restart = panel.gameObject.AddComponent<RestartScene>();
        restart.Scene = sceneName;
        UI.Button(list, "Restart", "Restart track", restart.restart).Size(0, 48);
        // The track screen is the second scene of the build.
        var tracks = panel.gameObject.AddComponent<level1>();
        UI.Button(list, "Tracks", "Change track", tracks.OnClick).Size(0, 48);
        UI.Button(list, "Settings", "Settings", menu.ShowSettings).Size(0, 48);
        UI.Button(list, "Garage", "Back to garage", menu.Garage).Size(0, 48);
        var shot = canvas.gameObject.AddComponent<PauseScreenshot>();
        shot.Panel = panel.gameObject;
        UI.Button(list, "Screenshot", "Screenshot (F12)", shot.Capture).Size(0, 48);
        UI.Button(list, "Quit", "Quit game", Application.Quit).Size(0, 48);
        UI.Text(panel, "Hint", "Esc resume    Return garage    Q quit", 15, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.55f)).Dock(Edge.Bottom, 30, 18);
        panel.gameObject.AddComponent<ChangeSceneWithReturn>().scene = GarageScene.Name;
        panel.gameObject.AddComponent<Quit>().esc = KeyCode.Q;
        menu.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);

        var settings = SettingsScreen.Build(canvas);
        settings.Closed = () => menu.Panel.SetActive(true);
        menu.Settings = settings;
        CursorScript.AddTo(canvas.gameObject, canvas);
        canvas.gameObject.AddComponent<DrivingPointer>().Menu = menu;
        return menu;
    }
}
