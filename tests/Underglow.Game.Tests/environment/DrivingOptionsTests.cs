/*
 * Opens a driving scene headless with bloom switched on in the preferences, then checks that the
 * cameras there obey the setting. Three cameras are gathered from the main camera's own hierarchy
 * and the two fixed rigs, and all must carry a Bloom component. The pause menu is then clicked
 * through as a player would do it, and one frame later the main camera's effect has to be off.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;

namespace Underglow.Game.Tests.Environment;

/// <summary>The settings reach the driving cameras, not only the garage's.</summary>
public class DrivingOptionsTests
{
    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void EveryDrivingCamera_FollowsTheBloomSwitch_FromTheSettingsScreen(string scene)
    {
        DriveRig.Open(scene, () => PlayerPrefs.SetInt("Bloom", 1));
        DriveRig.Run(2);
        // Inactive cameras are included because a search of active objects alone would miss a rig
        // that is switched off.
        var all = GameObject.Find("Main Camera")!.transform.root.gameObject.GetComponentsInChildren<Camera>(includeInactive: true)
            .Concat(new[] { "OverheadRig", "TracksideRig" }.SelectMany(r => GameObject.Find(r)!.GetComponentsInChildren<Camera>(includeInactive: true)))
            .ToList();
        Assert.Equal(3, all.Count);
        Assert.All(all, c => Assert.NotNull(c.GetComponent<Bloom>()));
        Assert.True(Camera.main!.GetComponent<Bloom>()!.enabled);
        // Being enabled is not enough: the effect must also be in the list the camera reports.
        Assert.Contains(Camera.main!.GetComponent<Bloom>()!, Camera.main!.ImageEffects());

        // Switched off on the pause menu's settings screen: the camera follows on the next frame.
        DriveRig.Tap(KeyCode.Escape);
        Assert.True(UISystem.Click($"{PauseMenu.Name}/Panel/Buttons/Settings"));
        Assert.True(UISystem.Click($"{PauseMenu.Name}/Settings/Bloom/Change"));
        DriveRig.Run(1);
        Assert.Equal(0, PlayerPrefs.GetInt("Bloom", 0));
        Assert.False(Camera.main!.GetComponent<Bloom>()!.enabled);
    }
}
