/*
 * Checks that the main camera's bloom effect follows the stored "Bloom" choice, whether it was
 * saved before the scene runs or changed on the settings screen. Camera builds its objects in
 * Runtime.Current, so each test calls ShellRig.Fresh first and then runs the rig to let
 * CameraLoadOptions act on the choice.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

public class BloomTests
{
    static Bloom Camera(bool startsOn)
    {
        return Runtime.Current.Build(() =>
        {
            var go = new GameObject("Camera") { tag = "MainCamera" };
            go.AddComponent<Camera>();
            var bloom = go.AddComponent<Bloom>();
            bloom.enabled = startsOn;
            go.AddComponent<CameraLoadOptions>().Bloom = bloom;
            return bloom;
        });
    }

    [Theory]
    [InlineData(null, true, false)]   // absent reads as off
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, true, true)]       // other values leave the effect as it is
    [InlineData(7, false, false)]
    public void The_camera_switches_its_bloom_by_the_stored_choice(int? stored, bool before, bool after)
    {
        // A null choice writes no key at all, so the first row covers a missing key and not a
        // stored 0.
        var rig = ShellRig.Fresh(store: () => { if (stored is int v) PlayerPrefs.SetInt("Bloom", v); });
        var bloom = Camera(before);

        rig.Run();

        Assert.Equal(after, bloom.enabled);
        // The engine's Camera needs its full name here, because the plain name would bind to this
        // class's Camera method.
        Assert.Equal(after, Underglow.Engine.Camera.main!.ImageEffects().Contains(bloom));
    }

    [Fact]
    public void Changing_bloom_on_the_settings_screen_switches_the_camera_on_the_next_frame()
    {
        var rig = ShellRig.Fresh();
        var bloom = Camera(false);
        var screen = Runtime.Current.Build(() => SettingsScreen.Build(UI.Canvas("Canvas")));
        screen.Open();
        rig.Run();
        Assert.False(bloom.enabled);

        ShellRig.Click("Canvas/Settings/Bloom/Change");
        rig.Run();
        Assert.True(bloom.enabled);

        ShellRig.Click("Canvas/Settings/Bloom/Change");
        rig.Run();
        Assert.False(bloom.enabled);
    }
}
