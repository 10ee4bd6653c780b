/*
 * Drives scene changes the way a player would, with key taps and button clicks, and checks the
 * active scene together with the global state a change could leave behind: time scale, audio pause
 * and the quit flag. The pause menu tests open the city through DriveRig, while the tests of
 * single components reset the Runtime and build just the object they need. A requested scene is
 * checked after at least one more frame, run directly or within a key tap.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Driving;

/// <summary>Moving between scenes: keys, buttons, the pause menu, and the web link.</summary>
public class SceneFlowTests
{
    /// <summary>
    /// Looked up again at each use, so an assert sees the scene that is active at that moment.
    /// </summary>
    static string Scene => SceneManager.GetActiveScene().name;

    [Fact]
    public void PauseMenu_StopsGameTime_AndReturnGoesToTheGarageUnfrozen()
    {
        DriveRig.Open(CityScene.Name);
        var car = DriveRig.Car;
        // The throttle is set by the test and stays at 1 through the pause, so the car has every
        // reason to move once time runs again.
        car.input!.manual = true;
        car.input.throttle = 1f;
        DriveRig.RunSeconds(1f);
        DriveRig.Tap(KeyCode.Escape);
        Assert.True(GameObject.FindByPath("PauseMenu/Panel")!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        var at = DriveRig.Player.transform.position;
        DriveRig.RunSeconds(1f);
        // Compared without a tolerance: with a time scale of 0 the car may not drift at all.
        Assert.Equal(at, DriveRig.Player.transform.position);

        Assert.True(UISystem.Click("PauseMenu/Panel/Buttons/Resume"));
        Assert.Equal(1f, Time.timeScale);
        DriveRig.RunSeconds(0.5f);
        Assert.NotEqual(at, DriveRig.Player.transform.position);

        DriveRig.Tap(KeyCode.Escape);
        DriveRig.Tap(KeyCode.Return);
        Assert.Equal(GarageScene.Name, Scene);
        // Time scale and audio pause are static and would outlive the city scene, leaving the
        // garage frozen and silent if leaving the menu did not restore them.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void PauseMenu_RestartsTheTrack_AndQuitsWithQ()
    {
        DriveRig.Open(CityScene.Name);
        var first = DriveRig.Player;
        DriveRig.Tap(KeyCode.Escape);
        Assert.True(UISystem.Click("PauseMenu/Panel/Buttons/Restart"));
        DriveRig.Run(1);
        Assert.Equal(CityScene.Name, Scene);
        // The scene name is the same before and after a restart, so the dead old car is what
        // proves that the scene was rebuilt.
        Assert.False(first.IsAlive);
        Assert.Equal(1f, Time.timeScale);

        Assert.False(Application.quitRequested);
        DriveRig.Tap(KeyCode.Q); // not paused: the key does nothing
        Assert.False(Application.quitRequested);
        DriveRig.Tap(KeyCode.Escape);
        DriveRig.Tap(KeyCode.Q);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void QuitWithoutAKey_NeverQuits()
    {
        Runtime.Reset(new HeadlessHost());
        // The component is left as created, with no key assigned; none of the three keys the game
        // uses elsewhere may then trigger it.
        new GameObject("Quit").AddComponent<Quit>();
        foreach (var k in new[] { KeyCode.Escape, KeyCode.Q, KeyCode.Return }) DriveRig.Tap(k);
        Assert.False(Application.quitRequested);
    }

    [Fact]
    public void Level1_OpensTheSecondSceneOfTheBuild_TheTrackScreen()
    {
        DriveRig.Open(CityScene.Name);
        new GameObject("Link").AddComponent<level1>().OnClick();
        DriveRig.Run(1);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(TrackScreenScene.Name, Scene);
        // Asking for the track screen while already on it must end on the same scene.
        TrackScreen.Open();
        DriveRig.Run(1);
        Assert.Equal(TrackScreenScene.Name, Scene);
    }

    [Fact]
    public void ChangeSceneWithReturn_OpensItsScene()
    {
        Runtime.Reset(new HeadlessHost());
        PlayerPrefs.UseMemory();
        Log.Quiet = true;
        // DriveRig.Open is not used here, so the scenes have to be registered by hand before one
        // can be opened by name.
        GameScenes.RegisterAll();
        var changer = new GameObject("Changer").AddComponent<ChangeSceneWithReturn>();
        changer.scene = TrackScreenScene.Name;
        // Space serves as the counter-check: a key other than Return must not change the scene.
        DriveRig.Tap(KeyCode.Space);
        Assert.NotEqual(TrackScreenScene.Name, Scene);
        DriveRig.Tap(KeyCode.Return);
        Assert.Equal(TrackScreenScene.Name, Scene);
    }

    [Theory]
    [InlineData(null)]   // the shipped setting: the game's own project page, not a search engine
    [InlineData("")]     // no address set: the button opens nothing
    [InlineData("   ")]
    public void Url_OpensTheProjectPageFromTheLinkSettings_OrNothingWithoutAnAddress(string? address)
    {
        Runtime.Reset(new HeadlessHost());
        // The list is static, so addresses opened by an earlier case would otherwise be counted in
        // this one.
        Application.OpenedUrls.Clear();
        var url = new GameObject("Web").AddComponent<URL>();
        Assert.Equal(WebLinks.ProjectPage, url.url);
        Assert.StartsWith("https://", url.url);
        Assert.DoesNotContain("duckduckgo", url.url);
        // null stands for leaving the default address in place; the empty and blank cases
        // overwrite it, and the click must then open nothing.
        if (address != null) url.url = address;
        url.ClickToURL();
        Assert.Equal(address == null ? new[] { WebLinks.ProjectPage } : Array.Empty<string>(), Application.OpenedUrls);
    }
}
