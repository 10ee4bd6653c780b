using Underglow.Platform;

namespace Underglow.Game;

/// <summary>
/// The settings screen as a modal panel of an existing canvas (the garage's, the pause menu's): resolution and
/// scale, full screen, quality (with four quick presets), bloom, the player's name, music and effects volume, speed
/// unit and the house promotions switch, in two columns, and a Back button. The panel starts hidden; <see cref="Open"/> shows it. Paths are stable under the parent:
/// "Settings/Resolution/Next", "Settings/Scale/Slider", "Settings/FullScreen/Change", "Settings/Quality/Previous",
/// "Settings/Presets/High", "Settings/Bloom/Change", "Settings/Name/Field", "Settings/Music/Slider",
/// "Settings/Effects/Slider", "Settings/Units/Mph", "Settings/Ads/Change", "Settings/Back"; each row's "Value"
/// label shows the current choice.
/// </summary>
public sealed class SettingsScreen
{
    public const string Name = "Settings";
    const float RowWidth = 530;

    public GameObject Root = null!;
    public Options Options = null!;
    public MusicPlayerChangeVolume Volume = null!;
    public Quality_Settings Presets = null!;
    public ChangeUnits Units = null!;
    /// <summary>Called after Back has closed the screen (the pause menu shows itself again).</summary>
    public Action? Closed;

    /// <summary>Shows the screen; its first opening reads the stored settings and applies them.</summary>
    public void Open()
    {
        Root.SetActive(true);
        Options.OpenOptions();
    }

    /// <summary>Leaves the screen, as its Back button does.</summary>
    public void Close()
    {
        Options.BackVoid();
        Root.SetActive(false);
        Closed?.Invoke();
    }

