/*
 * Opens real scenes with the shell and checks sounds, screenshots and promotions by clicking and
 * reading the state that results. The data folder and both promotion services are static, so the
 * constructor redirects the folder to a temporary directory and resets the services before each
 * test, and Dispose puts the folder back and resets them again. Open starts from a fresh rig,
 * seeds the store, creates the shell and then loads the scene. The promotion tests mostly move
 * between scenes, because what may be shown depends on where the player is and came from.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Shell;

/// <summary>
/// Features a player must meet in the scenes: the effects volume beside the music volume, a click on every silent
/// button, the pause menu's screenshot, and the house promotions where they belong (never on the road).
/// </summary>
public sealed class PlacedFeaturesTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the redirect.
    /// </summary>
    readonly string dataBefore = AppPaths.DataFolder;

    public PlacedFeaturesTests()
    {
        AppPaths.DataFolder = dir.Path;
        AdService.Reset();
        AdsInitializer.Reset();
    }

    public void Dispose()
    {
        // The folder is put back before the temporary directory is disposed, so the static path
        // does not go on pointing at it.
        AppPaths.DataFolder = dataBefore;
        AdService.Reset();
        AdsInitializer.Reset();
        dir.Dispose();
    }

    static ShellRig Open(string scene, Action? store = null)
    {
        var rig = ShellRig.Fresh(store: store);
        Time.timeScale = 1f;
        GameScenes.RegisterAll();
        // The shell is there before the scene loads, so whatever it does on a load happens for
        // this first scene too.
        ShellRig.CreateShell();
        Runtime.Current.LoadNow(scene);
        rig.Run(5);
        return rig;
    }

    [Fact]
    public void The_effects_volume_slider_sets_every_sound_but_the_music_and_holds_on_the_next_run()
    {
        var rig = Open(GarageScene.Name);
        ShellRig.Click("Canvas/TopBar/Settings");
        Assert.True(UISystem.SetSlider("Canvas/Settings/Effects/Slider", 0.3f));
        rig.Run();
        // The fallback of -1 makes a key that was never stored fail here.
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(EffectsVolume.Key, -1f), 4);
        var click = GameObject.Find("Catalogue")!.GetComponent<AudioSource>()!;
        // With the source's own volume at 1, the effective volume is just the effects setting: 1 ×
        // 0.3 = 0.3.
        click.volume = 1f;
        Assert.Equal(0.3f, click.effectiveVolume, 4);
        var music = MusicPlayer.instance!.Source;
        Assert.Equal(music.volume, music.effectiveVolume, 4); // the music keeps its own slider

        // Only the store is carried over. No scene is loaded this time, so creating the shell must
        // be enough to apply the saved volume.
        var next = ShellRig.Fresh(keepStore: true);
        ShellRig.CreateShell();
        Assert.Equal(0.3f, AudioListener.volume, 4);
    }

    [Fact]
    public void A_button_with_no_sound_of_its_own_clicks_and_one_with_its_own_sound_is_not_doubled()
    {
        var rig = Open(TrackScreenScene.Name);
        var clicks = GameObject.FindByPath("Shell/ButtonSounds")!.GetComponent<AudioSource>()!;
        // The serial rises when the source plays, so it tells a new click from one that is still
        // sounding.
        int before = clicks.playSerial;
        ShellRig.Click("TrackCanvas/Web"); // opens a page, plays nothing itself
        Assert.True(clicks.playSerial > before);
        Assert.Same(ShellSounds.Click, clicks.clip);

        // Taken again because the Web click raised the count. If it stays equal after Next, the
        // shared button source kept quiet.
        before = clicks.playSerial;
        ShellRig.Click("TrackCanvas/Next"); // the track screen plays its own click
        Assert.Equal(before, clicks.playSerial);
    }

    [Fact]
    public void The_pause_menu_takes_a_screenshot_with_the_menu_out_of_the_picture_then_comes_back()
    {
        var rig = Open(CityScene.Name);
        // Without this the picture would go to the shell's usual folder and not to the temporary
        // one.
        Underglow.Game.Shell.Screenshots!.Folder = dir.Path;
        rig.Tap(KeyCode.Escape);
        Assert.True(ShellRig.Shown("PauseMenu/Panel"));
        ShellRig.Click("PauseMenu/Panel/Buttons/Screenshot");
        Assert.False(ShellRig.Shown("PauseMenu/Panel")); // stepped aside for the picture
        // The game is paused with a time scale of 0, so both the capture and the menu's return
        // have to advance by frames and not by game time.
        rig.Run(4);
        Assert.True(ShellRig.Shown("PauseMenu/Panel"));
        Assert.Equal(0f, Time.timeScale); // still paused
        Assert.NotNull(Underglow.Game.Shell.Screenshots!.LastSaved);
        Assert.True(File.Exists(Underglow.Game.Shell.Screenshots!.LastSaved));
    }

    [Fact]
    public void The_track_screen_shows_the_banner_and_it_never_follows_onto_the_road()
    {
        var rig = Open(TrackScreenScene.Name, () => PlayerPrefs.SetInt("3TrackUnlocked", 1));
        rig.Run(5);
        Assert.True(AdsInitializer.bannerView!.IsShown);
        var race = GameObject.Find("Race")!.GetComponent<RaceSelection>()!;
        // With the loading screen off, the selection reaches the road within the three frames run
        // below. The next test leaves it on.
        race.ShowLoadingScreen = false;
        // Three presses of Next reach the track that the 3TrackUnlocked key opened, and its scene
        // is the coast.
        for (int i = 0; i < 3; i++) race.Next();
        race.SelectFunc();
        rig.Run(3);
        Assert.Equal(CoastScene.Name, SceneManager.GetActiveScene().name);
        // The banner may be gone altogether or only hidden; a null view counts as not shown.
        Assert.False(AdsInitializer.bannerView?.IsShown ?? false);
        Assert.False(AdsInitializer.interstitial?.IsShowing ?? false);
    }

    [Fact]
    public void The_banner_goes_down_when_the_loading_screen_comes_up_so_it_never_covers_the_tip()
    {
        var rig = Open(TrackScreenScene.Name);
        rig.Run(5);
        Assert.True(AdsInitializer.bannerView!.IsShown);
        var race = GameObject.Find("Race")!.GetComponent<RaceSelection>()!;
        race.SelectFunc();
        rig.Run(2);
        // The scene has not changed yet, so the banner must react to the loading screen itself and
        // cannot wait for the track screen to be left.
        Assert.Equal(TrackScreenScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(race.LoadingScript!.LoadingScreenUI.activeInHierarchy);
        Assert.False(AdsInitializer.bannerView?.IsShown ?? false);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]  // the settings switch turns the promotions off
    public void Coming_back_from_a_drive_shows_the_full_screen_promotion_once_unless_switched_off(bool enabled, bool shown)
    {
        var rig = Open(CityScene.Name, () => PlayerPrefs.SetInt(HouseAds.Key, enabled ? 1 : 0));
        // The promotion depends on where the player comes from, so the test starts in the city and
        // moves to the garage, where opening the garage directly would not be a return from a
        // drive.
        SceneManager.LoadScene(GarageScene.Name);
        rig.Run(6);
        Assert.Equal(shown, AdsInitializer.interstitial?.IsShowing ?? false);
        Assert.False(AdsInitializer.bannerView?.IsShown ?? false); // no banner over the garage's own buttons
    }

    [Fact]
    public void Switching_the_promotions_off_in_the_settings_takes_the_banner_down_at_once_and_is_stored()
    {
        var rig = Open(GarageScene.Name);
        SceneManager.LoadScene(TrackScreenScene.Name);
        rig.Run(5);
        Assert.True(AdsInitializer.bannerView!.IsShown);
        // The settings are built on a canvas of their own within the track screen, so the switch
        // is pressed while the banner is up.
        var settings = Runtime.Current.Build(() => SettingsScreen.Build(UI.Canvas("Options", 500)));
        settings.Open();
        rig.Run();
        ShellRig.Click("Options/Settings/Ads/Change");
        rig.Run();
        Assert.Equal("Off", ShellRig.Text("Options/Settings/Ads/Value"));
        Assert.Equal(0, PlayerPrefs.GetInt(HouseAds.Key, -1));
        Assert.False(AdsInitializer.bannerView?.IsShown ?? false);
    }
}
