/*
 * Writes engine heat, fuel and brake readings straight onto a VehicleController and checks what
 * OverheatSmoke and RedBrakeRotor show for them after the next frame. Make resets the Runtime and
 * builds the car, its indicator objects and the disc material, and Rig carries what the asserts
 * read and advances time in steps of 1/60 s. Heat bands and brake glow depend on earlier frames,
 * so the values of a case must be fed in their order. The closing test repeats the overheat check
 * on the dashboard of the car in the city scene.
 */
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Driving;

/// <summary>Engine heat and fuel turned into smoke, warnings, fans and tank indicators; and the brake discs' glow.</summary>
public class OverheatTests
{
    /// <summary>
    /// The fields are filled inside Make, which is why they start as null!. Frame runs whatever
    /// Runtime is current, so a Rig is of use until the next Runtime.Reset.
    /// </summary>
    sealed class Rig
    {
        public VehicleController Car = null!;
        public OverheatSmoke Heat = null!;
        public RedBrakeRotor Brakes = null!;
        public Material Disc = null!;
        public Animator FanIcon = null!, Fans = null!;

        public void Frame() => Runtime.Current.RunFrame(1f / 60f);
    }

    /// <summary>The controller without a body: its readings are whatever the test writes.</summary>
    static Rig Make()
    {
        Runtime.Reset(new HeadlessHost());
        Log.Quiet = true;
        return Runtime.Current.Build(() =>
        {
            var r = new Rig();
            var car = new GameObject("Car");
            r.Car = car.AddComponent<VehicleController>();
            GameObject Obj(string name) => new(name, car.transform);
            // Gives the object an animator with an "on" and an "off" clip, driven through an anim
            // component. The heat test reads the choice back from the parameters: anim1 true means
            // on, anim2 true means off.
            Animator Selector(GameObject go)
            {
                var a = go.AddComponent<Animator>();
                a.runtimeAnimatorController = DrivableCar.Selector2(go.name, new AnimationClip("on"), new AnimationClip("off"));
                go.AddComponent<anim>().animator = a;
                return a;
            }
            r.Heat = car.AddComponent<OverheatSmoke>();
            r.Heat.OverHeat = Obj("OverHeat");
            r.Heat.Smoke = Obj("Smoke");
            r.Heat.CoolingFanSound = Obj("FanSound");
            r.Heat.CoolingFanGui = Obj("FanIcon");
            r.Heat.CoolingFans = Obj("Fans");
            r.Heat.FullTank = Obj("Full");
            r.Heat.FuelLow = Obj("Low");
            r.Heat.EmptyTank = Obj("Empty");
            r.FanIcon = Selector(r.Heat.CoolingFanGui);
            // CoolingFans is not among the objects hidden below, so its state is read from the
            // animator's parameters and not from activeSelf.
            r.Fans = Selector(r.Heat.CoolingFans);
            // As on the car: warnings, smoke, fans and their sound start hidden.
            foreach (var hidden in new[] { r.Heat.OverHeat, r.Heat.Smoke, r.Heat.CoolingFanSound, r.Heat.CoolingFanGui }) hidden.SetActive(false);
            r.Disc = new Material("Standard", "Disc");
            r.Brakes = car.AddComponent<RedBrakeRotor>();
            r.Brakes.material = r.Disc;
            return r;
        });
    }

    /// <summary>Heat steps and what shows after each: 110/90 for the smoke, 80/60 for the fans.</summary>
    [Theory]
    [InlineData(new float[] { 100, 111, 95, 89 }, new[] { false, true, true, false }, new[] { true, true, true, true })]
    [InlineData(new float[] { 85, 70, 59, 70 }, new[] { false, false, false, false }, new[] { true, true, false, false })]
    [InlineData(new float[] { 50, 110, 111, 110, 90 }, new[] { false, false, true, true, true }, new[] { false, true, true, true, true })]
    public void HeatBands_HoldTheirStateBetweenTheThresholds(float[] heats, bool[] smoke, bool[] fans)
    {
        // Traced through the first case: 100 has not passed 110, so there is no smoke; 111 starts
        // it; 95 lies between 90 and 110 and keeps it; 89 clears it. In the third case the limits
        // themselves change nothing: 110 does not start the smoke and 90 does not end it.
        var r = Make();
        // Kept for the whole loop, like the car, because its fan also has to remember its state:
        // 70 means running after 85 but stopped after 59.
        var package = new Underglow.Platform.EngineCondition();
        for (int i = 0; i < heats.Length; i++)
        {
            // Set again on each pass because a heat above 110 stops the engine. Without it, the
            // step from 111 to 95 would still find the engine stopped and fail the check below.
            r.Car.engineRunning = true;
            r.Car.engineHeat = heats[i];
            r.Frame();
            Assert.Equal(smoke[i], r.Heat.Smoke.activeSelf);
            Assert.Equal(smoke[i], r.Heat.OverHeat.activeSelf);
            Assert.Equal(heats[i] <= 110f, r.Car.engineRunning); // stopped in every frame above 110
            Assert.Equal(fans[i], r.Heat.CoolingFanGui.activeSelf);
            Assert.Equal(fans[i], r.Heat.CoolingFanSound.activeSelf);
            // The package's fans cool exactly while the icon and the sound say they run.
            package.heat = heats[i];
            package.Step(1e-4f, running: true, throttle: 0f, rpmFraction: 0f, airSpeed: 0f);
            // The step lasts just 0.1 ms, so the heat written above is practically what the fan
            // decision sees.
            Assert.Equal(fans[i], package.fanRunning);
            // The icon and sound are checked after one frame, but the animator's parameters get a
            // second one, since a selection reaches them at a physics step.
            r.Frame();
            Assert.Equal(fans[i], r.Fans.GetBool("anim1"));
            Assert.Equal(fans[i], !r.Fans.GetBool("anim2"));
        }
    }