    public bool IsOpen => Root.activeInHierarchy;

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas or a panel of one), hidden.</summary>
    public static SettingsScreen Build(Component parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var s = new SettingsScreen();
        var panel = UI.Panel(parent, Name).Place(Anchor.Center, 0, 0, 1160, 620);
        s.Root = panel.gameObject;
        // Over the showroom or the pause menu: nothing under it shows through or takes a click.
        s.Root.AddComponent<Modal>();
        var audio = s.Root.AddComponent<AudioSource>();
        var o = s.Root.AddComponent<Options>();
        s.Options = o;
        s.Volume = s.Root.AddComponent<MusicPlayerChangeVolume>();
        s.Presets = s.Root.AddComponent<Quality_Settings>();
        s.Units = s.Root.AddComponent<ChangeUnits>();
        o.AuSource = audio;
        o.ButtonSound = ShellSounds.Click;
        o.Back = ShellSounds.Back;

        // The rows fill a column, then the next one: a row added later finds its place without moving the others.
        var rows = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        rows.spacing = 10;
        rows.wrap = true;
        rows.padding = new Padding(24, 84, 24, 84);
        rows.childAlignment = TextAnchor.UpperCenter;
        Unlaid(UI.Text(panel, "Title", "Settings", 34, TextAnchor.MiddleCenter, bold: true)).Place(Anchor.Top, 0, 18, RowWidth, 52);

        var res = Row(rows, "Resolution", "Resolution");
        UI.Button(res, "Previous", "<", o.PreviousResolution).Size(48, 0);
        o.ResolutionOutput = Value(res);
        UI.Button(res, "Next", ">", o.NextResolution).Size(48, 0);

        var scale = Row(rows, "Scale", "Scale");
        o.DPIslider = UI.Slider(scale, "Slider", 0.5f, 2f, 1f, o.SetDPIFactor).Size(270, 0);

        var full = Row(rows, "FullScreen", "Full screen");
        o.FullScreenOutput = Value(full);
        UI.Button(full, "Change", "Change", o.ChangeFullScreen).Size(110, 0);

        var quality = Row(rows, "Quality", "Quality");
        UI.Button(quality, "Previous", "<", o.PreviousQuality).Size(48, 0);
        o.QualityOutput = Value(quality);
        UI.Button(quality, "Next", ">", o.NextQuality).Size(48, 0);

        var presets = Row(rows, "Presets", "Presets");
        UI.Button(presets, "UltraLow", "Ultra low", s.Presets.SetUltraLow).Size(96, 0);
        UI.Button(presets, "Low", "Low", s.Presets.SetLow).Size(64, 0);
        UI.Button(presets, "Medium", "Medium", s.Presets.SetMedium).Size(88, 0);
        UI.Button(presets, "High", "High", s.Presets.SetHigh).Size(64, 0);

        var bloom = Row(rows, "Bloom", "Bloom");
        o.BloomOutput = Value(bloom);
        UI.Button(bloom, "Change", "Change", o.ChangeBloom).Size(110, 0);

        var name = Row(rows, "Name", "Player name");
        // Every refresh stores the field's text, so ending an edit refreshes too.
        o.PlayerNameInput = UI.Input(name, "Field", "Type your name", onEndEdit: _ => o.UpdateValues(), characterLimit: 24).Size(270, 0);

        var music = Row(rows, "Music", "Music volume");
        s.Volume.VolumeSlider = UI.Slider(music, "Slider", 0f, 1f, 1f, s.Volume.ChangeVolume).Size(270, 0);

        var effects = Row(rows, "Effects", "Effects volume");
        var effectsSlider = UI.Slider(effects, "Slider", 0f, 1f, EffectsVolume.Stored, EffectsVolume.Set).Size(270, 0);
        var volumes = s.Root.AddComponent<VolumeSettings>();
        volumes.musicVolume = s.Volume.VolumeSlider;
        volumes.effectsVolume = effectsSlider;
        volumes.musicPlayer = MusicPlayer.instance?.Source ?? audio;
        volumes.effectsPlayer = audio;

        var units = Row(rows, "Units", "Speed unit");
        UI.Button(units, "Kmh", "km/h", () => { s.Units.SetUnits(0); ShowUnit(units); }).Size(84, 0);
        UI.Button(units, "Mph", "mph", () => { s.Units.SetUnits(1); ShowUnit(units); }).Size(84, 0);
        Value(units);
        ShowUnit(units);

        var ads = Row(rows, "Ads", "Promotions");
        var adsValue = Value(ads);
        adsValue.text = Options.OnOff(HouseAds.Enabled);
        UI.Button(ads, "Change", "Change", () => { HouseAds.Enabled = !HouseAds.Enabled; adsValue.text = Options.OnOff(HouseAds.Enabled); }).Size(110, 0);

        var traffic = Row(rows, "Traffic", "Traffic");
        var density = s.Root.AddComponent<TrafficSetting>();
        UI.Button(traffic, "Previous", "<", density.Previous).Size(48, 0);
        density.Output = Value(traffic);
        UI.Button(traffic, "Next", ">", density.Next).Size(48, 0);

        Unlaid(UI.Button(panel, "Back", "Back", s.Close)).Place(Anchor.Bottom, 0, -20, 200, 48);
        s.Root.SetActive(false);
        return s;
    }

    /// <summary>Keeps a control out of the rows' columns, placed by its own anchors.</summary>
    static RectTransform Unlaid(Component c)
    {
        c.gameObject.AddComponent<LayoutIgnored>();
        return c.gameObject.GetComponent<RectTransform>()!;
    }

    static HorizontalLayoutGroup Row(Component parent, string name, string label)
    {
        var row = UI.Row(parent, name, spacing: 10).Size(RowWidth, 40);
        UI.Text(row, "Label", label).Size(160, 0);
        return row;
    }

    static Text Value(Component row) => UI.Text(row, "Value", "", alignment: TextAnchor.MiddleCenter).Size(130, 0);

    static void ShowUnit(Component row)
    {
        var t = row.transform.Find("Value")?.gameObject.GetComponent<Text>();
        if (t != null) t.text = SpeedUnits.Current == SpeedUnit.Mph ? "mph" : "km/h";
    }
}

/// <summary>The shell's interface sounds.</summary>
public static class ShellSounds
{
    public static AudioClip Click => GameSounds.Click;
    /// <summary>Leaving a screen.</summary>
    public static AudioClip Back => GameSounds.Clip(GameSound.Beep);
}
