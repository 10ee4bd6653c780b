/*
 * Checks engine heat, fuel use, starting and stopping, and the speed readout. The first test steps
 * EngineCondition alone with fixed inputs, without a world or a car. The others call World(),
 * build a car and drive it through vc.input, then read the engine state the car exposes. Some also
 * write heat or fuel directly, to reach a state that would take long to drive to. The chosen speed
 * unit is the static SpeedUnits.Current, not a property of the car.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Platform;
using static Underglow.Platform.Tests.Vehicle.DriveRig;

namespace Underglow.Platform.Tests.Vehicle;

public class EngineTests
{
    /// <summary>Ten minutes of one driving style on the heat model alone, with the car's own stress.</summary>
    [Theory]
    [InlineData(95f, 980f, 1f, 0.92f, 50f, 110f, 200f)]     // weak hatchback flat out: overheats
    [InlineData(640f, 1480f, 1f, 0.92f, 50f, 60f, 100f)]    // strong car flat out: hot but safe
    [InlineData(95f, 980f, 0.4f, 0.45f, 18f, 60f, 90f)]     // weak hatchback in town
    [InlineData(160f, 1380f, 0f, 0.13f, 0f, 40f, 75f)]      // idling
    public void HeatSettlesWhereTheDrivingPutsIt(float hp, float mass, float throttle, float revs, float speed, float min, float max)
    {
        var engine = new EngineCondition { stress = EngineCondition.StressFor(hp, mass) };
        // 60,000 steps of 0.01 s make 600 s. The first two rows share throttle, revs and speed, so
        // only the stress worked out from power and mass separates overheating from merely hot.
        for (int i = 0; i < 60_000; i++) engine.Step(0.01f, true, throttle, revs, speed);
        Assert.InRange(engine.heat, min, max);
    }

    [Fact]
    public void HeatRisesInAFlatOutRunAndFallsWhenIdling()
    {
        World();
        var vc = Car(Weakest, new Vector3(0, 0.02f, 0));
        float start = vc.engineHeat;
        vc.input!.throttle = 1f;
        Run(40f);
        Assert.True(vc.engineHeat > start + 8f, $"heat only went from {start:0.0} to {vc.engineHeat:0.0}");

        vc.input.throttle = 0f;
        // With the throttle released the handbrake brings the car to rest; the foot brake would
        // select reverse once it stood still.
        vc.input.handbrake = true;
        RunUntil(() => vc.speedKmh < 1f, 20f);
        // Heat is set by hand to give the cooling check a known hot start. Twenty seconds of
        // idling must then shed more than 3 degrees, with the fan on and the engine still running,
        // so the drop cannot come from a stopped engine.
        vc.engineHeat = 105f;
        Run(20f);
        Assert.True(vc.fanRunning);
        Assert.True(vc.engineHeat < 102f, $"idling left it at {vc.engineHeat:0.0}");
        Assert.True(vc.engineRunning);
    }

    [Fact]
    public void FuelBurnsFasterWithThrottleAndAnEmptyTankStopsTheEngine()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        Assert.Equal(100f, vc.fuel);
        Run(10f);
        float idleBurn = 100f - vc.fuel;
        vc.input!.throttle = 1f;
        Run(10f);
        // What the tank held after idling, minus what is left now. If idling leaves 99.98 and the
        // flat-out run 99.78, the burns are 0.02 and 0.20, a ratio of ten.
        float fullBurn = 100f - idleBurn - vc.fuel;
        Assert.True(idleBurn > 0f);
        Assert.True(fullBurn > idleBurn * 5f, $"flat out burnt {fullBurn:0.000} against {idleBurn:0.000} idling");

        // With full throttle still held, this remainder must run out within 10 s. The exact zero
        // below means the level stops at empty and does not go negative.
        vc.fuel = 0.05f;
        RunUntil(() => !vc.engineRunning, 10f);
        Assert.False(vc.engineRunning);
        Assert.Equal(0f, vc.fuel);
        // An empty tank must refuse both ways of starting: the driver's toggle and a direct
        // StartEngine call.
        vc.input.engineToggle = true;
        Run(0.1f);
        Assert.False(vc.engineRunning);
        Assert.False(vc.StartEngine());
    }

    [Fact]
    public void StopEngineCutsTheDriveUntilTheDriverPressesE()
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        vc.input!.throttle = 1f;
        GetUpTo(vc, 60f);
        // The throttle stays fully pressed while the engine is off, so the falling speed and the
        // zero throttleInput show that a stopped engine overrides the pedal.
        vc.input.throttle = 1f;
        vc.StopEngine();
        float before = vc.speedKmh;
        Run(2f);
        Assert.False(vc.engineRunning);
        Assert.True(vc.speedKmh < before, $"kept accelerating with the engine off: {before:0} → {vc.speedKmh:0} km/h");
        Assert.Equal(0f, vc.throttleInput);
        Assert.True(vc.rpm < 1f);
        float fuel = vc.fuel;
        Run(1f);
        // The comparison is exact: a stopped engine may not burn even a trace of fuel.
        Assert.Equal(fuel, vc.fuel);

        vc.input.engineToggle = true;
        Run(0.1f);
        Assert.True(vc.engineRunning);
        // The throttle is still held from before, so the restart alone must bring the drive back.
        float restarted = vc.speedKmh;
        Run(2f);
        Assert.True(vc.speedKmh > restarted + 5f, $"no drive after the restart: {restarted:0} → {vc.speedKmh:0} km/h");
        // E again switches it off.
        vc.input.engineToggle = true;
        Run(0.1f);
        Assert.False(vc.engineRunning);
    }

    [Theory]
    [InlineData(SpeedUnit.Kmh, 1f)]
    [InlineData(SpeedUnit.Mph, 1f / 1.609344f)]
    public void SpeedReadsInTheChosenUnit(SpeedUnit unit, float perKmh)
    {
        World();
        var vc = Car(Saloon, new Vector3(0, 0.02f, 0));
        // The unit is set after the car exists, so the readout has to follow the current setting.
        // At 90 km/h, speed reads about 55.9 in mph, while speedKmh and speedMs stay the same
        // whatever the unit.
        SpeedUnits.Current = unit;
        GetUpTo(vc, 90f);
        Run(0.1f);
        Assert.InRange(vc.speedKmh, 80f, 100f);
        Assert.Equal(vc.speedKmh * perKmh, vc.speed, 2);
        Assert.Equal(vc.speedMs * 3.6f, vc.speedKmh, 3);
    }
}