    /// <summary>Fuel steps and the (full, low, empty) indicators after each.</summary>
    [Theory]
    [InlineData(new float[] { 62f, 61.9f }, new[] { "F--", "---" })]
    [InlineData(new float[] { 5f, 0.5f, 1f }, new[] { "-L-", "--E", "-LE" })]
    [InlineData(new float[] { 5f, 10f, 10.01f, 10f }, new[] { "-L-", "-L-", "---", "---" })]
    [InlineData(new float[] { 100f, 9.99f, 1.01f, 0f }, new[] { "F--", "-L-", "-L-", "--E" })]
    public void FuelIndicators_FollowTheTank(float[] fuel, string[] shown)
    {
        // The cases pin the edges: 62 still counts as full and 61.9 does not; 10 is low and 10.01
        // is not. At exactly 1 both low and empty show, while 1.01 shows low alone and 0.5 shows
        // empty alone.
        var r = Make();
        for (int i = 0; i < fuel.Length; i++)
        {
            r.Car.fuel = fuel[i];
            r.Frame();
            string s = (r.Heat.FullTank.activeSelf ? "F" : "-") + (r.Heat.FuelLow.activeSelf ? "L" : "-") + (r.Heat.EmptyTank.activeSelf ? "E" : "-");
            Assert.Equal(shown[i], s);
        }
    }

    /// <summary>Brake glow per frame: (brake input, direction, speed, frames) → glow.</summary>
    [Theory]
    [InlineData(1f, 1, 100f, 1, 0.0045f)]
    [InlineData(1f, 1, 100f, 100, 0.45f)]
    [InlineData(0.9f, 2, 200f, 300, 1f)]       // held at the top
    [InlineData(0.5f, 1, 100f, 10, 0f)]        // exactly 0.5 is not braking hard
    [InlineData(1f, -1, 100f, 10, 0f)]         // reversing
    public void BrakeGlow_WarmsPerFrame(float brake, int direction, float speed, int frames, float glow)
    {
        var r = Make();
        // Both speed fields get the same number here, so these cases do not depend on which one
        // the glow reads; the next test tells them apart.
        r.Car.brakeInput = brake; r.Car.direction = direction; r.Car.speed = speed; r.Car.speedKmh = speed;
        // Full braking at 100 adds 0.0045 a frame, so 100 frames give 0.45. The 300-frame case
        // runs long enough to reach the limit of 1 and must stay there.
        for (int i = 0; i < frames; i++) r.Frame();
        Assert.Equal(glow, r.Brakes.intensity, 4);
        Assert.Equal(new Color(glow, 0, 0, glow).r, r.Disc.GetColor("_EmissionColor").r, 4);
        // The glow is written to the alpha channel as well as to red; reading the colour as a
        // vector gives alpha as W.
        Assert.Equal(glow, r.Disc.GetVector("_EmissionColor").W, 4);
    }

    [Fact]
    public void BrakeGlow_WarmsAlikeWhateverUnitTheDashboardShows()
    {
        var r = Make();
        // 100 km/h shown in mph: the glow reads the speed in km/h all the same.
        r.Car.brakeInput = 1f; r.Car.direction = 1; r.Car.speed = 100f / 1.609344f; r.Car.speedKmh = 100f;
        for (int i = 0; i < 100; i++) r.Frame();
        // The same value as the 100-frame case above, although speed holds only about 62.1 here.
        Assert.Equal(0.45f, r.Brakes.intensity, 4);
    }

    [Fact]
    public void BrakeGlow_CoolsPerFrame_AndHoldsWhenBrakingAtStandstill()
    {
        var r = Make();
        Assert.Equal(new Color(0, 0, 0, 0), r.Disc.GetColor("_EmissionColor")); // created at intensityMin 0
        // Set directly to the top, which saves warming the disc for over 200 frames.
        r.Brakes.intensity = 1f;
        // With the brake held and no speed there is neither warming nor cooling, so 30 frames must
        // leave the glow at 1.
        r.Car.brakeInput = 1f; r.Car.direction = 1; r.Car.speed = 0f;
        for (int i = 0; i < 30; i++) r.Frame();
        Assert.Equal(1f, r.Brakes.intensity, 5);
        r.Car.brakeInput = 0f;
        r.Frame();
        Assert.Equal(0.995f, r.Brakes.intensity, 5);
        // Cooling takes 0.005 a frame: one frame gave 0.995, and 199 more make 200 × 0.005 = 1,
        // which ends at 0.
        for (int i = 0; i < 199; i++) r.Frame();
        Assert.Equal(0f, r.Brakes.intensity, 4);
        Assert.Equal(0f, r.Disc.GetVector("_EmissionColor").X, 4);
    }

    [Fact]
    public void DrivenCar_ShowsTheWarningAndSmoke_OnItsDashboard()
    {
        DriveRig.Open(CityScene.Name);
        var car = DriveRig.Car;
        var parts = DriveRig.Player.GetComponent<OverheatSmoke>()!;
        // Must be above 110, because exactly 110 does not set off the warning.
        car.engineHeat = 112f;
        DriveRig.Run(1);
        // activeInHierarchy also requires the parents on the HUD to be active, so a warning
        // switched on under a hidden panel would fail.
        Assert.True(GameObject.FindByPath(DriveRig.Player.name + "/HUD/OverHeat")!.activeInHierarchy);
        Assert.True(parts.Smoke.activeInHierarchy);
        Assert.False(car.engineRunning);
        Assert.True(GameObject.FindByPath(DriveRig.Player.name + "/HUD/Dash/Heat/Fan")!.activeInHierarchy);
    }
}
