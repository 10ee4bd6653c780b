/*
 * Drives or places the player's car in the harbour, the lake and the deep sea, and moves the
 * camera through the surface, all in the real scenes. PutCar sets the car down, DriveRig advances
 * the frames, and the tests read the state of FloatObjectScript: its engine damage count, its
 * float threshold and its local water level. A car lost to the water is replaced by a new object,
 * so a reference taken earlier goes dead and DriveRig.Player has to be read again.
 */
using System.Numerics;
using Underglow.Engine;
using Underglow.Game;
using Underglow.Game.Tests.Driving;
using Underglow.Platform;

namespace Underglow.Game.Tests.Environment;

/// <summary>Cars in the harbour, the lake and the deep sea; the cameras going under.</summary>
public class WaterTests
{
    /// <summary>
    /// Sets body and transform together so that neither pulls the car back to its old place. The
    /// speed is along the car's nose: at the default yaw of 180 a speed of 4 becomes a velocity of
    /// (0, 0, -4), which is southwards, out to sea.
    /// </summary>
    static void PutCar(Vector3 at, float yaw = 180f, float speed = 4f)
    {
        var car = DriveRig.Player;
        var rb = car.GetComponent<Rigidbody>()!;
        rb.position = at;
        rb.rotation = VMath.Euler(0, yaw, 0);
        rb.velocity = Vector3.Transform(new Vector3(0, 0, speed), VMath.Euler(0, yaw, 0));
        car.transform.SetPositionAndRotation(at, VMath.Euler(0, yaw, 0));
    }

