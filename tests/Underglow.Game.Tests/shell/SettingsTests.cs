/*
 * Drives the settings screen through clicks, sliders and typing, and compares the places that must
 * agree: the label shown, the value in PlayerPrefs and the state of the engine or host. The list
 * of resolutions depends on the monitor, so its size is fixed before each test and cleared
 * afterwards. Open builds the screen in Runtime.Current and therefore needs a rig from
 * ShellRig.Fresh first. Several tests create the shell without opening the screen, to check what a
 * start of the game applies by itself.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

public class SettingsTests : IDisposable
{
    const string S = "Canvas/Settings/";

    // A full-HD monitor: rows 0 to 2 as saves know them, then 1024x576 … 1920x1080 (rows 3 to 11).
    public SettingsTests() => Screen.monitor = (1920, 1080);
    public void Dispose() => Screen.monitor = (0, 0);

    /// <summary>
    /// Opening has effects of its own: it applies the stored choices and writes the player name.
    /// Seed the store before calling it.
    /// </summary>
    static SettingsScreen Open(ShellRig rig)
    {
        var screen = Runtime.Current.Build(() => SettingsScreen.Build(UI.Canvas("Canvas")));
        screen.Open();
        rig.Run();
        return screen;
    }

    [Theory]
    [InlineData(1280, 720, "1280x720")]
    [InlineData(1900, 1060, "1920x1080")] // a window the player resized: the nearest row is shown, nothing is applied
    [InlineData(800, 600, "800x600")]
    public void First_run_shows_the_window_as_it_is_applies_nothing_and_stores_only_a_blank_name(int w, int h, string shown)
    {
        var rig = ShellRig.Fresh();
        // The size is set after Fresh, which supplies the host, and before Open, so any resizing
        // by the screen would show.
        Screen.SetResolution(w, h, false);
        Open(rig);

        Assert.Equal((w, h), (rig.host.Width, rig.host.Height));
        Assert.False(Screen.fullScreen);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(shown, ShellRig.Text(S + "Resolution/Value"));
        Assert.Equal("Off", ShellRig.Text(S + "FullScreen/Value"));
        Assert.Equal("Good", ShellRig.Text(S + "Quality/Value"));
        Assert.Equal("Off", ShellRig.Text(S + "Bloom/Value"));
        // The shown resolution, quality and bloom are only readings, so no key may be written for
        // them; otherwise a later start would apply choices the player never made.
        Assert.Equal(new[] { "PLayerName" }, PlayerPrefs.Store.Keys.ToArray());
        // A single space is stored while the field below reads as empty. The "?" fallback tells
        // that stored space from a missing key.
        Assert.Equal(" ", PlayerPrefs.GetString("PLayerName", "?"));
        // The blank name shows the field's placeholder.
        Assert.Equal("", ShellRig.Text(S + "Name/Field"));
        Assert.True(GameObject.FindByPath(S + "Name/Field/Placeholder")!.GetComponent<Text>()!.enabled);
    }

    /// <summary>
    /// The stored number is a row index, while the buttons step by size. Upwards from 800x600 the
    /// order is row 1, 3 (1024x576), 4 (1024x768), then 2 (1280x720). Sorting the rows themselves
    /// would change what existing saves mean.
    /// </summary>
    [Theory]
    [InlineData("Resolution", 11, "Resolution/Next", 0, "640x480")]    // the largest wraps to the smallest
    [InlineData("Resolution", 0, "Resolution/Previous", 11, "1920x1080")]
    [InlineData("Resolution", 1, "Resolution/Next", 3, "1024x576")]     // by size, past the rows saves always had
    [InlineData("Resolution", 3, "Resolution/Next", 4, "1024x768")]
    [InlineData("Resolution", 4, "Resolution/Next", 2, "1280x720")]
    [InlineData("Quality", 0, "Quality/Previous", 4, "Fantastic")]
    [InlineData("Quality", 4, "Quality/Next", 0, "Fastest")]
    [InlineData("Quality", 2, "Quality/Next", 3, "Beautiful")]
    public void Next_and_previous_wrap_store_at_once_and_apply(string key, int start, string button, int expected, string label)
    {
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetInt(key, start));
        var screen = Open(rig);

        ShellRig.Click(S + button);

        Assert.Equal(expected, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(label, ShellRig.Text(S + key + "/Value"));
        // No scale is stored here, so the screen's width must be exactly that of the chosen row.
        if (key == "Quality") Assert.Equal(expected, QualitySettings.GetQualityLevel());
        else Assert.Equal(Options.Resolutions[expected].width, Screen.width);
        Assert.Same(screen.Options.ButtonSound, screen.Options.AuSource.clip);
        Assert.True(screen.Options.AuSource.isPlaying);
    }

    [Fact]
    public void A_scale_of_one_and_a_half_on_800x600_gives_1200x900_and_is_stored()
    {
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetInt("Resolution", 1));
        Open(rig);

        // Row 1 is 800x600, and moving the slider is enough to store the scale and resize the
        // window; there is no separate step to confirm it.
        Assert.True(UISystem.SetSlider(S + "Scale/Slider", 1.5f));

        Assert.Equal(1.5f, PlayerPrefs.GetFloat("DPIfactor", -1f));
        Assert.Equal((1200, 900), (Screen.width, Screen.height));
    }

    /// <summary>
    /// No resolution is stored, so the window starts at 1280x720. NaN leaves that size alone, 0
    /// still gives a visible 320x180, and 100 stops at 2560x1920, which no longer has the window's
    /// 16:9 shape.
    /// </summary>
    [Theory]
    [InlineData(0f, 320, 180)]
    [InlineData(float.NaN, 1280, 720)]
    [InlineData(100f, 2560, 1920)]
    public void An_unusable_stored_scale_is_applied_within_bounds_with_a_warning(float factor, int w, int h)
    {
        var rig = ShellRig.Fresh(store: () => PlayerPrefs.SetFloat("DPIfactor", factor));
        // The log is static, so it is emptied first; the warning found below then comes from this
        // opening of the screen.
        Log.Recent.Clear();
        Open(rig);

        Assert.Equal((w, h), (Screen.width, Screen.height));
        Assert.Contains(Log.Recent, l => l.Contains("scale factor"));
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Choices_are_stored_at_once_and_hold_on_the_next_start_before_the_screen_opens()
    {
        var rig = ShellRig.Fresh();
        Open(rig);
        ShellRig.Click(S + "FullScreen/Change");
        Assert.Equal(1, PlayerPrefs.GetInt("FullScreen", -1));
        ShellRig.Click(S + "Resolution/Previous");
        ShellRig.Click(S + "Quality/Previous");
        ShellRig.Click(S + "Quality/Previous");
        ShellRig.Click(S + "Bloom/Change");
        Assert.True(UISystem.SetText(S + "Name/Field", "Nova"));
        // By size, the step down from 1280x720 (row 2) is 1024x768, which is row 4. Quality began
        // at 2, so two steps back give 0.
        Assert.Equal(4, PlayerPrefs.GetInt("Resolution", -1));
        Assert.Equal(0, PlayerPrefs.GetInt("Quality", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("Bloom", -1));
        Assert.Equal("Nova", PlayerPrefs.GetString("PLayerName", ""));

        // The game starts again on the same store.
        rig = ShellRig.Fresh(keepStore: true);
        // The screen is not open yet, so the size, full screen and quality checked next must come
        // from the shell reading the store.
        ShellRig.CreateShell();
        Assert.Equal((1024, 768), (rig.host.Width, rig.host.Height));
        Assert.True(rig.host.LastFullScreen);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        // Now a newly built screen has to show the same choices, again from the store alone.
        Open(rig);
        Assert.Equal("1024x768", ShellRig.Text(S + "Resolution/Value"));
        Assert.Equal("On", ShellRig.Text(S + "FullScreen/Value"));
        Assert.Equal("Fastest", ShellRig.Text(S + "Quality/Value"));
        Assert.Equal("On", ShellRig.Text(S + "Bloom/Value"));
        Assert.Equal("Nova", ShellRig.Text(S + "Name/Field"));
    }

    [Fact]
    public void A_first_start_with_nothing_stored_leaves_the_window_as_the_host_made_it()
    {
        var rig = ShellRig.Fresh();
        ShellRig.CreateShell();
        rig.Run();

        // These are the rig's own starting values. A missing key read as 0 and applied would give
        // 640x480 and quality level 0.
        Assert.Equal((1280, 720), (rig.host.Width, rig.host.Height));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Every_refresh_stores_the_name_field_even_when_only_a_sound_button_was_pressed()
    {
        var rig = ShellRig.Fresh();
        var screen = Open(rig);
        screen.Options.PlayerNameInput.text = "Ace";  // typed, not yet confirmed
        // The space was written when the screen opened, so typing alone has not reached the store.
        Assert.Equal(" ", PlayerPrefs.GetString("PLayerName", ""));

        // Bloom has nothing to do with the name, but the refresh after its press writes the
        // field's text too.
        ShellRig.Click(S + "Bloom/Change");

        Assert.Equal("Ace", PlayerPrefs.GetString("PLayerName", ""));
    }

    [Fact]
    public void Back_plays_the_leaving_sound_hides_the_screen_and_tells_its_opener()
    {
        var rig = ShellRig.Fresh();
        var screen = Open(rig);
        bool closed = false;
        screen.Closed = () => closed = true;

        ShellRig.Click(S + "Back");

        Assert.False(ShellRig.Shown("Canvas/Settings"));
        Assert.True(closed);
        // The clip tells which sound was picked: leaving uses Back, while the resolution and
        // quality buttons use ButtonSound.
        Assert.Same(screen.Options.Back, screen.Options.AuSource.clip);
    }

    [Fact]
    public void Quality_presets_apply_their_levels_and_store_nothing()
    {
        var rig = ShellRig.Fresh();
        Open(rig);
        // Opening the screen has already stored the blank name, so the store is emptied after it;
        // the last check would otherwise find that key.
        PlayerPrefs.DeleteAll();

        ShellRig.Click(S + "Presets/High");
        // Level 3 is the one labelled Beautiful on the quality row, and 0 below is Fastest.
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        ShellRig.Click(S + "Presets/UltraLow");
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Empty(PlayerPrefs.Store.Keys);
    }

    /// <summary>
    /// The row for 2 starts from Mph, so an unknown index that fell back to Kmh would be noticed.
    /// </summary>
    [Theory]
    [InlineData(SpeedUnit.Kmh, 1, SpeedUnit.Mph)]
    [InlineData(SpeedUnit.Mph, 0, SpeedUnit.Kmh)]
    [InlineData(SpeedUnit.Mph, 2, SpeedUnit.Mph)]
    [InlineData(SpeedUnit.Kmh, -1, SpeedUnit.Kmh)]
    public void The_speed_unit_follows_0_and_1_and_ignores_other_values(SpeedUnit before, int index, SpeedUnit after)
    {
        ShellRig.Fresh();
        SpeedUnits.Current = before;
        var units = Runtime.Current.Build(() => new GameObject("Units").AddComponent<ChangeUnits>());

        units.SetUnits(index);

        Assert.Equal(after, SpeedUnits.Current);
        Assert.Empty(PlayerPrefs.Store.Keys);
        // The unit is static, so it is set back to Kmh for the tests that follow.
        SpeedUnits.Current = SpeedUnit.Kmh;
    }

    [Fact]
    public void The_shell_caps_the_frame_rate_at_60_without_vertical_sync()
    {
        ShellRig.Fresh();
        // Both settings start at values the shell must change, so the checks cannot pass on what
        // was there before.
        QualitySettings.vSyncCount = 1;
        Application.targetFrameRate = 30;

        ShellRig.CreateShell();

        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(60, Application.targetFrameRate);
    }
}
