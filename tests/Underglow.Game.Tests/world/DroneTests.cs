/*
 * Flies the drone in the City and Coast scenes and checks what launching, distance and water do to
 * it. Each test starts from Launch, which opens the scene and returns a launcher whose drone is in
 * the air, then reaches the range component through Limit. The range tests pin the drone with
 * HoldAt and read the outcome off the bars, warning text, glitch shader and sound; the water test
 * lets it fall and then repairs it. Distance is checked about once a second and measured from
 * startPosition, so a test that moves the drone must run past a check before it asserts.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.World;

/// <summary>The camera drone in the real driving scenes: launch and hand-back, the range bands, put-backs, the water and the fix.</summary>
public class DroneTests
{
    /// <summary>
    /// Lets the scene run for a second before pressing F, and asserts the flight here, so a failed
    /// launch shows up as such and not as a puzzling failure later in the calling test.
    /// </summary>
    static DroneLauncher Launch(string scene = "City")
    {
        DriveRig.Open(scene);
        DriveRig.RunSeconds(1f);
        DriveRig.Tap(KeyCode.F);
        var l = EngineObject.FindObjectOfType<DroneLauncher>()!;
        Assert.True(l.Flying);
        return l;
    }

    static DroneDistanceLimit Limit(DroneLauncher l) => l.Drone.GetComponent<DroneDistanceLimit>()!;

    /// <summary>Holds the drone still at an offset from its launch point and lets one distance check pass.</summary>
    static void HoldAt(DroneDistanceLimit limit, Vector3 offset)
    {
        var rb = limit.GetComponent<Rigidbody>()!;
        // Kinematic, so neither gravity nor the motors carry it off the chosen offset during the
        // wait. It is still kinematic when the method returns, which lets a test go on placing it
        // by hand.
        rb.isKinematic = true;
        rb.position = limit.startPosition + offset;
        // The range check comes round once a second; 1.05 s takes in one pass with a little to
        // spare for frame rounding.
        DriveRig.RunSeconds(1.05f);
    }

    /// <summary>
    /// Counts how many of the five bars are lit, not which ones, so the order in which they go out
    /// is not tested.
    /// </summary>
    static int Bars(DroneDistanceLimit l) => new[] { l.Bar1, l.Bar2, l.Bar3, l.Bar4, l.Bar5 }.Count(b => b.activeSelf);

    [Fact]
    public void F_LaunchesTheDroneWithItsOwnCameraAndScreen_TheCarWaits_FAgainHandsBack()
    {
        var l = Launch();
        var limit = Limit(l);
        var cams = EngineObject.FindObjectsOfType<Camera>().Where(c => c.isActiveAndEnabled).ToList();
        // Assert.Single fails if the car's camera is still enabled beside the drone's, so this one
        // line covers both switching the new view on and switching the old one off.
        Assert.Equal(l.DroneView, Assert.Single(cams).gameObject);
        Assert.True(l.DroneHud.activeSelf);
        Assert.True(DriveRig.Car.input!.manual && DriveRig.Car.input.handbrake);
        Assert.Equal(5, Bars(limit));
        Assert.False(limit.LowSingalText.activeSelf);
        Assert.False(l.DroneView.GetComponent<GlitchCameraShader>()!.enabled);

        // It flies: climb and forward on the keys.
        var start = l.Drone.transform.position;
        var rt = Runtime.Current;
        // The overlay keeps both keys held on the following frames until it is set back to null;
        // left in place it would go on steering during the checks below.
        rt.inputOverlay = i => { i.SetKey(KeyCode.UpArrow, true); i.SetKey(KeyCode.W, true); };
        DriveRig.RunSeconds(2f);
        rt.inputOverlay = null;
        var moved = l.Drone.transform.position - start;
        Assert.True(moved.Y > 3f, $"climbed {moved.Y:0.0} m");
        // Only X and Z count here, so the climb checked above cannot pass for forward flight.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 5f, $"flew {moved}");
        Assert.True(l.Drone.transform.up.Y > 0.8f, "stays level enough");

        DriveRig.Tap(KeyCode.F);
        Assert.False(l.Flying);
        Assert.False(l.DroneHud.activeSelf);
        Assert.Contains(EngineObject.FindObjectsOfType<Camera>(), c => c.isActiveAndEnabled && c.gameObject.name == "Main Camera");
        Assert.False(DriveRig.Car.input!.manual);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Hover_HoldsItsHeightWithTheSticksAtRest()
    {
        var l = Launch();
        DriveRig.RunSeconds(0.5f);
        var at = l.Drone.transform.position;
        DriveRig.RunSeconds(5f);
        // The distance is taken over all three axes, so sideways drift uses up the same one metre
        // as lost height.
        Assert.True(Vector3.Distance(at, l.Drone.transform.position) < 1f, $"drifted to {l.Drone.transform.position} from {at}");
    }

    /// <summary>
    /// Bars and warnings treat their limits differently. A bar is already gone at the round figure
    /// (9.9 m shows five, 10 m shows four), while the weak-signal text and the glitch start only
    /// beyond theirs: at 40 m the text is off and at 40.1 m on, at 50 m the glitch is off and at
    /// 50.1 m on. The last row, 70 m, is the furthest the drone may be without being put back.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 5, false, false)]
    [InlineData(10f, 4, false, false)]
    [InlineData(30f, 3, false, false)]
    [InlineData(40f, 2, false, false)]
    [InlineData(40.1f, 2, true, false)]
    [InlineData(50f, 1, true, false)]
    [InlineData(50.1f, 1, true, true)]
    [InlineData(60f, 0, true, true)]
    [InlineData(70f, 0, true, true)]
    public void TheRangeBands_AtTheirBoundaries(float d, int bars, bool weak, bool glitch)
    {
        var l = Launch();
        var limit = Limit(l);
        HoldAt(limit, new Vector3(d, 0, 0));
        Assert.Equal(bars, Bars(limit));
        Assert.Equal(weak, limit.LowSingalText.activeSelf);
        Assert.Equal(glitch, l.DroneView.GetComponent<GlitchCameraShader>()!.enabled);
        Assert.Equal(glitch, limit.GlitchSoundEffect.activeSelf);
        Assert.True(Vector3.Distance(limit.startPosition + new Vector3(d, 0, 0), l.Drone.transform.position) < 0.01f, "not put back at 70 or less");
    }

    [Fact]
    public void BeyondTheRange_TheDroneIsPutBackAtItsRespawnPoint_TheGlitchNoiseStaysUntilTheNextPass()
    {
        var l = Launch();
        var limit = Limit(l);
        // Half a metre past the 70 m that is still allowed. The pass that puts the drone back also
        // turns the glitch shader off but leaves the noise on, so the two are asserted with
        // opposite values.
        HoldAt(limit, new Vector3(0, 0, 70.5f));
        Assert.True(Vector3.Distance(l.RespawnPoint.transform.position, l.Drone.transform.position) < 0.01f);
        Assert.False(l.DroneView.GetComponent<GlitchCameraShader>()!.enabled);
        Assert.True(limit.GlitchSoundEffect.activeSelf);
        // This pass measures from where the drone was put back. Five bars can return only if the
        // respawn point lies less than 10 m from the launch point.
        DriveRig.RunSeconds(1.05f);
        Assert.False(limit.GlitchSoundEffect.activeSelf);
        Assert.Equal(5, Bars(limit));
    }

    [Fact]
    public void OutAndBackWithinASecond_IsNotPutBack()
    {
        var l = Launch();
        var limit = Limit(l);
        HoldAt(limit, new Vector3(5, 0, 0));
        var rb = limit.GetComponent<Rigidbody>()!;
        // 90 m is well out of range, but the distance is only sampled. The 20 frames out there end
        // before the next sample, which finds the drone at 5 m again.
        rb.position = limit.startPosition + new Vector3(90, 0, 0);
        DriveRig.Run(20);
        rb.position = limit.startPosition + new Vector3(5, 0, 0);
        DriveRig.RunSeconds(1f);
        Assert.True(Vector3.Distance(limit.startPosition + new Vector3(5, 0, 0), rb.position) < 0.01f);
    }

    [Fact]
    public void WithoutARespawnPoint_ThePutBackUsesTheLaunchPoint()
    {
        var l = Launch();
        var limit = Limit(l);
        // With no respawn point set, the put-back has to fall back on startPosition without
        // raising a fault.
        limit.RespawnPoint = null;
        HoldAt(limit, new Vector3(80, 0, 0));
        Assert.True(Vector3.Distance(limit.startPosition, l.Drone.transform.position) < 0.01f);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void IntoTheWater_MotorsStopItFallsWithSplashAndSparks_TheFixButtonRepairsIt_ASecondPressDoesNothing(string scene)
    {
        var l = Launch(scene);
        var limit = Limit(l);
        var rb = limit.GetComponent<Rigidbody>()!;
        var controller = l.Drone.GetComponent<DroneController>()!;
        // Over open water: the harbour in the city, the lake on the coast.
        var water = scene == "City"
            ? new Vector3(-100f, CityLayout.WaterLevel + 0.3f, CityLayout.QuayEdge - 40f)
            : new Vector3(CoastLayout.LakeCentre.X, CoastLayout.Plan.LakeLevel + 0.3f, CoastLayout.LakeCentre.Y);
        // Launched close by, so the range check leaves it where it falls.
        limit.startPosition = water + new Vector3(0, 4f, 0);
        // Starts 0.3 m above the surface sinking at 2 m/s, so it meets the water after about 0.15
        // s, well inside the half second that follows.
        rb.position = water;
        rb.velocity = new Vector3(0, -2f, 0);
        DriveRig.RunSeconds(0.5f);
        Assert.True(limit.InWater);
        Assert.False(controller.motorOn);
        Assert.False(controller.enabled);
        // Gravity is what brings it down: a working drone flies with useGravity off, as the check
        // after the repair shows.
        Assert.True(rb.useGravity);
        Assert.False(l.Drone.GetComponent<AudioSource>()!.enabled);
        Assert.False(limit.SignalBars.activeSelf);
        Assert.True(limit.WaterDroneStatus.activeSelf && limit.FixButton.activeSelf && limit.GlitchSoundEffect.activeSelf);
        Assert.True(limit.DroneWaterSplash.activeSelf && limit.DroneElectricDamage.activeSelf);
        DriveRig.RunSeconds(1f);
        Assert.True(rb.position.Y < water.Y - 1f, "it sinks");

        // Put back by force it stays broken; only the fix repairs it.
        limit.ForceRespawnDrone();
        // A forced respawn changes the position only. The broken state has to survive it, or
        // leaving the water would count as a repair.
        Assert.True(Vector3.Distance(l.RespawnPoint.transform.position, rb.position) < 0.01f);
        Assert.False(controller.motorOn);

        // Pressed through the UI by its path, not by calling FixAndRespawn, so the test also
        // proves that the button is wired to the repair.
        Assert.True(UISystem.Click(DroneRig.HudName + "/FixButton"));
        Assert.False(limit.InWater);
        Assert.True(controller.motorOn && controller.enabled);
        Assert.False(rb.useGravity);
        Assert.True(limit.SignalBars.activeSelf);
        Assert.False(limit.WaterDroneStatus.activeSelf || limit.FixButton.activeSelf || limit.DroneWaterSplash.activeSelf || limit.DroneElectricDamage.activeSelf);
        Assert.True(Vector3.Distance(l.RespawnPoint.transform.position, rb.position) < 0.01f);

        DriveRig.RunSeconds(0.5f);
        var at = rb.position;
        // Called directly because the button is hidden by now. The drone is no longer in the
        // water, so the call must leave its place, motor and signal bars alone.
        limit.FixAndRespawn();
        Assert.True(Vector3.Distance(at, rb.position) < 0.01f, "a second fix does not move it again");
        Assert.True(controller.motorOn && controller.enabled && limit.SignalBars.activeSelf);
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void AWaterVolume_CountsAsWater_OtherVolumesDoNot()
    {
        var l = Launch();
        var limit = Limit(l);
        var rb = limit.GetComponent<Rigidbody>()!;
        var dry = new GameObject("Dry");
        // Both volumes are triggers of the same size, so the tag is what sets them apart. The pond
        // stands 10 m beyond this one and each reaches 2 m from its centre, so the drone is never
        // in both.
        dry.transform.position = rb.position + new Vector3(0, 0, 20f);
        var dc = dry.AddComponent<BoxCollider>(); dc.isTrigger = true; dc.size = new Vector3(4, 4, 4);
        rb.isKinematic = true;
        rb.position = dry.transform.position;
        DriveRig.Run(5);
        Assert.False(limit.InWater);
        var pond = new GameObject("Pond") { tag = "Water" };
        pond.transform.position = rb.position + new Vector3(0, 0, 10f);
        var pc = pond.AddComponent<BoxCollider>(); pc.isTrigger = true; pc.size = new Vector3(4, 4, 4);
        rb.position = pond.transform.position;
        DriveRig.Run(5);
        Assert.True(limit.InWater);
    }
    [Theory]
    [InlineData("City")]
    [InlineData("Coast")]
    public void The_signal_panel_keeps_clear_of_the_clock_and_the_sky_name_left_on_screen(string scene)
    {
        var l = Launch(scene);
        DriveRig.Run(1);
        var signal = GameObject.FindByPath(DroneRig.HudName + "/SignalBars")!.GetRectTransform().GetScreenRect();
        foreach (var name in new[] { "Clock", "SkyName" })
        {
            var other = GameObject.FindByPath(DrivingWorld.HudName + "/" + name);
            Assert.True(other != null && other.activeInHierarchy, $"{name} is on screen while the drone flies");
            var r = other!.GetRectTransform().GetScreenRect();
            // Two rectangles are apart when one ends before the other begins on either axis.
            // Touching edges pass: a panel ending at x = 100 is clear of one starting at x = 100.
            bool apart = signal.xMax <= r.xMin || r.xMax <= signal.xMin || signal.yMax <= r.yMin || r.yMax <= signal.yMin;
            Assert.True(apart, $"signal panel {signal} overlaps {name} {r}");
        }
        Assert.True(l.Flying);
    }
}