    [Fact]
    public void ACarDrivenOffTheQuay_Floats_ThenSinks_AndItsEngineDiesAtFiveSeconds()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var car = DriveRig.Player;
        var vc = DriveRig.Car;
        var floater = car.GetComponent<FloatObjectScript>()!;
        float surface = CityLayout.WaterLevel;
        // Through the gap in the quay's barrier, southwards off the edge into the harbour.
        vc.input!.manual = true;
        vc.input.throttle = 1f;
        PutCar(new Vector3((CityLayout.QuayGapX0 + CityLayout.QuayGapX1) / 2f, 0.3f, CityLayout.QuayEdge + 8f), speed: 11f);
        // A negative wetAt means the car is still dry. It is set on the first frame the damage
        // count leaves zero, and the floating depth is measured from then.
        float wetAt = -1f, lowestFloating = float.MaxValue;
        bool stoppedEarly = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            DriveRig.Run(1);
            if (floater.timeEngineDamage > 0f && wetAt < 0f) wetAt = Time.time;
            if (wetAt < 0f) continue;
            float inWater = Time.time - wetAt;
            // Depth is tracked only for the first four seconds afloat, since the car is expected
            // to sink after that.
            if (inWater < 4f) lowestFloating = MathF.Min(lowestFloating, car.transform.position.Y);
            // The limit of 4.9 leaves a few frames of margin before the count reaches five, when
            // the engine is meant to stop.
            if (floater.timeEngineDamage < 4.9f && !vc.engineRunning) stoppedEarly = true;
            if (floater.timeEngineDamage >= 5f) break;
        }
        Assert.True(wetAt > 0f, "the car reached the water");
        Assert.False(stoppedEarly, "the engine ran for the first five seconds");
        Assert.True(lowestFloating > surface - 2.6f, $"floated near the surface (lowest {lowestFloating:0.0})");
        Assert.True(car.transform.up.Y > 0.8f, "on its wheels, not its roof");
        Assert.False(vc.engineRunning);
        Assert.True(floater.engineDamageText!.activeSelf, "the flooded message shows");
        // Exact equality holds only because the count stops at five instead of running past it by
        // part of a frame.
        Assert.Equal(5f, floater.timeEngineDamage);
        // The threshold is 2 for a car afloat and grows as it sinks.
        Assert.True(floater.floatThreshold > 2f, "sinking");
        // It goes down, and in the end the car is brought back on land.
        float deepest = float.MaxValue;
        // The loop ends when the car is removed, or after six seconds. The wait that follows gives
        // the spawner time to supply the new car.
        for (int i = 0; i < 60 * 6 && car.IsAlive; i++) { DriveRig.Run(1); deepest = MathF.Min(deepest, car.transform.position.Y); }
        Assert.True(deepest < CityLayout.SeaBed + 1.5f, $"sank to the bottom (deepest {deepest:0.0})");
        DriveRig.RunSeconds(4f);
        Assert.True(DriveRig.Player.transform.position.Y > -0.5f, "a fresh car on land");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void ACarThatLeavesTheWaterBeforeDrowning_IsAnOrdinaryCarAgain()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var car = DriveRig.Player;
        var floater = car.GetComponent<FloatObjectScript>()!;
        PutCar(new Vector3(-120f, CityLayout.WaterLevel - 0.5f, CityLayout.QuayEdge - 20f));
        // Stops 0.2 s short of the five at which the engine dies, but late enough for sinking to
        // have begun.
        DriveRig.RunSeconds(4.8f);
        Assert.True(floater.floatThreshold > 2f, "had begun to sink");
        // A crane lifts it back onto the quay: the count and the depth scale start afresh.
        PutCar(new Vector3(-120f, 0.4f, CityLayout.QuayEdge + 10f));
        // PutCar leaves the car rolling at 4; it is stopped here so that the distance measured
        // later comes from its own engine.
        car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        DriveRig.Run(30);
        Assert.Equal(0f, floater.timeEngineDamage);
        Assert.Equal(2f, floater.floatThreshold);
        Assert.False(floater.engineDamageText!.activeSelf);
        DriveRig.Car.input!.manual = true;
        DriveRig.Car.input.throttle = 1f;
        var from = car.transform.position;
        DriveRig.RunSeconds(2f);
        Assert.True(Vector3.Distance(from, car.transform.position) > 5f, "drives away normally");
    }

    [Fact]
    public void TheLake_GivesACarItsOwnHeight_AndLeavingGivesTheSeaBack()
    {
        DriveRig.Open(CoastScene.Name);
        DriveRig.Run(2);
        var plan = CoastLayout.Plan;
        var floater = DriveRig.Player.GetComponent<FloatObjectScript>()!;
        // Negative infinity means that no local water applies to the car, so the sea's level
        // counts; the lake replaces it with its own level while the car is inside.
        Assert.Equal(float.NegativeInfinity, floater.waterLevel);
        var c = CoastLayout.LakeCentre;
        // The lake centre is a two-dimensional point, so its Y is the world's Z.
        PutCar(new Vector3(c.X, plan.LakeLevel - 0.5f, c.Y));
        DriveRig.Run(3);
        Assert.Equal(plan.LakeLevel, floater.waterLevel);
        DriveRig.RunSeconds(2f);
        Assert.InRange(DriveRig.Player.transform.position.Y, plan.LakeLevel - 2.5f, plan.LakeLevel + 1f);
        var road = plan.Spawns[0];
        PutCar(road.position + new Vector3(0, 0.5f, 0), road.yaw);
        DriveRig.Run(3);
        Assert.Equal(float.NegativeInfinity, floater.waterLevel);
    }

    [Fact]
    public void TheDeepSea_RemovesThePlayersCar_AndTheSpawnerPutsItBackAtTheStart()
    {
        // Spawn point 1 is chosen so that the return is checked against the player's selection and
        // not just the first point in the list.
        DriveRig.Open(CityScene.Name, () => PlayerPrefs.SetInt("SpawnSelected", 1));
        DriveRig.Run(2);
        var first = DriveRig.Player;
        var start = DriveRig.Spawner.SpawnPoints[1].transform.position;
        PutCar(new Vector3(0f, CityLayout.WaterLevel - 1f, CityLayout.PierEnd - 150f));
        DriveRig.Run(3);
        // The old car must be gone, not moved: the new one is a different object, and it is the
        // only one tagged Player.
        Assert.False(first.IsAlive);
        var fresh = DriveRig.Player;
        Assert.NotSame(first, fresh);
        Assert.True(Vector3.Distance(start, fresh.transform.position) < 1.5f, $"at the spawn point, not {fresh.transform.position}");
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        // The destroyer still holds its reference to the dead car, which shows which component
        // removed it.
        Assert.Contains(EngineObject.FindObjectsOfType<WaterPlayerDestroyer>(), d => d.PlayerToDestroy == first);
    }

    [Fact]
    public void TheCameraGoingUnderWater_ShowsTheUnderwaterLook_AndComingUpEndsIt()
    {
        DriveRig.Open(CityScene.Name);
        DriveRig.Run(2);
        var cam = GameObject.Find("Main Camera")!;
        // The chase camera would move the camera back to the car, so it is switched off before the
        // camera is placed by hand.
        cam.GetComponent<ChaseCamera>()!.enabled = false;
        var fx = cam.GetComponent<UnderwaterEffect>()!;
        var sound = cam.GetComponent<Underwater>()!.zvuk!;
        Assert.False(fx.enabled);

        cam.transform.position = new Vector3(-100f, CityLayout.WaterLevel - 2f, CityLayout.QuayEdge - 30f);
        DriveRig.Run(3);
        Assert.True(fx.enabled);
        Assert.True(sound.isPlaying);
        // The effect must be in the camera's list as well as enabled.
        Assert.Contains(fx, Camera.main!.ImageEffects());

        cam.transform.position = new Vector3(-100f, CityLayout.WaterLevel + 3f, CityLayout.QuayEdge - 30f);
        DriveRig.Run(3);
        Assert.False(fx.enabled);
        Assert.True(sound.isPaused, "paused, so the next dive resumes it");
        Assert.Equal(0, Runtime.Current.FaultCount);
    }
}
