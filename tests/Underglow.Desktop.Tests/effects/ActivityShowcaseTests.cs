/*
 * Plays through the game's real scenes and checks them by component state and captured pixels. Run
 * prepares a temporary data folder, loads a scene, hands the engine to the test body and always
 * restores the shared window afterwards. Inside a body, bodies are teleported with Place or
 * through their Rigidbody, Look fixes the camera, Seconds lets the game react, and Shot returns a
 * frame to measure or save. Steps within one body build on each other, so their order matters.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;
using Xunit.Abstractions;
using static Underglow.Desktop.Tests.Scene;

namespace Underglow.Desktop.Tests;

/// <summary>
/// The driving activities in a real window: the drone's view at the edge of its range through the glitch, the
/// signal bars on its screen, and pictures of the barrels, the harbour gate and a trailer on the hitch (kept with
/// UNDERGLOW_TEST_PICTURES set).
/// </summary>
[Collection("Window")]
public class ActivityShowcaseTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public ActivityShowcaseTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    const int W = 1280, H = 720;

    void Run(Action<Runtime> body, int w = W, int h = H, string scene = "City")
    {
        // A new folder per run keeps saved preferences and logs from leaking between tests or from
        // a player's own data.
        string data = Path.Combine(Path.GetTempPath(), $"underglow-activities-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            // Does the resets itself instead of calling window.Start, because the content comes
            // from LoadNow and not from a build action. Preferences and resolution are set before
            // the scene loads.
            var rt = Runtime.Reset(window.Host!);
            RenderSettings.Reset();
            GameBoot.Prepare(data, 7);
            PlayerPrefs.SetInt(Keys.SpawnSelected, scene == "City" ? 1 : 0);
            Screen.SetResolution(w, h, false);
            rt.LoadNow(scene);
            // Half a second of engine time for the scene to settle before the body touches it.
            for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
            body(rt);
        }
        finally
        {
            // Preferences and the log are closed first because their files may lie in the folder
            // deleted below; a file still in use would block the delete on some systems.
            PlayerPrefs.Close();
            Log.CloseFile();
            // Later tests in the collection expect the fixture's 640 by 360 window.
            window.Host!.ApplyDisplay(WindowFixture.Width, WindowFixture.Height, false);
            // Replaces the game scene with an empty one, so nothing from it keeps running into the
            // next test.
            window.Render(() => { }, frames: 2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the given number of frames and then one more that is captured, so Shot(rt, 0) returns
    /// the very next frame.
    /// </summary>
    Image24 Shot(Runtime rt, int frames = 10)
    {
        for (int i = 0; i < frames; i++) rt.RunFrame(1f / 60f);
        Image24? shot = null;
        window.Host!.RequestCapture(img => shot = img);
        rt.RunFrame(1f / 60f);
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>
    /// Steps whole frames, dropping any fraction: 1.6 s runs 96 frames, and less than 1/60 s runs
    /// none.
    /// </summary>
    static void Seconds(Runtime rt, float s) { for (int i = 0; i < (int)(s * 60); i++) rt.RunFrame(1f / 60f); }

    static GameObject Player => GameObject.FindWithTag("Player")!;

    static void Place(GameObject car, Vector3 at, float yaw)
    {
        // Moves the physics body, not the transform, and clears its velocity so that the car does
        // not carry on from its last place. The 0.4 lift lets it drop onto the ground instead of
        // starting inside it.
        var rb = car.GetComponent<Rigidbody>()!;
        rb.position = at + new Vector3(0, 0.4f, 0);
        rb.rotation = VMath.Euler(0, yaw, 0);
        rb.velocity = Vector3.Zero;
    }

    /// <summary>The chase camera stops following and looks from <paramref name="from"/> at <paramref name="at"/>.</summary>
    static void Look(Vector3 from, Vector3 at)
    {
        // Nothing here turns the chase camera on again, so each view holds until the next Look.
        var cam = GameObject.Find("Main Camera")!;
        cam.GetComponent<ChaseCamera>()!.enabled = false;
        cam.transform.position = from;
        cam.transform.LookAt(at, Vector3.UnitY);
    }


    [Fact]
    public void TheDroneAtTheEdgeOfItsRange_ShowsTheGlitch_AndItsBarsCountDown()
    {
        if (!window.Ready(output)) return;
        Run(rt =>
        {
            var launcher = EngineObject.FindObjectOfType<DroneLauncher>()!;
            launcher.Launch();
            var limit = launcher.Drone.GetComponent<DroneDistanceLimit>()!;
            var rb = launcher.Drone.GetComponent<Rigidbody>()!;
            // Kinematic, so gravity and flight forces cannot pull the drone away from the
            // positions set below.
            rb.isKinematic = true;
            rb.position = limit.startPosition + new Vector3(0, 6f, 0);
            Seconds(rt, 1.1f);
            var near = Shot(rt);
            Save(near, "activity-drone-near");
            int nearBars = BarsLit(near);

            // About 55 units from the start (the root of 12² + 54²), against 6 for the near
            // picture.
            rb.position = limit.startPosition + new Vector3(0, 12f, 54f);
            Seconds(rt, 1.1f);
            // Checked before the test touches the switch, so it must be the game that turned the
            // effect on.
            Assert.True(launcher.DroneView.GetComponent<GlitchCameraShader>()!.enabled);
            // Glitch off on the same view, for the picture to compare with.
            var glitch = launcher.DroneView.GetComponent<GlitchCameraShader>()!;
            glitch.enabled = false;
            var clean = Shot(rt, 2);
            glitch.enabled = true;
            Image24? worst = null;
            double most = 0;
            // The effect varies from frame to frame, so 90 consecutive frames are compared with
            // the clean one and the most different is kept.
            for (int i = 0; i < 90; i++)
            {
                var f = Shot(rt, 0);
                double d = MeanDifference(clean, f);
                if (d > most) { most = d; worst = f; }
            }
            Save(worst!, "activity-drone-edge-glitch");
            output.WriteLine($"bars near {nearBars}, at the edge {BarsLit(worst!)}; glitch differs by {most:0.0}");
            Assert.True(most > 10, "the drone's picture is torn near the edge of its range");
            Assert.Equal(5, nearBars);
            // Counted on the clean picture, since the glitch could tear the panel that the bars
            // are read from.
            Assert.Equal(1, BarsLit(clean));
        });
    }

    /// <summary>Signal bars lit in the drone screen's top-right panel (the accent cyan, one column per bar).</summary>
    static int BarsLit(Image24 img)
    {
        // The panel is 190×86, 20 px from the right and SignalTop from the top of a 1280×720 reference, scaled to the image.
        float s = img.height / 720f;
        int lit = 0;
        for (int i = 0; i < 5; i++)
        {
            // The offset from the right edge is 183 - 32i reference pixels: at 1280 wide, bar 0 is
            // sampled at x = 1097 and bar 4 at x = 1225.
            int x = (int)(img.width - (20 + 190 - 16 - i * 32 - 11) * s);
            // One height serves all the bars: 17 reference pixels above the panel's lower edge,
            // near their feet, so a short bar is hit as well as a tall one.
            int y = (int)((DroneRig.SignalTop + 86 - 12 - 5) * s);
            var p = Pixel(img, x, y);
            if (p.b > 180 && p.g > 150 && p.r < 90) lit++;
        }
        return lit;
    }

    [Fact]
    public void Pictures_OfTheBarrelsTheGateAndATrailerOnTheHitch()
    {
        if (!window.Ready(output)) return;
        Run(rt =>
        {
            var car = Player;
            // The harbour gate, open for the car.
            var gate = EngineObject.FindObjectOfType<Open_Gate>()!;
            // Dropped to ground level, so the car and camera offsets do not depend on the height
            // of the gate's pivot.
            var g = gate.transform.position with { Y = 0 };
            Place(car, g + new Vector3(0, 0, 3f), 180f);
            Look(g + new Vector3(9f, 4f, 12f), g + new Vector3(0, 1f, 0));
            Seconds(rt, 1.6f);
            var open = Shot(rt);
            Save(open, "activity-gate-open");

            // Barrels going off.
            var barrel = EngineObject.FindObjectsOfType<ExploOnCollision>().OrderBy(b => b.transform.position.X).First();
            // Kept in a variable because the barrel may no longer exist after the explosion.
            var bp = barrel.transform.position;
            Look(bp + new Vector3(-10f, 4f, 9f), bp + new Vector3(0, 1f, 0));
            // Taken from the same fixed camera as the explosion picture, so the two can be
            // compared pixel by pixel.
            var calm = Shot(rt, 5);
            Save(calm, "activity-barrels");
            Place(car, bp + new Vector3(0, 0, 1.5f), 180f);
            var boom = Shot(rt, 12);
            Save(boom, "activity-barrels-explode");
            Assert.True(MeanDifference(calm, boom) > 3, "the fireball shows");

            // The trailer at its pickup, coupled to the car.
            var trailer = EngineObject.FindObjectOfType<Trailer>()!;
            var hitch = car.GetComponent<TrailerHitch>()!;
            var eye = trailer.HitchWorld;
            var rb = car.GetComponent<Rigidbody>()!;
            rb.rotation = Quaternion.Identity;
            // With the rotation set to identity above, the local hitchPoint can be subtracted as
            // it is. For an eye at Z 10 and a hitchPoint Z of -2 the car goes to Z 12.2, which
            // puts its hitch at 10.2, 0.2 past the eye.
            rb.position = (eye + new Vector3(0, 0, 0.2f) - new Vector3(hitch.hitchPoint.X, 0, hitch.hitchPoint.Z)) with { Y = trailer.transform.position.Y + 0.2f };
            rb.velocity = Vector3.Zero;
            // The car needs to settle for 30 frames at its new place before the hitch is tried;
            // Toggle must report success.
            Seconds(rt, 0.5f);
            Assert.True(hitch.Toggle());
            var tp = trailer.transform.position;
            Look(tp + new Vector3(-9f, 3.5f, -3f), tp + new Vector3(0, 1f, 3f));
            Save(Shot(rt, 20), "activity-trailer-coupled");

            // Delivered: the message on screen.
            var drop = EngineObject.FindObjectOfType<TargetTrailerPoint>()!;
            var trb = trailer.GetComponent<Rigidbody>()!;
            // The trailer is set straight on the drop point while still coupled, and the reward
            // has six frames to show its message.
            trb.position = drop.transform.position;
            var reward = drop.GetComponent<DeliveryReward>()!;
            var message = Shot(rt, 5);
            Save(message, "activity-delivered");
            Assert.True(reward.messageRoot!.activeSelf);

            // Crates and the bus shelter; then stranded at the pier end with the countdown showing.
            Look(CityActivities.Crates + new Vector3(-8f, 4f, 8f), CityActivities.Crates + new Vector3(0, 1.5f, 0));
            Save(Shot(rt, 5), "activity-crates");
            Look(CityActivities.Shelter + new Vector3(-7f, 3f, -6f), CityActivities.Shelter + new Vector3(0, 1.2f, 0));
            Save(Shot(rt, 5), "activity-bus-shelter");
            var pier = EngineObject.FindObjectsOfType<TimeRespawn>().First(t => t.gameObject.name == "PierEnd");
            // Released first, so the car goes to the pier without the trailer in tow.
            hitch.Uncouple();
            Place(car, pier.transform.position with { Y = 0f }, 180f);
            Look(pier.transform.position + new Vector3(6f, 3f, 10f), pier.transform.position);
            // Together with the shot this is 123 frames, long enough for the countdown to appear
            // and short enough that it must still be showing.
            Seconds(rt, 2f);
            Save(Shot(rt, 2), "activity-countdown");
            Assert.True(pier.TimeObj.activeSelf);
        });
    }

    [Fact]
    public void AtEightHundredBySixHundred_ThePauseMenuKeepsItsDroneButton_AndTheWaterScreenFits()
    {
        if (!window.Ready(output)) return;
        Run(rt =>
        {
            var menu = EngineObject.FindObjectOfType<PauseMenu>()!;
            menu.Open();
            var paused = Shot(rt, 3);
            Save(paused, "activity-pause-800");
            var drone = menu.Panel.transform.Find("Buttons/Drone")!.GetComponent<RectTransform>()!;
            var quit = menu.Panel.transform.Find("Buttons/Quit")!.GetComponent<RectTransform>()!;
            var panel = menu.Panel.GetComponent<RectTransform>()!;
            // Compares the yMax edges in screen pixels, allowing half a pixel for rounding.
            Assert.True(drone.GetScreenRect().yMax <= panel.GetScreenRect().yMax + 0.5f && quit.GetScreenRect().yMax <= panel.GetScreenRect().yMax + 0.5f, "the buttons stay inside the panel");
            Assert.True(panel.GetScreenRect().height <= 600f, $"the menu fits the window: {panel.GetScreenRect()}");
            // Goes through the UI by path, as a player's click would, and the drone must be flying
            // at once, with no frame run in between.
            Assert.True(UISystem.Click("PauseMenu/Panel/Buttons/Drone"));
            var launcher = EngineObject.FindObjectOfType<DroneLauncher>()!;
            Assert.True(launcher.Flying);
            var limit = launcher.Drone.GetComponent<DroneDistanceLimit>()!;
            // Called directly, so the drone need not be flown down to the water to bring up its
            // screen.
            limit.FallIntoWater();
            Save(Shot(rt, 20), "activity-drone-water-800");
        }, 800, 600);
    }

    [Fact]
    public void Pictures_OfTheCoastDepotAndItsBoatTrailer()
    {
        if (!window.Ready(output)) return;
        Run(rt =>
        {
            var gate = EngineObject.FindObjectOfType<Open_Gate>()!;
            var yard = gate.transform.parent!;
            var front = yard.TransformPoint(new Vector3(0, 0, 10f));
            // The eye is given in the yard's local space, so the view keeps its side of the depot
            // however the yard is turned.
            Look(yard.TransformPoint(new Vector3(16f, 9f, 26f)), yard.position + new Vector3(0, 1f, 0));
            Save(Shot(rt, 10), "activity-coast-depot");
            var trailer = EngineObject.FindObjectOfType<Trailer>()!;
            var tp = trailer.transform.position;
            Look(tp + new Vector3(-8f, 3.5f, -6f), tp + new Vector3(0, 1f, 0));
            var shot = Shot(rt, 10);
            Save(shot, "activity-coast-boat-trailer");
            // Ties the yard's transform to the gate: a point 10 units along the yard's own Z must
            // lie within 30 units of it.
            Assert.True(Vector3.Distance(front, gate.transform.position) < 30f);
        }, scene: "Coast");
    }
}
