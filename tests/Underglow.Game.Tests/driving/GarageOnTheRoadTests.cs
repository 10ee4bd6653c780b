/*
 * Writes figures into the store as the garage saves them, opens the city and checks both the
 * values on the car and what they do on the road. Comparisons drive the same car twice, first with
 * an empty store and then with the fitted part, each time in a newly opened scene, so the saved
 * figure is the only difference set up. The helpers leave their scene open, which lets a test read
 * DriveRig.Car afterwards, but the next call replaces that car. Key prefixes come from the
 * performance, stance and damage classes, so each shop has its own.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Platform;

namespace Underglow.Game.Tests.Driving;

/// <summary>What the garage's performance, stance and repair shops change on the driven car.</summary>
public class GarageOnTheRoadTests
{
    const int Car = 1;
    /// <summary>
    /// Prefix of the saved performance figures: the engine's key is this name followed by
    /// _EngineStats.
    /// </summary>
    static string Perf => PerformanceCatalog.Of(Car).CarName;

    static float SpeedAfterTenSeconds(Action? store)
    {
        DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetInt("CarSelected", Car); store?.Invoke(); });
        DriveRig.Run(1);
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        DriveRig.RunSeconds(10f);
        return vc.speedKmh;
    }

    static float StoppingDistance(Action? store)
    {
        DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetInt("CarSelected", Car); store?.Invoke(); });
        DriveRig.Run(1);
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        // Gives up after 1200 frames, or 20 s, so a car that cannot reach 80 km/h fails at the
        // next check and does not hang the run. Braking starts on the first frame at 80 or above,
        // which keeps the entry speeds of the two runs close.
        for (int i = 0; i < 1200 && vc.speedKmh < 80f; i++) DriveRig.Run(1);
        Assert.True(vc.speedKmh >= 80f, $"only reached {vc.speedKmh:0} km/h");
        vc.input.throttle = 0f;
        vc.input.brake = 1f;
        var from = DriveRig.Player.transform.position;
        for (int i = 0; i < 900 && vc.speedKmh > 1f; i++) DriveRig.Run(1);
        return Vector3.Distance(from, DriveRig.Player.transform.position);
    }

    [Fact]
    public void A_fitted_engine_stage_raises_the_ten_second_speed_and_the_figures_reach_the_controller()
    {
        var d = CarCatalog.Cars[Car];
        float stock = SpeedAfterTenSeconds(null);
        // Must be read before the tuned run, which opens a new scene with another car.
        Assert.Equal(d.horsePower, DriveRig.Car.horsePower);

        // The store holds the finished figure, base plus stage, and not the gain alone. The
        // controller is expected to take it over as it stands.
        float hp = d.horsePower + PerformanceCatalog.Of(Car).Engine[3].value;
        float torque = d.torque + PerformanceCatalog.Of(Car).Turbo[3].value;
        float tuned = SpeedAfterTenSeconds(() =>
        {
            PlayerPrefs.SetFloat(Perf + "_EngineStats", hp);
            PlayerPrefs.SetFloat(Perf + "_TurboStats", torque);
        });
        Assert.Equal(hp, DriveRig.Car.horsePower);
        Assert.Equal(torque, DriveRig.Car.maxTorque);
        Assert.True(tuned > stock + 5f, $"stage 3 car: {tuned:0.0} km/h after 10 s, stock {stock:0.0}");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void A_fitted_brake_stage_shortens_the_stop_from_80_kmh()
    {
        float stock = StoppingDistance(null);
        float tuned = StoppingDistance(() => PlayerPrefs.SetFloat(Perf + "_BrakeStats", CarCatalog.Cars[Car].brakeTorque + PerformanceCatalog.Of(Car).Brake[3].value));
        Assert.True(tuned < stock - 1f, $"stage 3 brakes stop in {tuned:0.0} m, stock in {stock:0.0} m");
    }

    /// <summary>
    /// Not a number, below zero and far too high must all fall back to the catalogue figure. The
    /// first needs its own care: it is neither below a minimum nor above a maximum, so a check that
    /// only rejects those two would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-50f)]
    [InlineData(1e9f)]
    public void A_figure_no_fit_could_give_drives_on_the_base_figure(float stored)
    {
        DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetInt("CarSelected", Car); PlayerPrefs.SetFloat(Perf + "_EngineStats", stored); });
        DriveRig.Run(1);
        Assert.Equal(CarCatalog.Cars[Car].horsePower, DriveRig.Car.horsePower);
    }

    [Fact]
    public void The_saved_stance_shows_on_the_driven_car_and_it_rests_lower_on_its_wheels()
    {
        static (float bodyY, VehicleController vc) Settle(Action? store)
        {
            DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetInt("CarSelected", Car); store?.Invoke(); });
            // Three seconds let the suspension come to rest, so the two heights compare standing
            // cars and not falling ones.
            DriveRig.RunSeconds(3f);
            return (DriveRig.Player.transform.position.Y, DriveRig.Car);
        }
        var (stockY, stockCar) = Settle(null);
        // The offset moves the wheel from its stock place, so that place is measured first and
        // 0.05 is added to it later.
        float stockFL = stockCar.wheels.First(w => w.pivot!.name == "WheelFL").pivot!.localPosition.X;

        string n = Stance.NameOf(Car);
        var (lowY, vc) = Settle(() =>
        {
            PlayerPrefs.SetFloat(n + "_FrontHeight", -0.08f);
            PlayerPrefs.SetFloat(n + "_FrontCamber", 5f);
            PlayerPrefs.SetFloat(n + "_FrontOffset", 0.05f);
        });
        Assert.InRange(stockY - lowY, 0.06f, 0.1f);
        var fl = vc.wheels.First(w => w.pivot!.name == "WheelFL").pivot!;
        Assert.Equal(stockFL + 0.05f, fl.localPosition.X, 3);
        // Turns the wheel's sideways axis by its own rotation and reads how far it rises. At 5
        // degrees the axis is about (0.996, 0.087), and the arctangent gives 5 back.
        var axle = Vector3.Transform(Vector3.UnitX, fl.localRotation);
        Assert.InRange(MathF.Atan2(axle.Y, axle.X) * Mathf.Rad2Deg, 4.5f, 5.5f);
        Assert.True(vc.isGrounded);
        Assert.True(DriveRig.Player.transform.up.Y > 0.99f);
    }

    [Fact]
    public void A_wall_at_speed_lowers_the_stored_life_and_shows_the_damage_look_while_a_tap_costs_nothing()
    {
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetInt("CarSelected", Car));
        DriveRig.Run(1);
        var damage = DriveRig.Player.GetComponent<CarDamage>()!;
        string key = CarDamage.RepairName(Car) + "_Life";

        // A hit of 12 must not even create the key, so below the key's first appearance marks the
        // first blow that counts.
        damage.Hit(12f);
        Assert.False(PlayerPrefs.HasKey(key));

        var t = DriveRig.Player.transform;
        var wall = new GameObject("TestWall");
        // Placed 40 m ahead and turned with the car, so it is struck square on; the 12 m width
        // still catches a car that drifts a little.
        wall.transform.SetPositionAndRotation(t.position + t.forward * 40f + Vector3.UnitY, t.rotation);
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 3f, 1f);
        var vc = DriveRig.Car;
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        float peak = 0f;
        for (int i = 0; i < 900 && !PlayerPrefs.HasKey(key); i++) { DriveRig.Run(1); peak = MathF.Max(peak, vc.speedKmh); }
        // Half a second more lets the crash play out before the life is read, since the loop stops
        // at the first write.
        DriveRig.Run(30);

        // The default of 100 makes a missing key fail the next check, so running out of the 900
        // frames cannot pass as damage.
        float life = PlayerPrefs.GetFloat(key, 100f);
        Assert.True(life < 90f, $"life {life:0.0} after a wall at {peak:0} km/h");
        Assert.True(damage.DamageLook!.activeInHierarchy);

        // A new copy of the car (a repair pad) keeps the wear: only the garage restores it.
        DriveRig.Spawner.Repair();
        Assert.Equal(life, DriveRig.Spawner.LastSpawned!.GetComponent<CarDamage>()!.Life, 3);
    }

    [Fact]
    public void Another_players_copy_neither_wears_this_store_nor_takes_its_upgrades()
    {
        string n = Stance.NameOf(Car);
        DriveRig.Open(CityScene.Name, () => { PlayerPrefs.SetFloat(Perf + "_EngineStats", 999f); PlayerPrefs.SetFloat(n + "_FrontHeight", -0.1f); });
        DriveRig.Run(1);
        // The tag is changed inside the builder, so the copy already lacks the player's tag when
        // Instantiate hands it over.
        var copy = EngineObject.Instantiate(new Prefab("Copy", () => { var r = DrivableCar.Build(Car).Model.root; r.tag = "Untagged"; return r; }),
            new Vector3(0, 5, 0), Quaternion.Identity);
        DriveRig.Run(1);
        // Ten times the tap that costs nothing, so the missing key cannot be put down to a weak
        // blow.
        copy.GetComponent<CarDamage>()!.Hit(120f);
        Assert.False(PlayerPrefs.HasKey(CarDamage.RepairName(Car) + "_Life"));
        Assert.Equal(CarCatalog.Cars[Car].horsePower, copy.GetComponent<VehicleController>()!.horsePower);
    }
}
